using System.Net.Http.Json;

namespace TavroRunner.Scores.Tests.Support;

internal static class Runs
{
    /// <summary>Stands for a replay where a test counts runs without playing them (see <see cref="ScoresServer.CountPendingRunsAsync"/>).</summary>
    public static readonly string NoReplay = Convert.ToBase64String("TVRP"u8);

    public static Task<HttpResponseMessage> SubmitAsync(this HttpClient player, double score, string runId, double seconds = 600,
        int character = 0, string board = ScoresServer.Board, string? replay = null) =>
        player.PostAsJsonAsync($"/v1/boards/{board}/scores", new { score, runSeconds = seconds, character, clientRunId = runId, replay = replay ?? NoReplay });
}
