namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>A finished run waiting in the outbox; <paramref name="ClientRunId"/> makes a resend count once.</summary>
public sealed record PendingReport(long Sequence, string ClientRunId, string Board, long Score, double RunSeconds, int Character, string? PlayerName);
