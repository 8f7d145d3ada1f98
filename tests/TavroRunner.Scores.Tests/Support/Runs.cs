/*
 * Sends a run report as the given player and returns the response unchecked, so tests can also
 * assert on refusals.
 */
using System.Net.Http.Json;

namespace TavroRunner.Scores.Tests.Support;

internal static class Runs
{
    public static Task<HttpResponseMessage> SubmitAsync(this HttpClient player, double score, string runId, double seconds = 600,
        int character = 0, string board = ScoresServer.Board) =>
        player.PostAsJsonAsync($"/v1/boards/{board}/scores", new { score, runSeconds = seconds, character, clientRunId = runId });
}
