namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>How the score server answered a run: <paramref name="Trouble"/> says why it was refused, or why it is to be
/// sent again; <paramref name="State"/> is where a run the server has stands there ("pending" until its replay has
/// been played again, then "verified" or "refused"), null from a server that ranks what it takes.</summary>
public sealed record SubmitAnswer(SubmitResult Result, ServerTrouble? Trouble = null, string? State = null);
