/*
 * Turns one shell command line into one operator action and an exit code. The static entry point
 * picks the writers; the first private RunAsync splits settings from command words, answers
 * new-key and help by itself, and otherwise builds the application, migrates the database and
 * hands words and services to the second. That one matches the words against list patterns and
 * calls the stores directly rather than through OperatorActions, so neither ConfigCache nor
 * TokenHashCache is refreshed from here. Results go to the output writer, failures to the error
 * writer.
 */
using System.Data.Common;
using System.Globalization;
using TavroRunner.Scores.Analytics;
using TavroRunner.Scores.Hosting;
using TavroRunner.Scores.Ranking;
using TavroRunner.Scores.RemoteConfig;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Operators;

/// <summary>
/// "admin ...": operator work from a shell, straight on the database the server uses (the same settings, so the
/// same --Scores:... and --ConnectionStrings:Scores=... arguments). Running servers pick the changes up within
/// about a second. Exit codes: 0 done, 1 not done (unknown player, run or value; no database or Redis), 2 a usage
/// mistake, 3 a check found differences.
/// </summary>
internal sealed class AdminCommand(TextWriter output, TextWriter errors)
{
    /// <summary>
    /// Printed for help, for an empty command line and after an unknown command. Nothing ties it to
    /// the patterns in the second RunAsync, so a new or changed command has to be edited in both
    /// places.
    /// </summary>
    public const string Usage = """
        usage: TavroRunner.Scores admin COMMAND [SETTINGS]
          new-key                                   make an operator key; prints it and the hash to put in Scores:OperatorKeyHash
          players TEXT                              players whose name holds TEXT or whose id starts with it
          player ID                                 one player and their latest runs
          ban ID REASON...                          hide the player from every board
          unban ID                                  show the player again, with the bests their runs give
          revoke ID                                 make the player's token useless on every server
          remove-run ID RUNID                       stop one run from counting
          config list                               every configuration value with its window and share
          config set KEY VALUE [--share P] [--note TEXT]
                                                    the key's value (with --share: a rollout to P % of installs beside it)
          config schedule KEY VALUE --from UTC [--until UTC] [--share P] [--note TEXT]
                                                    a value in force from one time to another
          config remove VALUEID                     remove one value
          runs [refused|flagged]                    the latest runs refused (at submission or by a verifier) and flagged,
                                                    newest first, with why
          replay RUNID FILE                         write a kept run's replay to FILE (watch it: tavro-runner replay FILE)
          sweep                                     delete events and refused runs past their retention now
          ranks check [--board ID] [--repair]       compare each board's Redis set with the database, place by place;
                                                    --repair rebuilds from the database each board that differs
        SETTINGS are the server's, such as --ConnectionStrings:Scores=... or --Scores:DataDirectory=DIR.
        A VALUE of true, false, a number or a "quoted" text is taken as that; anything else as text.
        """;

    /// <summary>Runs the command in <paramref name="arguments"/>, writing to the console unless told where.</summary>
    public static Task<int> RunAsync(string[] arguments, TextWriter? output = null, TextWriter? errors = null) =>
        new AdminCommand(output ?? Console.Out, errors ?? Console.Error).RunAsync(arguments);

    /// <summary>
    /// Takes the raw arguments and returns the exit code. The application lives only as long as
    /// this call: it is disposed on return, after the command has finished.
    /// </summary>
    private async Task<int> RunAsync(string[] arguments)
    {
        // The colon tells a server setting from a command option: --Scores:DataDirectory=x is a
        // setting, while --share and --repair stay command words. Settings may therefore stand
        // anywhere on the line, but an option whose name held a colon would never reach its
        // command.
        static bool IsSetting(string a) => a.StartsWith("--", StringComparison.Ordinal) && a.Contains(':', StringComparison.Ordinal);
        var settings = arguments.Where(IsSetting).ToArray();
        var words = arguments.Where(a => !IsSetting(a)).ToArray();
        // Matched before the application is built, so a key can be made when there are no usable
        // settings or database yet. With an extra word the pattern fails and the line goes on to
        // the command switch, which has no new-key.
        if (words is ["new-key"])
        {
            var (key, hash) = OperatorKey.Create();
            output.WriteLine($"operator key (give it to the operators; it is not shown again): {key}");
            // The double underscore is how .NET configuration spells the colon of
            // Scores:OperatorKeyHash in an environment variable, so the printed line can be used
            // as one.
            output.WriteLine($"setting: Scores__OperatorKeyHash={hash}");
            return 0;
        }
        // --help has no colon, so it is still among the words here. Asking for help exits with 0;
        // giving no command prints the same text but counts as a mistake, 2.
        if (words.Length == 0 || words is ["help"] or ["--help"] or ["-h"])
        {
            output.WriteLine(Usage);
            return words.Length == 0 ? 2 : 0;
        }
        // Unusable settings give a null application and a text in problem. Await using accepts
        // null, so the check can follow the declaration.
        await using var app = SettingsProblem.Build(settings, out var problem);
        if (app is null)
        {
            await errors.WriteLineAsync($"TavroRunner.Scores: the settings cannot be used: {problem}");
            return 1;
        }
        try
        {
            using var stop = new CancellationTokenSource();
            // Setting Cancel keeps Ctrl+C from ending the process on the spot; the token is
            // cancelled instead, so the running call can unwind and the application can be
            // disposed.
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                stop.Cancel();
            };
            // Awaited before the command is looked at, so even a mistyped command needs a database
            // that can be reached and migrated.
            await ScoresApp.MigrateAsync(app.Services, stop.Token);
            return await RunAsync(words, app.Services, stop.Token);
        }
        catch (Exception e) when (e is DbException or TimeoutException or IOException or UnauthorizedAccessException)
        {
            await errors.WriteLineAsync($"admin: the database cannot be used: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Runs one command. Each pattern has to fit the whole word array, so a missing or surplus word
    /// matches no case and ends in the default branch with the usage text and 2. A text with spaces
    /// must reach this as one word, except the reason of a ban.
    /// </summary>
    private async Task<int> RunAsync(string[] words, IServiceProvider services, CancellationToken cancel)
    {
        var store = services.GetRequiredService<OperatorStore>();
        var config = services.GetRequiredService<ConfigStore>();
        switch (words)
        {
            case ["players", var text]:
                foreach (var player in await store.SearchPlayersAsync(text, OperatorEndpoints.ListLimit, cancel))
                {
                    output.WriteLine(PlayerLine(player));
                }
                return 0;
            case ["player", var id]:
                return await ShowPlayerAsync(store, id, cancel);
            // The reason is every word after the id, joined again with single spaces: ban p1 too
            // fast gives "too fast". Without a reason the guard fails and the command is refused
            // as a usage mistake.
            case ["ban", var id, .. var reason] when reason.Length > 0:
                return Done(await store.BanAsync(id, string.Join(' ', reason), cancel), $"banned {id}", $"no player {id}");
            case ["unban", var id]:
                return Done(await store.UnbanAsync(id, cancel), $"unbanned {id}", $"no player {id}");
            case ["revoke", var id]:
                return Done(await store.RevokeTokenAsync(id, cancel), $"revoked the token of {id}", $"no player {id}");
            case ["remove-run", var id, var run]:
                return Done(await store.RemoveRunAsync(id, run, cancel), $"removed run {run} of {id}", $"no counted run {run} of player {id}");
            case ["config", "list"]:
                foreach (var value in await config.ListAsync(cancel))
                {
                    output.WriteLine($"{value.Id}  {ConfigStore.Describe(value)}{(value.Note.Length > 0 ? $"  ({value.Note})" : "")}");
                }
                return 0;
            case ["config", "set", var key, var text, .. var options]:
                return await AddConfigAsync(config, key, text, options, scheduled: false, cancel);
            case ["config", "schedule", var key, var text, .. var options]:
                return await AddConfigAsync(config, key, text, options, scheduled: true, cancel);
            case ["config", "remove", var id]:
                return Done(await config.RemoveAsync(id, cancel), $"removed configuration value {id}", $"no configuration value {id}");
            // With no kind, FirstOrDefault passes null to ReviewKind.Of; an unknown kind makes it
            // return null, which fails the guard and leads to the usage text.
            case ["runs", .. var kind] when kind.Length <= 1 && ReviewKind.Of(kind.FirstOrDefault()) is { } kinds:
                foreach (var run in await store.ReviewAsync(kinds, OperatorEndpoints.ListLimit, cancel))
                {
                    output.WriteLine(ReviewLine(run));
                }
                return 0;
            case ["replay", var runId, var file]:
                return await WriteReplayAsync(store, runId, file, cancel);
            case ["ranks", "check", .. var options]:
                return await CheckRanksAsync(services, options, cancel);
            case ["sweep"]:
                var (events, refused) = await services.GetRequiredService<RetentionSweep>().SweepAsync(cancel);
                output.WriteLine($"deleted {events} event(s) and {refused} refused run(s)");
                return 0;
            default:
                await errors.WriteLineAsync($"admin: not a command: {string.Join(' ', words)}");
                await errors.WriteLineAsync(Usage);
                return 2;
        }
    }

    /// <summary>
    /// Checks the options, then that Redis is configured, and only then resolves the rank services.
    /// What RankCheck returns becomes the exit code unchanged, and it is the one source here of a
    /// code other than 0, 1 or 2.
    /// </summary>
    private async Task<int> CheckRanksAsync(IServiceProvider services, string[] options, CancellationToken cancel)
    {
        // A null board means none was named; the empty string marks options that fit no pattern,
        // and --board with an empty id lands there too. The accepted orders are spelled out:
        // --board daily --repair gives ("daily", true), while --repair twice is refused.
        var (board, repair) = options switch
        {
            [] => (null, false),
            ["--repair"] => (null, true),
            ["--board", var id] => (id, false),
            ["--board", var id, "--repair"] => (id, true),
            ["--repair", "--board", var id] => (id, true),
            _ => ("", false),
        };
        if (board == "")
        {
            await errors.WriteLineAsync($"admin: not a ranks check option: {string.Join(' ', options)}");
            return 2;
        }
        if (!services.GetRequiredService<RedisConnection>().IsConfigured)
        {
            await errors.WriteLineAsync("admin: no rank index to check: set ConnectionStrings:Redis.");
            return 1;
        }
        // Redis failures are caught here to be reported as such, since the handler in the caller
        // speaks of the database. Exceptions IsOutage does not recognise still go on to that
        // handler.
        try
        {
            return await new RankCheck(services.GetRequiredService<RankIndex>(), services.GetRequiredService<RankRecords>(), output)
                .RunAsync(board, repair, cancel);
        }
        catch (Exception e) when (RedisConnection.IsOutage(e))
        {
            await errors.WriteLineAsync($"admin: Redis cannot be used: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Prints the player and then up to 20 runs, fewer than the operator API gives. An unknown id
    /// writes to the error writer and returns 1 before any run is read.
    /// </summary>
    private async Task<int> ShowPlayerAsync(OperatorStore store, string id, CancellationToken cancel)
    {
        if (await store.FindPlayerAsync(id, cancel) is not { } player)
        {
            await errors.WriteLineAsync($"admin: no player {id}");
            return 1;
        }
        output.WriteLine(PlayerLine(player));
        foreach (var run in await store.RunsAsync(id, 20, cancel))
        {
            // The invariant culture keeps the decimal point and the date digits the same on every
            // machine. The 0.# format drops an empty fraction: 61.5 stays 61.5, and 61.04 becomes
            // 61. The refusal and the removed mark appear only when set.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {run.SubmittedAt:yyyy-MM-dd HH:mm:ss}Z  {run.Board}/{run.ClientRunId}  {run.Score} in {run.RunSeconds:0.#} s, character {run.Character}, {run.State}{(run.Refusal is { } refusal ? $" ({refusal})" : "")}{(run.RemovedAt is null ? "" : "  (removed)")}"));
        }
        return 0;
    }

    /// <summary>
    /// Serves both config set and config schedule. Options are read as name and value pairs,
    /// ConfigValueInput.Create judges their contents, and only an accepted input reaches the store;
    /// every refusal before that returns 2 with nothing written.
    /// </summary>
    private async Task<int> AddConfigAsync(ConfigStore config, string key, string text, string[] options, bool scheduled, CancellationToken cancel)
    {
        var named = new Dictionary<string, string>(StringComparer.Ordinal);
        // Steps by two, so i always stands on a name and i + 1 on its value.
        for (var i = 0; i < options.Length; i += 2)
        {
            // Refuses an unknown name, a name with no value after it, and a time on config set.
            // For --share 10 --note the second round has i = 2 and i + 1 = 3, equal to the length,
            // so --note is refused.
            if (options[i] is not ("--share" or "--note" or "--from" or "--until") || i + 1 >= options.Length || (!scheduled && options[i] is "--from" or "--until"))
            {
                await errors.WriteLineAsync($"admin: '{options[i]}' is not an option of config {(scheduled ? "schedule" : "set")} here.");
                return 2;
            }
            // The indexer overwrites, so when an option is repeated its last value counts.
            named[options[i]] = options[i + 1];
        }
        // Only the start is compulsory; --until may be left out, and Create then gets null for it.
        if (scheduled && !named.ContainsKey("--from"))
        {
            await errors.WriteLineAsync("admin: config schedule needs --from.");
            return 2;
        }
        // Options that were not given are passed as null, not as empty text.
        var input = ConfigValueInput.Create(key, ConfigValueInput.ValueFromText(text), named.GetValueOrDefault("--from"), named.GetValueOrDefault("--until"),
            named.GetValueOrDefault("--share"), named.GetValueOrDefault("--note"), out var problem);
        if (input is null)
        {
            await errors.WriteLineAsync($"admin: {problem}");
            return 2;
        }
        // config set asks the store to replace the key's always-on value; config schedule does
        // not, so a value limited in time leaves that one in place.
        var value = await config.AddAsync(input, replaceAlwaysOn: !scheduled, cancel);
        output.WriteLine($"{value.Id}  {ConfigStore.Describe(value)}");
        return 0;
    }

    private async Task<int> WriteReplayAsync(OperatorStore store, string runId, string file, CancellationToken cancel)
    {
        // The replay is fetched before the file is opened, so an unknown run leaves no empty file
        // behind.
        if (await store.ReplayAsync(runId, cancel) is not { } replay)
        {
            await errors.WriteLineAsync($"admin: no replay is kept for run {runId}");
            return 1;
        }
        // The stream is disposed at the end of this block, so an error while flushing is reported
        // by the same handler. An existing file also ends there, because CreateNew throws an
        // IOException for it.
        try
        {
            // Never over another file: a replay is small, a mistyped path may not be.
            await using var output = new FileStream(file, FileMode.CreateNew, FileAccess.Write);
            await output.WriteAsync(replay, cancel);
        }
        catch (IOException e)
        {
            await errors.WriteLineAsync($"admin: cannot write {file}: {e.Message}");
            return 1;
        }
        // Here output is the command's writer again: the stream of the same name hid it only
        // inside the try block.
        output.WriteLine($"wrote the replay of run {runId} to {file} ({replay.Length} bytes); watch it with: tavro-runner replay {file}");
        return 0;
    }

    /// <summary>One run to look at on one line: when, why, whose, which, and how to get its replay.</summary>
    private static string ReviewLine(RunForReview run)
    {
        // A null RunId means there is no stored run to name, so the run id, its state and the
        // removed mark are all left out.
        var kept = run.RunId is null ? "" : $", run {run.RunId} {run.State}{(run.Removed ? " (removed)" : "")}";
        var replay = run.HasReplay ? $"  [replay: admin replay {run.RunId} FILE]" : "";
        // Scores keep up to three decimals and seconds one, without trailing zeros: 1200.50 prints
        // as 1200.5.
        return string.Create(CultureInfo.InvariantCulture,
            $"{run.At:yyyy-MM-dd HH:mm:ss}Z  {run.Kind} {run.Code}  {run.PlayerId} ({run.PlayerName}{(run.PlayerBanned ? ", banned" : "")})  {run.Board}/{run.ClientRunId}  score {run.Score:0.###} in {run.RunSeconds:0.#} s{kept}: {run.Reason}{replay}");
    }

    /// <summary>
    /// The ban date and reason are added only when BannedAt is set, so a line without BANNED is a
    /// player who is not banned.
    /// </summary>
    private static string PlayerLine(PlayerRecord player) =>
        string.Create(CultureInfo.InvariantCulture, $"{player.Id}  {player.Name}  registered {player.CreatedAt:yyyy-MM-dd}")
        + (player.BannedAt is { } banned ? string.Create(CultureInfo.InvariantCulture, $"  BANNED {banned:yyyy-MM-dd}: {player.BanReason}") : "");

    /// <summary>
    /// Turns a store's yes or no into a message and an exit code: true writes success to the output
    /// writer and gives 0, false writes failure with the admin prefix to the error writer and gives
    /// 1.
    /// </summary>
    private int Done(bool done, string success, string failure)
    {
        (done ? output : errors).WriteLine(done ? success : $"admin: {failure}");
        return done ? 0 : 1;
    }
}
