using System.Text;

namespace TavroRunner.Scores.RemoteConfig;

/// <summary>
/// The rollout arms an install was in at a moment, as stored with its events: ";ID:in;ID:out;" for every value
/// that goes to a share of installs and was in force then. The dashboard splits its plots by one rollout's arms.
/// </summary>
internal static class RolloutArms
{
    public static string At(IReadOnlyList<ConfigValue> rollouts, string installId, DateTimeOffset time)
    {
        if (rollouts.Count == 0)
        {
            return "";
        }
        var arms = new StringBuilder();
        foreach (var rollout in rollouts)
        {
            if (rollout.IsActiveAt(time))
            {
                arms.Append(';').Append(rollout.Id).Append(rollout.Reaches(installId) ? ":in" : ":out");
            }
        }
        return arms.Length == 0 ? "" : arms.Append(';').ToString();
    }

    /// <summary>A LIKE pattern for one arm of one rollout (ids hold no LIKE wildcards).</summary>
    public static string Pattern(string rolloutId, bool inside) => $"%;{rolloutId}:{(inside ? "in" : "out")};%";
}
