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
/// Two tabs switch between this week's board, where everyone starts again each Monday (00:00 UTC), and all time.
/// </summary>
internal static class LocalLeaderboardScreen
{
    public const string ObjectName = "leaderboardScreen";
    public const string OwnBestName = "leaderboardOwnBest";

    /// <summary>What an empty board says instead of rows.</summary>
    public const string EmptyName = "leaderboardEmpty";
    public const string SourceName = "leaderboardSource";
    public const string ThisWeekTab = "showThisWeek";
    public const string AllTimeTab = "showAllTime";
    public const int RowsShown = 10;

    /// <summary>What the source line says: the online board, this machine's while the online one is out of reach,
    /// or this machine's when no online board is configured.</summary>
    public const string OnlineSource = "Online board: players everywhere";
    public const string OfflineSource = "The online board is out of reach: scores on this machine";
    public const string LocalSource = "Scores on this machine";

    private const float TabTop = 102;
    private const float TabWidth = 200;
    private const float TabHeight = 34;
    private const float RowTop = 172;
    private const float RowHeight = 32;
    private const float RankX = 50;
    private const float NameX = 130;
    private const float ScoreX = 480;
    private const float DateX = 600;

    /// <summary>A top run's WATCH, at the row's end inside the highlight, with room around its caption and a clear gap after the date.</summary>
    private const float WatchX = 776;
    private const float WatchWidth = 96;

    private static readonly Rgba s_idleTab = new(226, 222, 214);

    /// <summary>The start of the week that holds <paramref name="now"/>: Monday 00:00 UTC, when the online weekly
    /// boards start again too.</summary>
    public static DateTimeOffset WeekStart(DateTimeOffset now)
    {
        var utc = now.UtcDateTime;
        return new DateTimeOffset(utc.Date.AddDays(-(((int)utc.DayOfWeek + 6) % 7)), TimeSpan.Zero);
    }

    /// <summary>This machine's board; <paramref name="source"/> is <see cref="OfflineSource"/> or <see cref="LocalSource"/>.</summary>
    public static void Show(Stage stage, string title, IReadOnlyList<LeaderboardScore> allTime, IReadOnlyList<LeaderboardScore> thisWeek,
        string profileName, string source) =>
        Draw(stage, title, source, Page(thisWeek, profileName, isWeek: true), Page(allTime, profileName, isWeek: false), showWeek: true);

    /// <summary>The online boards as the score server gave them; without a week's board (a server that keeps none)
    /// only all time shows, without tabs.</summary>
    /// <param name="fetchReplay">Reads a top run's replay from the server, for its WATCH.</param>
    public static void ShowOnline(Stage stage, string title, OnlineBoard allTime, OnlineBoard? thisWeek, Action<string, Action<byte[]?>>? fetchReplay = null)
    {
        ArgumentNullException.ThrowIfNull(stage);
        ArgumentNullException.ThrowIfNull(allTime);
        Draw(stage, title, OnlineSource, thisWeek is null ? null : Page(stage, thisWeek with { LastRun = thisWeek.LastRun ?? allTime.LastRun }, isWeek: true, fetchReplay), Page(stage, allTime, isWeek: false, fetchReplay),
            showWeek: thisWeek is not null);
    }

    private static BoardPage Page(IReadOnlyList<LeaderboardScore> board, string profileName, bool isWeek)
    {
        var when = isWeek ? " this week" : "";
        var ranks = Ranks(board);
        var rows = board.Take(RowsShown).Select((e, i) => new BoardRow(ranks[i], e.UserId, e.Value, e.Date, e.UserId == profileName, null)).ToList();
        var own = FindOwn(board, profileName);
        var ownText = own < 0
            ? $"No score of yours{when} yet: finish a run to get on the board."
            : $"Your best{when}: {Score(board[own].Value)}, rank {Rank(ranks[own])} of {board.Count.ToString(CultureInfo.InvariantCulture)}";
        return new BoardPage(rows, ownText, isWeek);
    }

    private static BoardPage Page(Stage stage, OnlineBoard board, bool isWeek, Action<string, Action<byte[]?>>? fetchReplay)
    {
        var where = isWeek ? "online this week" : "online";
        var ownRank = board.Own?.Rank;
        var rows = board.Top.Take(RowsShown).Select(e => new BoardRow(e.Rank, e.Name, e.Best, e.When, e.Rank == ownRank,
            e.RunId is { } run && fetchReplay is not null ? () => fetchReplay(run, bytes => WatchFetched(stage, bytes)) : null)).ToList();
        var ownText = board.Own is { } own
            ? $"Your best {where}: {Score(own.Best)}, rank {own.Rank.ToString(CultureInfo.InvariantCulture)}"
            : board.LastRun is null ? $"No score of yours {where} yet: finish a run to get on the board." : $"No score of yours {where} yet";
        if (board.LastRun is { } last)
        {
            // A run counts once the server has played its replay again: until then the player sees it waiting.
            ownText += $"  ·  Last run {Score(last.Score)}: {(last.State == "refused" ? "not counted" : last.State)}";
        }

        return new BoardPage(rows, ownText, isWeek, board.LastRun is { State: "pending" } pending ? pending.Score : null);
    }

    private static void Draw(Stage stage, string title, string source, BoardPage? week, BoardPage allTime, bool showWeek)
    {
        var page = showWeek && week is not null ? week : allTime;
        var card = LocalServicesScreen.Open(stage, ObjectName, title);
        var width = LocalServicesScreen.CardSize.X;
        SceneUi.Label(stage, card, SourceName, new RectF(0, 76, width, 20), source, 20, colour: LocalServicesScreen.SoftInk);
        if (week is not null)
        {
            var left = (width - 2 * TabWidth - 12) / 2;
            Tab(stage, card, ThisWeekTab, left, "This week", page == week, () => Draw(stage, title, source, week, allTime, showWeek: true));
            Tab(stage, card, AllTimeTab, left + TabWidth + 12, "All time", page == allTime, () => Draw(stage, title, source, week, allTime, showWeek: false));
        }
        if (page.Rows.Count == 0)
        {
            var empty = page.IsWeek ? "No scores this week yet.\n" : "No scores yet.\n";
            empty += page.Waiting is { } waiting
                ? $"Your run of {Score(waiting)} shows here once it is verified."
                : page.IsWeek ? "Finish a run to be the first on this week's board." : "Finish a run to be the first on the board.";
            SceneUi.Label(stage, card, EmptyName, new RectF(0, 250, width, 80), empty, 28, colour: LocalServicesScreen.SoftInk);
        }
        else
        {
            Row(stage, card, "leaderboardHeader", RowTop - RowHeight, "#", "Player", "Best", "Date", LocalServicesScreen.SoftInk);
            for (var i = 0; i < page.Rows.Count; i++)
            {
                var entry = page.Rows[i];
                var top = RowTop + i * RowHeight;
                if (entry.IsOwn)
                {
                    SceneUi.Fill(stage, card, "leaderboardOwnRow", new RectF(24, top, width - 48, RowHeight), LocalServicesScreen.Highlight);
                }

                var row = Row(stage, card, $"leaderboardRow{i + 1}", top, entry.Rank.ToString(CultureInfo.InvariantCulture), Shorten(entry.Name), Score(entry.Best),
                    entry.Date.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture), LocalServicesScreen.Ink);
                if (entry.Watch is { } watch && Viewer(stage) is not null)
                {
                    SceneUi.Button(stage, row, WatchTopName, new RectF(WatchX, 2, WatchWidth, RowHeight - 4), "WATCH", watch, LocalServicesScreen.Stripe, Rgba.White, 18);
                }
            }
        }

        // The player's own best run, kept on this machine, beside the way out.
        if (Viewer(stage) is { } viewer && stage.Services.Find<Replays.ReplayShelf>()?.Best is { } best)
        {
            SceneUi.Button(stage, card, WatchBestName, new RectF(24, LocalServicesScreen.CardSize.Y - 84, 280, 60), "WATCH YOUR BEST",
                () => viewer.Watch(best.Replay), LocalServicesScreen.Stripe, Rgba.White, 24);
        }

        SceneUi.Label(stage, card, OwnBestName, new RectF(0, RowTop + RowsShown * RowHeight + 6, width, 36), page.OwnText, 24, colour: LocalServicesScreen.Ink);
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
            Say(stage, "That run was played on another version of the game, so it cannot be shown.");
            return;
        }

        stage.Services.Log.Warning("Leaderboard: the server did not give that run's replay.");
        Say(stage, "That run's replay could not be fetched from the server; try again later.");
    }

    /// <summary>Why a WATCH showed nothing, on the line under the board while it is still open: a click that did nothing
    /// would read as a broken button.</summary>
    private static void Say(Stage stage, string words)
    {
        if (stage.Find(ObjectName)?.FindDescendant(OwnBestName)?.GetComponent<UiLabel>() is { } line)
        {
            line.Text = words;
        }
    }

    private static void Tab(Stage stage, SceneObject card, string name, float left, string caption, bool selected, Action show) =>
        SceneUi.Button(stage, card, name, new RectF(left, TabTop, TabWidth, TabHeight), caption, show,
            colour: selected ? LocalServicesScreen.Stripe : s_idleTab, ink: selected ? Rgba.White : LocalServicesScreen.Ink, fontSize: 22);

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

    /// <param name="Waiting">The score of the player's latest run while the server has yet to verify it, so an empty
    /// board does not ask for a run the player has just finished.</param>
    private sealed record BoardPage(List<BoardRow> Rows, string OwnText, bool IsWeek, long? Waiting = null);

    private static string Score(long value) => value.ToString("D5", CultureInfo.InvariantCulture);

    private static string Shorten(string name) => name.Length <= LocalProfileNames.MaxLength ? name : name[..(LocalProfileNames.MaxLength - 3)] + "...";
}
