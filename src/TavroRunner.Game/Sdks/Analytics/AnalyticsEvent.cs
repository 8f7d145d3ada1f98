namespace TavroRunner.Game.Sdks.Analytics;

/// <summary>One analytics event as the game hands it over: the token, the transaction id, and no revenue or receipt.</summary>
public sealed record AnalyticsEvent(string Token, string TransactionId, double? Revenue = null, string? Receipt = null);
