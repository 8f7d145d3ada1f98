/*
 * Carries a board id with the player's runs on it.
 */
using TavroRunner.Scores.Storage;

namespace TavroRunner.Scores.Api;

internal sealed record OwnRunsResponse(string Board, IReadOnlyList<OwnRun> Runs);
