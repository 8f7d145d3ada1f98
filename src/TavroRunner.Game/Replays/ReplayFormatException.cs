namespace TavroRunner.Game.Replays;

/// <summary>Bytes that are not a whole, readable replay; the message says what is wrong, for the player or the log.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException()
    {
    }

    public ReplayFormatException(string message)
        : base(message)
    {
    }

    public ReplayFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
