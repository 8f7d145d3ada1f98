namespace TavroRunner.Scores.Api;

/// <summary>The week a board covers: <paramref name="Id"/> is the date it starts on, as a client asks for it again.</summary>
internal sealed record WeekPeriod(string Id, DateTimeOffset Starts, DateTimeOffset Ends);
