namespace TavroRunner.Game.Sdks.Analytics;

/// <summary>An event waiting in the outbox: its id (a resend under it is stored once), kind, time in UTC and own fields as JSON.</summary>
public sealed record QueuedEvent(long Sequence, string EventId, string Kind, string At, string FieldsJson);
