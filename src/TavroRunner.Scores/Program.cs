using TavroRunner.Scores.Hosting;

var app = ScoresApp.Build(args);
await ScoresApp.PrepareDatabaseAsync(app, app.Lifetime.ApplicationStopping);
await app.RunAsync();
