namespace TavroRunner.Engine.Routines;

/// <summary>What a routine waits for before its next step. Routines yield only these.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, Func<bool>? condition)
    {
        Kind = kind;
        SecondsValue = seconds;
        Condition = condition;
    }

    internal WaitKind Kind { get; }

    internal float SecondsValue { get; }

    internal Func<bool>? Condition { get; }

    /// <summary>Resume on the first later frame at which this much game time has passed.</summary>
    public static Wait Seconds(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A wait must be a finite, non-negative number of seconds.");
        }

        return new Wait(WaitKind.Seconds, seconds, null);
    }

    /// <summary>Resume once the condition holds; it is tested at once and then once per frame.</summary>
    public static Wait Until(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new Wait(WaitKind.Until, 0, condition);
    }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame { get; } = new(WaitKind.NextFrame, 0, null);
}
