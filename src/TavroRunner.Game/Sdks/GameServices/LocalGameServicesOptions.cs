
namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>How the local game services behave: answer latency, sign-in refusal, the player's name, the game's achievements.</summary>
public sealed record LocalGameServicesOptions
{
    /// <summary>
    /// Settings key that makes every sign-in fail while it holds 1, so a script can try the signed-out paths
    /// (<c>set int GameServicesSignInRefused 1</c>).
    /// </summary>
    public const string SignInRefusedKey = "GameServicesSignInRefused";

    /// <summary>How long every answer takes, in seconds of the overlay's game time.</summary>
    public float LatencySeconds { get; init; } = DefaultLatencySeconds;

    public const float DefaultLatencySeconds = 0.25f;

    /// <summary>
    /// The host steps at a fixed frame time (headless, a script): an answer from the online board is taken in the
    /// frame it is due in, which waits for it, so every run sees the same. A window played by a person never waits.
    /// </summary>
    public bool LockstepWithFrames { get; init; } = true;

    /// <summary>Every sign-in fails, whatever the settings say.</summary>
    public bool RefuseSignIn { get; init; }

    /// <summary>A name the player chose to play under; kept, and used from then on instead of the system's user name.</summary>
    public string? ProfileName { get; init; }

    /// <summary>The achievements the game declared, in the order the achievements screen lists them.</summary>
    public IReadOnlyList<AchievementDefinition> Achievements { get; init; } = [];

    /// <summary>Dates the scores and unlocks: the host's wall clock.</summary>
    public required TimeProvider Clock { get; init; }
}
