namespace TavroRunner.Desktop.Automation;

/// <summary>A script step that cannot run: a bad step, a missing object, a value of the wrong form.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException()
    {
    }

    public ScriptException(string message)
        : base(message)
    {
    }

    public ScriptException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
