namespace TavroRunner.Engine.Routines;

internal enum WaitKind
{
    /// <summary>A default-constructed wait: a programming error, rejected when yielded.</summary>
    None,
    Seconds,
    Until,
    NextFrame,
}
