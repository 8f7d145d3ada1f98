using TavroRunner.Engine.Core;
using TavroRunner.Game.Sdks.Analytics;
using TavroRunner.Game.Sdks.GameServices;
using TavroRunner.Game.Sdks.RemoteConfig;

namespace TavroRunner.Game.Frontend;

/// <summary>
/// The privacy panel's account of the player's data, made from what this game is actually wired to: what stays
/// in the data folder, and what goes where, and when, beyond it. The ads' part follows the consent answer and is
/// shown beside it.
/// </summary>
public static class PrivacyNotice
{
    public const string KeptHere =
        "Kept on this computer, in the game's data folder: your saved game (coins, best\n" +
        "score, characters, settings), your answer to the ad question, the local\n" +
        "leaderboard, your achievements, the game's log and its analytics events.";

    public const string NoScoreServer = "No score server is set up, so no score and no name leaves this computer.";

    public const string AdsFollow = "Beyond that, only ads send anything, as your answer says:";

    public static string Compose(EngineServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var server = services.Find<OnlineServicesSettings>()?.ScoreServer.Host;
        var lines = new List<string> { KeptHere, "" };
        if (server is null)
        {
            lines.Add(NoScoreServer);
        }
        else
        {
            var name = services.Find<LocalGameServices>()?.ProfileName is { } profile ? $"your player name ({profile})" : "your player name";
            lines.Add($"Sent to the score server at {server}:");
            lines.Add($"{name} once, to sign up; then, as each run ends, its score,");
            lines.Add("its time and the character it was run with.");
        }

        // Whatever stands in for analytics or the remote configuration on another footing than the local files
        // is taken to reach the game's server, so the panel never claims the data stays here.
        var elsewhere = server ?? "the game's server";
        if (services.Find<IAttributionAnalytics>() is not (null or LocalAttributionAnalytics))
        {
            lines.Add($"Analytics events, the ones the data folder keeps, go to {elsewhere} soon after.");
        }

        if (services.Find<IRemoteConfigService>() is not (null or LocalRemoteConfig))
        {
            lines.Add($"At launch the game asks {elsewhere} for its current settings.");
        }

        lines.Add(AdsFollow);
        return string.Join('\n', lines);
    }
}
