namespace TavroRunner.Game.Replays;

/// <summary>What happened at a step of a recorded run.</summary>
public enum ReplayEventKind
{
    /// <summary>The jump press (a click on the field, Space, a gamepad's A), as the world saw it in this step.</summary>
    Press = 0,

    /// <summary>The player asked for the revive video; the world waits behind the offer whatever the video does.</summary>
    ReviveAsked = 1,

    /// <summary>The revive video paid out: the run goes on from its score before this step.</summary>
    Revived = 2,

    /// <summary>The player turned the revive offer down before this step.</summary>
    Declined = 3,
}
