using System.Data.Common;
using TavroRunner.Scores.Hosting;
using TavroRunner.Scores.Operators;

if (args is ["admin", .. var command])
{
    return await AdminCommand.RunAsync(command);
}

if (SettingsProblem.Build(args, out var problem) is not { } app)
{
    // Settings are checked before any logger is used, so the reason is a plain line on stderr.
    await Console.Error.WriteLineAsync($"TavroRunner.Scores: the settings cannot be used: {problem}");
    return 1;
}

try
{
    await ScoresApp.PrepareDatabaseAsync(app, app.Lifetime.ApplicationStopping);
}
catch (Exception e) when (e is DbException or TimeoutException or IOException or UnauthorizedAccessException)
{
    // No schema, no service: leave with a line an operator can act on, and let the supervisor try again.
    ScoresLog.DatabaseUnavailable(app.Logger, e.Message);
    return 1;
}

await app.RunAsync();
return 0;
