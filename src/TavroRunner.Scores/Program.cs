using System.Data.Common;
using TavroRunner.Scores.Hosting;

var app = ScoresApp.Build(args);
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
