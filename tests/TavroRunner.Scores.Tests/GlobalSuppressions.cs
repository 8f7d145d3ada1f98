using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Security", "CA5394:Do not use insecure randomness", Justification = "A seeded load, so a failure can be repeated; nothing drawn is a secret.", Scope = "type", Target = "~T:TavroRunner.Scores.Tests.Ranking.RankIndexTests.Load")]
