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

try
{
    await app.StartAsync();
}
catch (IOException e)
{
    // An address already taken (another server on the port) or one this machine does not have: a line, not a crash,
    // so a supervisor sees an exit code it can act on.
    await Console.Error.WriteLineAsync($"TavroRunner.Scores: cannot listen: {e.Message}");
    await app.DisposeAsync();
    return 1;
}

await app.WaitForShutdownAsync();
await app.DisposeAsync();
return 0;
