using TavroRunner.Scores.Hosting;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Pages;

/// <summary>What the pages read: the boards there are and the top of each with the players' ids for links.</summary>
internal sealed class PageStore(ScoreDatabase database, ScoresOptions options)
{
    public const int MaxBoards = 100;

    /// <summary>The boards the server takes, or when any id is taken, those that have scores.</summary>
    public async Task<IReadOnlyList<string>> BoardsAsync(CancellationToken cancel)
    {
        if (options.Boards.Count > 0)
        {
            return options.Boards;
        }
        await using var command = database.Source.CreateCommand("SELECT DISTINCT board FROM bests ORDER BY board LIMIT @limit");
        await using var reader = await command.With("limit", MaxBoards).ExecuteReaderAsync(cancel);
        var boards = new List<string>();
        while (await reader.ReadAsync(cancel))
        {
            boards.Add(reader.GetString(0));
        }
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
}
