using System.Globalization;
using System.Text.Json;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Game.Sdks.Analytics;

/// <summary>
/// The attribution-analytics service on a desktop: each event becomes one JSON line in <see cref="FileName"/>
/// in the data directory, with the moment it was handed over in UTC, and the featured unlocks stay in
/// <see cref="Sent"/> for scripts. With a server it is the local copy of every event sent. A file that cannot be
/// written is logged once while it stays so; the game never notices.
/// </summary>
public sealed class LocalAttributionAnalytics(string dataDirectory, TimeProvider time, ILog log) : IAttributionAnalytics
{
    public const string FileName = "analytics.jsonl";

    private readonly List<AnalyticsEvent> _sent = [];
    private bool _failing;

    /// <summary>Every event handed over in this process, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Sent => _sent;

    public string FilePath { get; } = Path.Combine(dataDirectory, FileName);

    public void TrackEvent(AnalyticsEvent analyticsEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticsEvent);
        _sent.Add(analyticsEvent);
        Append(json => Fields(json, analyticsEvent));
    }

    public void TrackGameEvent(GameEvent gameEvent)
    {
        ArgumentNullException.ThrowIfNull(gameEvent);
        Append(json =>
        {
            json.WriteString("kind", gameEvent.Kind);
            gameEvent.WriteFields(json);
        });
    }

    private void Append(Action<Utf8JsonWriter> fields)
    {
        try
        {
            using var file = RegularFile.OpenForAppend(FilePath);
            file.Write(Line(fields, time.GetUtcNow()));
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that takes no writes refuses every line of the session: said once, not at every event.
            if (!_failing)
            {
                log.Warning($"Analytics: could not write '{FilePath}' ({e.Message}); events are not added to it until it takes writes again.");
                _failing = true;
            }
        }
    }

    private static void Fields(Utf8JsonWriter json, AnalyticsEvent e)
    {
        json.WriteString("token", e.Token);
        json.WriteString("transactionId", e.TransactionId);
        if (e.Revenue is { } revenue)
        {
            json.WriteNumber("revenue", revenue);
        }
        else
        {
            json.WriteNull("revenue");
        }

        json.WriteString("receipt", e.Receipt);
    }

    private static byte[] Line(Action<Utf8JsonWriter> fields, DateTimeOffset utc)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            fields(json);
            json.WriteString("time", utc.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
