namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>An achievement as the game declares it to the platform: its identifier and what the player reads.</summary>
public sealed record AchievementDefinition(string Id, string Title, string Description);
