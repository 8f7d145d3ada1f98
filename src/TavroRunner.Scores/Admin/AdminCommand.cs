using Microsoft.Extensions.Options;
using TavroRunner.Scores.Hosting;
using TavroRunner.Scores.Ranking;
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Admin;

/// <summary>
/// The operator's commands, run instead of the server: <c>dotnet TavroRunner.Scores.dll admin GROUP VERB [options]
/// [settings]</c>, with the same settings as the server (so they reach the same database and Redis). Exit codes:
/// 0 done, 1 could not run (no database, no Redis), 2 a mistake on the command line, 3 a check found differences.
/// </summary>
internal static class AdminCommand
{
    public const string Word = "admin";

    private const string Usage = """
        usage: admin ranks check [--board ID] [--repair] [settings]
          ranks check   compare every board's Redis set with the database, place by place
          --board ID    only this board (and its weeks)
          --repair      rebuild from the database each board that differs
        """;

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length < 2 || args[0] != "ranks" || args[1] != "check")
        {
            await errors.WriteLineAsync(Usage);
            return 2;
        }
        string? board = null;
        var repair = false;
        // The server's own log lines would mix with the report; warnings and errors still show.
        var settings = new List<string> { "--Logging:LogLevel:Default=Warning" };
        for (var i = 2; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--board" when i + 1 < args.Length:
                    board = args[++i];
                    break;
                case "--repair":
                    repair = true;
                    break;
                case var setting when setting.StartsWith("--", StringComparison.Ordinal) && setting.Contains('=', StringComparison.Ordinal):
                    settings.Add(setting);
                    break;
                default:
                    await errors.WriteLineAsync($"admin: '{args[i]}' is not an option here.\n{Usage}");
                    return 2;
            }
        }
        WebApplication app;
        try
        {
            app = ScoresApp.Build([.. settings]);
        }
        catch (OptionsValidationException e)
        {
            await errors.WriteLineAsync($"admin: the settings cannot be used: {string.Join(" ", e.Failures)}");
            return 1;
        }
        await using (app)
        {
            if (!app.Services.GetRequiredService<RedisConnection>().IsConfigured)
            {
                await errors.WriteLineAsync("admin: no rank index to check: set ConnectionStrings:Redis.");
                return 1;
            }
            try
            {
                await SchemaMigrator.MigrateAsync(app.Services.GetRequiredService<ScoreDatabase>(), CancellationToken.None);
                var check = new RankCheck(app.Services.GetRequiredService<RankIndex>(), app.Services.GetRequiredService<RankRecords>(), output);
                return await check.RunAsync(board, repair, CancellationToken.None);
            }
            catch (Exception e) when (RedisConnection.IsOutage(e) || e is System.Data.Common.DbException or IOException)
            {
                await errors.WriteLineAsync($"admin: {e.Message}");
                return 1;
            }
        }
    }
}
