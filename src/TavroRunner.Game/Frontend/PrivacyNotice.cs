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

    /// <summary>The longest line the panel's text takes at its size.</summary>
    public const int LineLength = 80;

    public static string Compose(EngineServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var server = services.Find<OnlineServicesSettings>()?.ScoreServer.Host;
        var lines = new List<string> { KeptHere, "" };
        var sent = new List<string>();
        if (server is null)
        {
            lines.Add(NoScoreServer);
        }
        else
        {
            var name = services.Find<LocalGameServices>()?.ProfileName is { } profile ? $"your player name ({profile})" : "your player name";
            sent.Add($"{name} once, to sign up");
            sent.Add("each run's score, time and character as it ends");
        }

        // Whatever stands in for analytics or the remote configuration on another footing than the local files
        // is taken to reach the game's server, so the panel never claims the data stays here.
        if (services.Find<IAttributionAnalytics>() is not (null or LocalAttributionAnalytics))
        {
            sent.Add("within seconds, the analytics events (featured unlocks, finished runs and, while ads are allowed, "
                + "ads shown, rewards and revives) under a random id for this install");
        }

        if (services.Find<IRemoteConfigService>() is not (null or LocalRemoteConfig))
        {
            sent.Add("at launch, a request for the game's current settings");
        }

        if (sent.Count > 0)
        {
            var to = server is null ? "the game's server" : $"the score server at {server}";
            lines.AddRange(Wrap($"Sent to {to}: {string.Join("; ", sent)}."));
        }

        lines.Add(AdsFollow);
        return string.Join('\n', lines);
    }

    /// <summary>The paragraph broken between words into lines of at most <see cref="LineLength"/> characters.</summary>
    private static List<string> Wrap(string paragraph)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in paragraph.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > LineLength)
            {
                lines.Add(line.ToString());
                line.Clear();
            }

            line.Append(line.Length > 0 ? " " : "").Append(word);
        }

        lines.Add(line.ToString());
        return lines;
    }
}
