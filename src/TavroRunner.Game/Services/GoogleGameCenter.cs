using System.Globalization;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;
using TavroRunner.Game.Sdks.GameServices;

namespace TavroRunner.Game.Services;

/// <summary>
/// Wraps every call the game makes to the platform's game services. Each operation that needs the player makes
/// sure they are signed in first, signing in on demand; nothing is retried or remembered, so a later call tries
/// again. Everything runs on the main thread, the platform's callbacks included.
/// </summary>
public static class GoogleGameCenter
{
    public const string LogPrefix = "GoogleGameCenter::";

    /// <summary>The last top score looked up; null until <see cref="getTopScore"/> first runs.</summary>
    public static TopScore? topScoreInfo { get => Active.TopScore; private set => Active.TopScore = value; }

    private static ActiveServices Active => StageLocal.Current<ActiveServices>();

    /// <summary>Activates <paramref name="platform"/> and sends every later call to it.</summary>
    public static void Activate(IGameServicesPlatform platform, ILog log)
    {
        ArgumentNullException.ThrowIfNull(platform);
        ArgumentNullException.ThrowIfNull(log);
        platform.Activate();
        var active = Active;
        active.Platform = platform;
        active.Log = log;
    }

    public static void beginSignIn()
    {
        Log("Trying to SignIn...");
        if (Platform is not { } platform || platform.IsSignedIn)
        {
            return;
        }

        platform.SignIn(signedIn => Log(signedIn ? "Signed In..." : "Failed to In..."));
    }

    public static void Log(string msg) => Active.Log?.Info(LogPrefix + msg);

    public static void showAcievements() => WhenSignedIn(
        platform => platform.ShowAchievementsScreen(),
        () => Active.Log?.Info("Failed to Show Achievements..."));

    public static void showLeaderboard(string leaderboardid)
    {
        if (Platform is not { } platform)
        {
            return;
        }

        if (platform.IsSignedIn)
        {
            platform.ShowLeaderboardScreen(leaderboardid);
            return;
        }

        platform.SignIn(signedIn =>
        {
            if (!signedIn)
            {
                Active.Log?.Info("Failed to Show LeaderBoard");
                return;
            }

            Active.Log?.Info("Leaderboard show successfully");
            platform.ShowLeaderboardScreen(leaderboardid);
        });
    }

    public static void unlockAchievement(string achievementID) => WhenSignedIn(
        platform => platform.ReportProgress(achievementID, 100.0, done => Log(done ? "Achievement Unlocked..." : "Achievement Unlocked Failed...")),
        () => Log("Achievement Unlocked Failed..."));

    public static void SubmitScore(string leaderboardID, float score)
    {
        var whole = ToWholeScore(score);
        WhenSignedIn(
            platform => platform.ReportScore(whole, leaderboardID, done => Log(done ? "Score Submit Success." : "Score Submit Failed.")),
            () => Log("Score Submit Failed."));
    }

    public static bool isSignedIn() => Platform?.IsSignedIn ?? false;

    /// <summary>
    /// Looks up the best all-time global entry. An empty board, a missing profile or a value that is not a plain
    /// number keep the previous top score, with a log line saying why.
    /// </summary>
    public static void getTopScore(string leaderboardID)
    {
        var top = topScoreInfo ??= new TopScore();
        if (Platform is not { } platform)
        {
            return;
        }

        platform.SignIn(signedIn =>
        {
            if (!signedIn)
            {
                return;
            }

            var query = platform.CreateLeaderboardQuery();
            query.Id = leaderboardID;
            query.TimeScope = LeaderboardTimeScope.AllTime;
            query.UserScope = LeaderboardUserScope.Global;
            query.LoadScores(loaded =>
            {
                if (!loaded)
                {
                    Log("Error retrieving leaderboardi");
                    return;
                }

                if (query.Scores.Count == 0)
                {
                    Log($"Leaderboard loading: {query.Title} count = 0; the top score stays {top.name} {top.score.ToString(CultureInfo.InvariantCulture)}");
                    return;
                }

                var first = query.Scores[0];
                platform.LoadUserProfiles([first.UserId], profiles => TakeTopScore(top, query, first, profiles.Count > 0 ? profiles[0] : null));
            });
        });
    }

    /// <summary>Drops the fraction (toward zero), after clamping what no 64-bit integer can hold: NaN is 0, the infinities the ends of the range.</summary>
    public static long ToWholeScore(float score)
    {
        if (float.IsNaN(score))
        {
            return 0;
        }

        // (float)long.MaxValue rounds up to 2^63, one past the range, so the test is on that bound.
        if (score >= 9.223372E18f)
        {
            return long.MaxValue;
        }

        return score <= -9.223372E18f ? long.MinValue : (long)score;
    }

    private static IGameServicesPlatform? Platform
    {
        get
        {
            var platform = Active.Platform;
            if (platform is null)
            {
                Log("the game services are not active");
            }

            return platform;
        }
    }

    /// <summary>The sign-in-on-demand pattern: go on at once when signed in, else after a successful sign-in.</summary>
    private static void WhenSignedIn(Action<IGameServicesPlatform> then, Action failed)
    {
        if (Platform is not { } platform)
        {
            return;
        }

        if (platform.IsSignedIn)
        {
            then(platform);
            return;
        }

        platform.SignIn(signedIn =>
        {
            if (signedIn)
            {
                then(platform);
            }
            else
            {
                failed();
            }
        });
    }

    private static void TakeTopScore(TopScore top, ILeaderboardQuery query, LeaderboardScore first, UserProfile? profile)
    {
        var by = profile is null ? "**unk_" + first.UserId + "**" : profile.UserName;
        Log($"Leaderboard loading: {query.Title} count = {query.Scores.Count}\n{first.FormattedValue} by {by}");
        if (profile is null)
        {
            Log($"No profile for user {first.UserId}; the top score stays {top.name} {top.score.ToString(CultureInfo.InvariantCulture)}");
            return;
        }

        if (!long.TryParse(first.FormattedValue, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            Log($"The top score '{first.FormattedValue}' is not a plain number; the top score stays {top.name} {top.score.ToString(CultureInfo.InvariantCulture)}");
            return;
        }

        top.name = profile.UserName;
        top.score = value;
        Log("Top User Fetched with UserName:::" + top.name + " Having Score:: " + top.score.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The platform activated on one stage, where its log goes and the top score last looked up.</summary>
    private sealed class ActiveServices
    {
        public IGameServicesPlatform? Platform;
        public ILog? Log;
        public TopScore? TopScore;
    }
}
