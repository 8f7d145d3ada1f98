namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>A finished run waiting in the outbox; <paramref name="ClientRunId"/> makes a resend count once;
/// <paramref name="Replay"/> is its replay file in base64, which the server has played again before the run counts.</summary>
public sealed record PendingReport(long Sequence, string ClientRunId, string Board, long Score, double RunSeconds, int Character, string? PlayerName,
    string? Replay = null);
