using System.Globalization;
using System.Text;

namespace TavroRunner.Engine.Platform;

/// <summary>
/// The desktop log: each line goes to a file and to stderr. Safe from any thread. A file that cannot be opened or
/// written leaves stderr logging working. The file is rotated when it reaches <see cref="DefaultMaxFileBytes"/>
/// (the previous ones are kept as <c>.1</c> and <c>.2</c>), so it never fills the disk across many launches.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    /// <summary>Size at which the file is moved to <c>.1</c> and a new one started.</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;

    /// <summary>Old files kept beside the current one.</summary>
    public const int KeptOldFiles = 2;

    /// <summary>Characters of one message that are written; the rest is cut (a value from outside can be any length).</summary>
    public const int MaxMessageLength = 4000;

    private readonly Lock _gate = new();
    private readonly TextWriter _errorOutput;
    private readonly long _maxFileBytes;
    private StreamWriter? _file;
    private long _fileBytes;

    /// <param name="path">The log file; lines are appended to it.</param>
    /// <param name="errorOutput">Where the same lines go besides the file (the host's stderr).</param>
    /// <param name="maxFileBytes">Size at which the file is rotated.</param>
    public FileLog(string path, TextWriter errorOutput, long maxFileBytes = DefaultMaxFileBytes)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(errorOutput);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFileBytes);
        Path = path;
        _maxFileBytes = maxFileBytes;
        _errorOutput = errorOutput;
        try
        {
            if (System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) is { Length: > 0 } directory)
            {
                Directory.CreateDirectory(directory);
            }

            OpenFile();
        }
        catch (Exception e) when (IsFileFailure(e))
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
            WriteToFile(formatted);
            WriteToErrorOutput(formatted);
        }
    }

    /// <summary>A line for the file only: detail for whoever reads the log (a stack trace), noise on a terminal.</summary>
    public void WriteDetail(LogLevel level, string line)
    {
        var formatted = Format(level, line);
        lock (_gate)
        {
            WriteToFile(formatted);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            CloseFile();
        }
    }

    private void OpenFile()
    {
        var existing = new FileInfo(Path);
        if (existing.Exists && existing.Length >= _maxFileBytes)
        {
            Rotate();
        }

        var stream = RegularFile.OpenForAppend(Path);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
    }

    /// <summary>The current file becomes <c>.1</c>, <c>.1</c> becomes <c>.2</c>, and the oldest is dropped.</summary>
    private void Rotate()
    {
        File.Delete($"{Path}.{KeptOldFiles}");
        for (var n = KeptOldFiles - 1; n >= 1; n--)
        {
            if (File.Exists($"{Path}.{n}"))
            {
                File.Move($"{Path}.{n}", $"{Path}.{n + 1}");
            }
        }

        File.Move(Path, $"{Path}.1");
    }

    private void WriteToFile(string formatted)
    {
        if (_file is null)
        {
            return;
        }

        try
        {
            if (_fileBytes >= _maxFileBytes)
            {
                CloseFile();
                OpenFile();
            }

            _file!.WriteLine(formatted);
            _fileBytes += Encoding.UTF8.GetByteCount(formatted) + Environment.NewLine.Length;
        }
        catch (Exception e) when (IsFileFailure(e) || e is ObjectDisposedException)
        {
            CloseFile();
            WriteToErrorOutput(Format(LogLevel.Warning, $"Log: '{Path}' cannot be written ({e.Message}); logging to stderr only."));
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

    private static bool IsFileFailure(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;

    /// <summary>One line per call: line breaks inside a message are escaped so no one can forge a line, and a long message is cut.</summary>
    private static string Format(LogLevel level, string line)
    {
        var time = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        var text = line ?? "";
        if (text.Length > MaxMessageLength)
        {
            var kept = char.IsHighSurrogate(text[MaxMessageLength - 1]) ? MaxMessageLength - 1 : MaxMessageLength;
            text = $"{text[..kept]}... ({text.Length - kept} more characters)";
        }

        text = text.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);
        return $"{time} {LevelName(level)} {text}";
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };
}
