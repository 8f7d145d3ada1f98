using TavroRunner.Scores.Hosting;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Pages;

/// <summary>What the pages read: the boards there are and the top of each with the players' ids for links.</summary>
internal sealed class PageStore(ScoreDatabase database, ScoresOptions options)
{
    public const int MaxBoards = 100;

    /// <summary>How long the list of boards found in the database is kept: finding them reads the whole rank index,
    /// and a new board appearing a little late on the pages harms no one.</summary>
    private const long FoundBoardsMilliseconds = 30_000;

    private volatile Found? _found;

    /// <summary>The boards the server takes, or when any id is taken, those that have scores.</summary>
    public async Task<IReadOnlyList<string>> BoardsAsync(CancellationToken cancel)
    {
        if (options.Boards.Count > 0)
        {
            return options.Boards;
        }
        if (_found is { } found && Environment.TickCount64 - found.At < FoundBoardsMilliseconds)
        {
            return found.Boards;
        }
        await using var command = database.Source.CreateCommand("SELECT DISTINCT board FROM bests ORDER BY board LIMIT @limit");
        await using var reader = await command.With("limit", MaxBoards).ExecuteReaderAsync(cancel);
        var boards = new List<string>();
        while (await reader.ReadAsync(cancel))
        {
            boards.Add(reader.GetString(0));
        }
        // An empty list is not kept, so the first board shows as soon as it has a score.
        _found = boards.Count > 0 ? new Found(Environment.TickCount64, boards) : null;
        return boards;
    }

    public async Task<IReadOnlyList<BoardRow>> TopAsync(string board, int count, CancellationToken cancel)
    {
        await using var command = database.Source.CreateCommand("""
            SELECT b.player_id, p.name, b.best, b.achieved_at FROM bests b JOIN players p ON p.id = b.player_id
            WHERE b.board = @board ORDER BY b.best DESC, b.achieved_at, b.player_id LIMIT @count
            """);
        await using var reader = await command.With("board", board).With("count", count).ExecuteReaderAsync(cancel);
        var rows = new List<BoardRow>(count);
        while (await reader.ReadAsync(cancel))
        {
            rows.Add(new BoardRow(rows.Count + 1, reader.GetString(0), reader.GetString(1), reader.GetInt64(2), UnixMicroseconds.ToTime(reader.GetInt64(3))));
        }
        return rows;
    }

    private sealed record Found(long At, IReadOnlyList<string> Boards);
}
