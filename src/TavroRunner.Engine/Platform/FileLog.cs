using System.Globalization;
using System.Text;

namespace TavroRunner.Engine.Platform;

/// <summary>
/// The desktop log: each line goes to a file in the data directory and to stderr. Safe from any thread.
/// A file that cannot be opened or written leaves stderr logging working.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    /// <summary>The log's file name inside the data directory.</summary>
    public const string FileName = "tavro-runner.log";

    private readonly Lock _gate = new();
    private readonly TextWriter _errorOutput;
    private StreamWriter? _file;

    /// <param name="path">The log file; lines are appended to it.</param>
    /// <param name="errorOutput">Where the same lines go besides the file; stderr when not given.</param>
    public FileLog(string path, TextWriter? errorOutput = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = path;
        _errorOutput = errorOutput ?? Console.Error;
        try
        {
            if (System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) is { Length: > 0 } directory)
            {
                Directory.CreateDirectory(directory);
            }

            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            WriteToErrorOutput(Format(LogLevel.Warning, $"Log: '{path}' cannot be opened ({e.Message}); logging to stderr only."));
        }
    }

    public string Path { get; }

    /// <summary>Whether lines still reach the file.</summary>
    public bool IsWritingFile
    {
        get
        {
            lock (_gate)
            {
                return _file is not null;
            }
        }
    }

    public void Write(LogLevel level, string line)
    {
        var formatted = Format(level, line);
        lock (_gate)
        {
            if (_file is not null)
            {
                try
                {
                    _file.WriteLine(formatted);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    CloseFile();
                    WriteToErrorOutput(Format(LogLevel.Warning, $"Log: '{Path}' cannot be written ({e.Message}); logging to stderr only."));
                }
            }

            WriteToErrorOutput(formatted);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            CloseFile();
        }
    }

    private void CloseFile()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // Nothing more can be saved into a file that fails on close.
        }

        _file = null;
    }

    private void WriteToErrorOutput(string formatted)
    {
        try
        {
            _errorOutput.WriteLine(formatted);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A closed stderr leaves nowhere to report to; the game must go on.
        }
    }

    /// <summary>One line per call: line breaks inside a message are escaped so no one can forge a line.</summary>
    private static string Format(LogLevel level, string line)
    {
        var time = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        var text = (line ?? "").Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);
        return $"{time} {LevelName(level)} {text}";
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };
}
