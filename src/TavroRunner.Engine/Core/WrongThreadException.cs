namespace TavroRunner.Engine.Core;

/// <summary>
/// Thrown when code on another thread touches the scene. Such code must post its work through
/// <see cref="Stage.Post"/> instead; failing loudly here keeps a forgotten post from corrupting a frame.
/// </summary>
public sealed class WrongThreadException : InvalidOperationException
{
    public WrongThreadException()
        : base("The scene may only be changed on the main thread; post the work with Stage.Post.")
    {
    }

    public WrongThreadException(string message)
        : base(message)
    {
    }

    public WrongThreadException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
