namespace TavroRunner.Game.Sdks.Analytics;

/// <summary>The attribution-analytics service: it takes event records and delivers them on its own.</summary>
public interface IAttributionAnalytics
{
    /// <summary>Hands one event over; delivery, queueing and rejection are the service's concern.</summary>
    void TrackEvent(AnalyticsEvent analyticsEvent);

    /// <summary>Hands one of the game's own events over (a finished run, an ad shown), as <see cref="TrackEvent"/> does.</summary>
    void TrackGameEvent(GameEvent gameEvent);
}
