using System.Data.Common;
using Microsoft.Extensions.Options;
using TavroRunner.Scores.Hosting;

if (args.Length > 0 && args[0] == TavroRunner.Scores.Admin.AdminCommand.Word)
{
    return await TavroRunner.Scores.Admin.AdminCommand.RunAsync(args[1..], Console.Out, Console.Error);
}

WebApplication app;
try
{
    app = ScoresApp.Build(args);
}
catch (OptionsValidationException e)
{
    // Settings are checked while the host is built, before any logger exists.
    await Console.Error.WriteLineAsync($"TavroRunner.Scores: the settings cannot be used: {string.Join(" ", e.Failures)}");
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
