namespace TavroRunner.Scores.Load;

/// <summary>A load run's shape: <paramref name="ClientProcesses"/> processes share the <paramref name="Clients"/>
/// requests in flight; <paramref name="WarmUp"/> of sending goes unmeasured first; replays of
/// <paramref name="ReplayBytes"/> each (null: as long as the game's).</summary>
internal sealed record LoadSettings(string Database, int Clients, int Submissions, int Reads, int Players, int Processes, int Seed,
    int ClientProcesses, TimeSpan WarmUp, int? ReplayBytes);
