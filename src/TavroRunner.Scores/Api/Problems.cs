/*
 * Builds the API's error answers, fixing the status and wording of each in one place so that
 * handlers only choose which to return. Several share a status, 404 above all, so the title is
 * what tells them apart. The methods keep no state, and those with parameters put the caller's
 * text or numbers into the answer.
 */
namespace TavroRunner.Scores.Api;

/// <summary>The API's refusals, each an RFC 7807 problem with a title a client developer can act on.</summary>
internal static class Problems
{
    /// <summary>
    /// The title is the caller's, since a 400 covers unlike causes such as a bad count, week, name
    /// or run.
    /// </summary>
    public static IResult BadRequest(string title, string detail) =>
        TypedResults.Problem(statusCode: StatusCodes.Status400BadRequest, title: title, detail: detail);

    public static IResult UnknownBoard() =>
        TypedResults.Problem(statusCode: StatusCodes.Status404NotFound, title: "Unknown board",
            detail: "There is no board with this id.");

    /// <summary>
    /// For a board id that passed the check but holds no standing for the player under the
    /// requested key.
    /// </summary>
    public static IResult NotOnBoard() =>
        TypedResults.Problem(statusCode: StatusCodes.Status404NotFound, title: "No score yet",
            detail: "This player has no score on this board yet.");

    public static IResult RunIdReused() =>
        TypedResults.Problem(statusCode: StatusCodes.Status409Conflict, title: "Run id already used",
            detail: "This client run id was already reported with a different board or score.");

    /// <summary>
    /// For a run that is well formed but whose score RunCheck.RefusalReason rejects; faults of
    /// shape go to BadRequest.
    /// </summary>
    public static IResult ScoreRefused(string detail) =>
        TypedResults.Problem(statusCode: StatusCodes.Status422UnprocessableEntity, title: "Score refused", detail: detail);

    public static IResult TooLarge(string detail) =>
        TypedResults.Problem(statusCode: StatusCodes.Status413PayloadTooLarge, title: "Replay too large", detail: detail);

    /// <summary>
    /// The number is the server's MaxTopCount, so the text follows the configuration.
    /// </summary>
    public static IResult NoReplay(int places) =>
        TypedResults.Problem(statusCode: StatusCodes.Status404NotFound, title: "No replay",
            detail: $"Replays are served for the runs that hold the first {places} places of a board; this is not one of them.");

    /// <summary>
    /// Sending the same id again keeps giving this answer while the stored hash differs, hence the
    /// advice to use a new one.
    /// </summary>
    public static IResult RegistrationSpent() =>
        TypedResults.Problem(statusCode: StatusCodes.Status409Conflict, title: "Registration id spent",
            detail: "The player registered under this id no longer has the token it gives (it was revoked); register under a new id.");

    public static IResult UnknownPlayer() =>
        TypedResults.Problem(statusCode: StatusCodes.Status404NotFound, title: "Unknown player", detail: "There is no player with this id.");

    public static IResult OperatorsOff() =>
        TypedResults.Problem(statusCode: StatusCodes.Status404NotFound, title: "Operator tools are off",
            detail: "Set Scores:OperatorKeyHash (\"admin new-key\" makes a key and its hash) to turn them on.");

    /// <summary>
    /// The wait appears only in the detail text, in whole seconds: 30 reads "Try again in 30 s."
    /// </summary>
    public static IResult TooManyRequests(int retrySeconds) =>
        TypedResults.Problem(statusCode: StatusCodes.Status429TooManyRequests, title: "Too many requests", detail: $"Try again in {retrySeconds} s.");
}
