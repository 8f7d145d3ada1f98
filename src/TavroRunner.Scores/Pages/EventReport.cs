using TavroRunner.Scores.Analytics;
using TavroRunner.Scores.RemoteConfig;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Pages;

/// <summary>
/// Events counted per day (UTC) for the dashboard's plots, by kind and by what each kind is split by (the
/// character of an unlock, the reward of a reward, the format of an ad), and, when a rollout is chosen, by the arm
/// of that rollout the install was in.
/// </summary>
internal sealed class EventReport(ScoreDatabase database, TimeProvider clock)
{
    private const long MicrosecondsPerDay = 86_400_000_000;

    public sealed record Count(DateOnly Day, string Kind, string Split, string Arm, long Events);

    public async Task<(IReadOnlyList<DateOnly> Days, IReadOnlyList<Count> Counts)> CountAsync(int days, string? rolloutId, CancellationToken cancel)
    {
        var today = UnixMicroseconds.From(clock.GetUtcNow()) / MicrosecondsPerDay;
        var first = today - days + 1;
        await using var command = database.Source.CreateCommand($"""
            SELECT occurred_at / {MicrosecondsPerDay} AS day, kind,
                CASE WHEN kind = '{EventKinds.Unlock}' THEN CAST(character_no AS TEXT) ELSE COALESCE(detail, '') END AS split,
                CASE WHEN variant LIKE @inside THEN 'in' WHEN variant LIKE @outside THEN 'out' ELSE '' END AS arm,
                COUNT(*)
            FROM events WHERE occurred_at >= @from
            GROUP BY occurred_at / {MicrosecondsPerDay}, kind,
                CASE WHEN kind = '{EventKinds.Unlock}' THEN CAST(character_no AS TEXT) ELSE COALESCE(detail, '') END,
                CASE WHEN variant LIKE @inside THEN 'in' WHEN variant LIKE @outside THEN 'out' ELSE '' END
            """);
        var id = rolloutId ?? "";
        await using var reader = await command.With("from", first * MicrosecondsPerDay)
            // Without a rollout both patterns are null, which matches nothing, so every event falls in one arm.
            .With("inside", id.Length == 0 ? DBNull.Value : RolloutArms.Pattern(id, inside: true))
            .With("outside", id.Length == 0 ? DBNull.Value : RolloutArms.Pattern(id, inside: false)).ExecuteReaderAsync(cancel);
        var counts = new List<Count>();
        while (await reader.ReadAsync(cancel))
        {
            var day = DateOnly.FromDateTime(DateTime.UnixEpoch.AddDays(Convert.ToInt64(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture)));
            counts.Add(new Count(day, reader.GetString(1), reader.IsDBNull(2) ? "" : reader.GetString(2), reader.GetString(3), Convert.ToInt64(reader.GetValue(4), System.Globalization.CultureInfo.InvariantCulture)));
        }
        var span = Enumerable.Range(0, days).Select(d => DateOnly.FromDateTime(DateTime.UnixEpoch.AddDays(first + d))).ToList();
        return (span, counts);
    }
}
