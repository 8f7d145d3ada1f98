namespace TavroRunner.Scores.Ranking;

/// <summary>A board's set as Redis holds it: whether it is ready to answer, the highest version it holds, and
/// whether some process is rebuilding it.</summary>
internal sealed record BoardStatus(bool Ready, bool Building, long Version, bool Locked);
