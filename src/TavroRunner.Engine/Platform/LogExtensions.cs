/*
 * Forwards each shorthand to ILog.Write with its level fixed, so a log class implements only
 * Write.
 */
namespace TavroRunner.Engine.Platform;

public static class LogExtensions
{
    public static void Info(this ILog log, string line) => log.Write(LogLevel.Info, line);

    public static void Warning(this ILog log, string line) => log.Write(LogLevel.Warning, line);

    public static void Error(this ILog log, string line) => log.Write(LogLevel.Error, line);
}
