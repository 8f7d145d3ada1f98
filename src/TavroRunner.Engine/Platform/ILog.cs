namespace TavroRunner.Engine.Platform;

/// <summary>The game's diagnostics: plain lines. Safe to call from any thread.</summary>
public interface ILog
{
    void Write(LogLevel level, string line);
}
