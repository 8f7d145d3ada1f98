namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>How the score server answered a run: <paramref name="Trouble"/> says why it was refused, or why it is to be sent again.</summary>
public sealed record SubmitAnswer(SubmitResult Result, ServerTrouble? Trouble = null);
