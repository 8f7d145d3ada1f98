using System.Globalization;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Scenes;

namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>
/// The leaderboard screen: the top ten with rank, name, best score and date, and the player's own best and rank,
/// from the online board when it answered, else from this machine's, with a line under the title saying which.
/// </summary>
internal static class LocalLeaderboardScreen
{
    public const string ObjectName = "leaderboardScreen";
    public const string OwnBestName = "leaderboardOwnBest";
    public const string SourceName = "leaderboardSource";
    public const int RowsShown = 10;

    /// <summary>What the source line says: the online board, this machine's while the online one is out of reach,
    /// or this machine's when no online board is configured.</summary>
    public const string OnlineSource = "Online board: players everywhere";
    public const string OfflineSource = "The online board is out of reach: scores on this machine";
    public const string LocalSource = "Scores on this machine";

    private const float RowTop = 128;
    private const float RowHeight = 36;
    private const float RankX = 50;
    private const float NameX = 130;
    private const float ScoreX = 500;
    private const float DateX = 640;
    private const float WatchX = 806;

    /// <summary>This machine's board; <paramref name="source"/> is <see cref="OfflineSource"/> or <see cref="LocalSource"/>.</summary>
    public static void Show(Stage stage, string title, IReadOnlyList<LeaderboardScore> board, string profileName, string source)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var ranks = Ranks(board);
        var rows = board.Take(RowsShown).Select((e, i) => new BoardRow(ranks[i], e.UserId, e.Value, e.Date, e.UserId == profileName, null)).ToList();
        var own = FindOwn(board, profileName);
        var ownText = own < 0
            ? "No score of yours yet: finish a run to get on the board."
            : $"Your best: {Score(board[own].Value)}, rank {Rank(ranks[own])} of {board.Count.ToString(CultureInfo.InvariantCulture)}";
        Draw(stage, title, source, rows, ownText);
    }

    /// <summary>The online board as the score server gave it.</summary>
    /// <param name="fetchReplay">Reads a top run's replay from the server, for its WATCH.</param>
    public static void ShowOnline(Stage stage, string title, OnlineBoard board, Action<string, Action<byte[]?>>? fetchReplay = null)
    {
        ArgumentNullException.ThrowIfNull(board);
        var ownRank = board.Own?.Rank;
        var rows = board.Top.Take(RowsShown).Select(e => new BoardRow(e.Rank, e.Name, e.Best, e.When, e.Rank == ownRank,
            e.RunId is { } run && fetchReplay is not null ? () => fetchReplay(run, bytes => WatchFetched(stage, bytes)) : null)).ToList();
        var ownText = board.Own is { } own
            ? $"Your best online: {Score(own.Best)}, rank {own.Rank.ToString(CultureInfo.InvariantCulture)}"
            : board.LastRun is null ? "No score of yours online yet: finish a run to get on the board." : "No score of yours on the board yet";
        if (board.LastRun is { } last)
        {
            // A run counts once the server has played its replay again: until then the player sees it waiting.
            ownText += $"  ·  Last run {Score(last.Score)}: {(last.State == "refused" ? "not counted" : last.State)}";
        }

        Draw(stage, title, OnlineSource, rows, ownText);
    }

    private static void Draw(Stage stage, string title, string source, List<BoardRow> rows, string ownText)
    {
        var card = LocalServicesScreen.Open(stage, ObjectName, title);
        var width = LocalServicesScreen.CardSize.X;
        SceneUi.Label(stage, card, SourceName, new RectF(0, 76, width, 20), source, 20, colour: LocalServicesScreen.SoftInk);
        if (rows.Count == 0)
        {
            SceneUi.Label(stage, card, "leaderboardEmpty", new RectF(0, 230, width, 80), "No scores yet.\nFinish a run to be the first on the board.", 28, colour: LocalServicesScreen.SoftInk);
        }
        else
        {
            Row(stage, card, "leaderboardHeader", RowTop - RowHeight, "#", "Player", "Best", "Date", LocalServicesScreen.SoftInk);
            for (var i = 0; i < rows.Count; i++)
            {
                var entry = rows[i];
                var top = RowTop + i * RowHeight;
                if (entry.IsOwn)
                {
                    SceneUi.Fill(stage, card, "leaderboardOwnRow", new RectF(24, top, width - 48, RowHeight), LocalServicesScreen.Highlight);
                }

                var row = Row(stage, card, $"leaderboardRow{i + 1}", top, entry.Rank.ToString(CultureInfo.InvariantCulture), Shorten(entry.Name), Score(entry.Best),
                    entry.Date.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture), LocalServicesScreen.Ink);
                if (entry.Watch is { } watch && Viewer(stage) is not null)
                {
                    SceneUi.Button(stage, row, WatchTopName, new RectF(WatchX, 2, 70, RowHeight - 4), "WATCH", watch, LocalServicesScreen.Stripe, Rgba.White, 18);
                }
            }
        }

        // The player's own best run, kept on this machine, beside the way out.
        if (Viewer(stage) is { } viewer && stage.Services.Find<Replays.ReplayShelf>()?.Best is { } best)
        {
            SceneUi.Button(stage, card, WatchBestName, new RectF(24, LocalServicesScreen.CardSize.Y - 84, 280, 60), "WATCH YOUR BEST",
                () => viewer.Watch(best.Replay), LocalServicesScreen.Stripe, Rgba.White, 24);
        }

        SceneUi.Label(stage, card, OwnBestName, new RectF(0, RowTop + RowsShown * RowHeight + 6, width, 36), ownText, 24, colour: LocalServicesScreen.Ink);
    }

    /// <summary>Equal scores share a rank, and the next rank counts them all (1, 2, 2, 4).</summary>
    public static int[] Ranks(IReadOnlyList<LeaderboardScore> board)
    {
        var ranks = new int[board.Count];
        for (var i = 0; i < board.Count; i++)
        {
            ranks[i] = i > 0 && board[i].Value == board[i - 1].Value ? ranks[i - 1] : i + 1;
        }

        return ranks;
    }

    private static int FindOwn(IReadOnlyList<LeaderboardScore> board, string profileName)
    {
        for (var i = 0; i < board.Count; i++)
        {
            if (board[i].UserId == profileName)
            {
                return i;
            }
        }

        return -1;
    }

    public const string WatchBestName = "leaderboardWatchBest";
    public const string WatchTopName = "leaderboardWatch";

    private static Replays.IReplayViewer? Viewer(Stage stage) => stage.Services.Find<Replays.IReplayViewer>();

    /// <summary>A top run's replay as the server gave it, shown when it is one this game can play.</summary>
    private static void WatchFetched(Stage stage, byte[]? bytes)
    {
        try
        {
            if (bytes is not null && Viewer(stage) is { } viewer)
            {
                var replay = Replays.Replay.FromBytes(bytes);
                Replays.ReplayStage.Check(replay);
                viewer.Watch(replay);
                return;
            }
        }
        catch (Exception e) when (e is Replays.ReplayFormatException or Replays.ReplayRulesException)
        {
            stage.Services.Log.Warning($"Leaderboard: that run's replay cannot be shown ({e.Message}).");
            return;
        }

        stage.Services.Log.Warning("Leaderboard: the server did not give that run's replay.");
    }

    private static SceneObject Row(Stage stage, SceneObject card, string name, float top, string rank, string player, string score, string date, Rgba ink)
    {
        var row = SceneUi.Fill(stage, card, name, new RectF(0, top, LocalServicesScreen.CardSize.X, RowHeight), Rgba.Transparent);
        SceneUi.Label(stage, row, "rank", new RectF(RankX, 0, 60, RowHeight), rank, 24, TextAlignment.Left, colour: ink);
        SceneUi.Label(stage, row, "name", new RectF(NameX, 0, 340, RowHeight), player, 24, TextAlignment.Left, colour: ink);
        SceneUi.Label(stage, row, "score", new RectF(ScoreX, 0, 130, RowHeight), score, 24, TextAlignment.Right, colour: ink);
        SceneUi.Label(stage, row, "date", new RectF(DateX, 0, 160, RowHeight), date, 24, TextAlignment.Right, colour: ink);
        return row;
    }

    private static string Rank(int rank) => rank.ToString(CultureInfo.InvariantCulture);

    private readonly record struct BoardRow(long Rank, string Name, long Best, DateTimeOffset Date, bool IsOwn, Action? Watch);

    private static string Score(long value) => value.ToString("D5", CultureInfo.InvariantCulture);

    private static string Shorten(string name) => name.Length <= LocalProfileNames.MaxLength ? name : name[..(LocalProfileNames.MaxLength - 3)] + "...";
}
