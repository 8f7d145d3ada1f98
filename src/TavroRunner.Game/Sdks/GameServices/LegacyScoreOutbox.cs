using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Storage;
using TavroRunner.Game.Storage;

namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>
/// The outbox file of earlier versions of the game, which kept the runs for the score server apart from the local
/// board. Its runs move into the game services' outbox under their own client run ids (so a run the server already
/// counted is still counted once), then the file goes; one that cannot be read is set aside and reporting goes on.
/// </summary>
internal static class LegacyScoreOutbox
{
    public const string FileName = "score-outbox.db";

    public static void MoveInto(ScoreOutbox outbox, string dataDirectory, ILog log)
    {
        var path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            var runs = Read(path);
            foreach (var (runId, board, score, run) in runs)
            {
                outbox.Add(board, score, run, runId);
            }

            try
            {
                foreach (var file in new[] { path, path + "-wal", path + "-shm" })
                {
                    File.Delete(file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A read-only folder: the runs are sent from the queue all the same, and under their ids count once
                // however often a later launch finds them here again.
                log.Warning($"Online scores: the {runs.Count} run(s) of '{path}' are queued, but the file cannot be removed ({e.Message}); it is read again next launch.");
                return;
            }

            log.Info($"Online scores: {runs.Count} run(s) from {FileName} are now queued beside the local board.");
        }
        catch (SqliteFileException e)
        {
            try
            {
                var aside = LocalDatabase.SetAside(path);
                log.Warning($"Online scores: '{path}' cannot be read ({e.Message}); it was moved to '{aside}', and runs are queued beside the local board from now on.");
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Online scores: '{path}' cannot be read ({e.Message}) nor moved aside ({again.Message}); runs are queued beside the local board.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Online scores: '{path}' cannot be moved into the game services' outbox ({e.Message}); it is tried again next launch.");
        }
    }

    private static List<(string RunId, string Board, long Score, OnlineRun Run)> Read(string path)
    {
        using var database = LocalDatabase.OpenReadOnly(path);
        using var rows = database.Prepare("SELECT client_run_id, board, score, run_seconds, character_no, player_name FROM pending ORDER BY sequence");
        var runs = new List<(string, string, long, OnlineRun)>();
        while (rows.Step())
        {
            runs.Add((rows.GetString(0), rows.GetString(1), rows.GetInt64(2),
                new OnlineRun(rows.GetDouble(3), rows.GetInt32(4), rows.IsNull(5) ? null : rows.GetString(5))));
        }

        return runs;
    }
}
