using System.Globalization;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;
using TavroRunner.Game.Sdks.Analytics;

namespace TavroRunner.Game.Services;

/// <summary>
/// Sends the game's analytics events (the unlocks of four featured characters, and the game's own: finished runs,
/// revives, ads shown and rewards) to the attribution-analytics service. The first one created is <see cref="Instance"/> and survives scene loads; a later one stays inert.
/// </summary>
#pragma warning disable IDE1006, CA1707 // The designers' component name, as the scene configuration refers to it.
public sealed class Events_Utility : Component
#pragma warning restore IDE1006, CA1707
{
    /// <summary>The local date and time of an event, as its transaction id carries it.</summary>
    public const string TransactionIdFormat = "yyyyMMddHHmmss";

    public static Events_Utility? Instance { get => Registered<Events_Utility>.Current; private set => Registered<Events_Utility>.Current = value; }

    /// <summary>The service events go to, or null when none is registered; scripts read what it was sent through it.</summary>
    public IAttributionAnalytics? Service => Stage.Services.Find<IAttributionAnalytics>();

    /// <summary>Runs once, on the main thread, when the object is first active: the first component registers itself.</summary>
    protected override void OnCreated() => Instance ??= this;

    /// <summary>Runs once before the first frame, on the main thread: the object stays through scene loads.</summary>
    protected override void OnStarted() => Owner.SurvivesSceneChanges = true;

    /// <summary>Runs when the object goes, on the main thread.</summary>
    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Sends the event <paramref name="id"/>; a missing service drops it with a log line and nothing else.</summary>
    public void AnalyticsEventTrack(string id)
    {
        if (Service is { } analytics && Stage.Services.Find<TimeProvider>() is { } time)
        {
            analytics.TrackEvent(new AnalyticsEvent(id, TransactionId(time.GetLocalNow())));
        }
        else
        {
            Stage.Services.Log.Warning($"Events_Utility: no analytics service or clock; event {id} dropped.");
        }
    }

    /// <summary>A run over for good (its end panel shows): what it scored in how long, and how often it was revived.</summary>
    public void RunFinished(int character, long score, double runSeconds, int revives) =>
        Track(new GameEvent(GameEvent.RunFinished, character, score, runSeconds, revives));

    /// <summary>A revive video paid out: the run goes on from <paramref name="score"/>.</summary>
    public void ReviveTaken(int character, long score) => Track(new GameEvent(GameEvent.ReviveTaken, character, score));

    /// <summary>An ad came on screen; <paramref name="format"/> is banner, interstitial, rewarded or app_open.</summary>
    public void AdShown(string format) => Track(new GameEvent(GameEvent.AdShown, Format: format));

    /// <summary>A rewarded video paid out: <paramref name="reward"/> is revive, coins (with how many) or unlock_video.</summary>
    public void RewardEarned(string reward, int? coins = null) => Track(new GameEvent(GameEvent.RewardEarned, Reward: reward, Coins: coins));

    /// <summary>The game's own events go wherever the analytics service sends them; without one they are not kept.</summary>
    private void Track(GameEvent gameEvent) => Service?.TrackGameEvent(gameEvent);

    /// <summary>The local date and time in the Gregorian calendar with Western digits, whatever the machine's culture, then "_".</summary>
    public static string TransactionId(DateTimeOffset localNow) =>
        localNow.ToString(TransactionIdFormat, CultureInfo.InvariantCulture) + "_";
}
