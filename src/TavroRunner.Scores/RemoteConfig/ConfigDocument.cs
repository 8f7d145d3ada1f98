namespace TavroRunner.Scores.RemoteConfig;

/// <summary>A configuration as sent, and its entity tag (a hash of exactly these bytes).</summary>
internal sealed record ConfigDocument(byte[] Body, string ETag);
