/*
 * Sets the tag FileLog prints; unlisted values print as INFO.
 */
namespace TavroRunner.Engine.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
