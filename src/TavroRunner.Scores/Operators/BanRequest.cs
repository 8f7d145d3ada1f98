/*
 * Body of the ban request; OperatorActions trims Reason before storing it.
 */
namespace TavroRunner.Scores.Operators;

internal sealed record BanRequest(string Reason);
