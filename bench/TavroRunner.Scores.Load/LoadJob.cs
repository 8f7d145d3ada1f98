namespace TavroRunner.Scores.Load;

/// <summary>What one load client process sends: the operations (true for a submission, false for a top-10 read)
/// from <paramref name="First"/> in steps of <paramref name="Stride"/>, with <paramref name="Clients"/> requests in
/// flight, as the players whose tokens are given; replays of <paramref name="ReplayBytes"/> each (null: as long as
/// the game's).</summary>
internal sealed record LoadJob(Uri[] Servers, string[] Tokens, bool[] Operations, int First, int Stride, int Clients, int Seed, int? ReplayBytes);
