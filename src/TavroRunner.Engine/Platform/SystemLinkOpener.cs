using System.ComponentModel;
using System.Diagnostics;

namespace TavroRunner.Engine.Platform;

/// <summary>
/// Opens web pages in the system browser. Only absolute http and https links are handed over, to the
/// platform's opener (xdg-open, open, or the URL handler on Windows), started directly with the link as one
/// argument: no shell ever sees it, so a link cannot become a command or an option.
/// </summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    private readonly ILog _log;
    private readonly Func<ProcessStartInfo, bool> _start;
    private readonly string? _program;

    public SystemLinkOpener(ILog log)
        : this(log, null)
    {
    }

    /// <summary>
    /// For tests: <paramref name="start"/> stands in for starting the opener (false when it did not start), and
    /// <paramref name="program"/>, a path, for the platform's opener, so no test changes the process's search path.
    /// </summary>
    internal SystemLinkOpener(ILog log, Func<ProcessStartInfo, bool>? start, string? program = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _start = start ?? StartAndWatch;
        _program = program;
    }

    public event Action<string>? OpenFailed;

    public bool Open(string url)
    {
        if (!AcceptWebLink(url, _log, out var link))
        {
            return false;
        }

        var info = CreateStartInfo(link.AbsoluteUri, _program);
        try
        {
            if (!_start(info))
            {
                _log.Warning($"Links: '{info.FileName}' did not start for '{link.AbsoluteUri}'.");
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Error($"Links: cannot open '{link.AbsoluteUri}': the system opener '{info.FileName}' is missing or failed ({e.Message}).");
            return false;
        }
    }

    /// <summary>A link any opener may hand on; a refused one is logged.</summary>
    internal static bool AcceptWebLink(string? url, ILog log, out Uri link)
    {
        if (TryParseWebLink(url, out link))
        {
            return true;
        }

        log.Warning($"Links: refused to open '{url}': only http and https links are opened.");
        return false;
    }

    /// <summary>An absolute http or https link with a host; everything else (file:, javascript:, paths) is refused.</summary>
    internal static bool TryParseWebLink(string? url, out Uri link)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(parsed.Host))
        {
            link = parsed;
            return true;
        }

        link = null!;
        return false;
    }

    internal static ProcessStartInfo CreateStartInfo(string link, string? program = null)
    {
        ProcessStartInfo info;
        if (program is not null)
        {
            info = new ProcessStartInfo(program);
        }
        else if (OperatingSystem.IsWindows())
        {
            info = new ProcessStartInfo(Path.Combine(Environment.SystemDirectory, "rundll32.exe"));
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
        }

        info.ArgumentList.Add(link);
        info.UseShellExecute = false;

        // The automation mode speaks JSON on stdout; a browser's chatter must not end up in it.
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        return info;
    }

    /// <summary>Starts the opener without waiting for it; a failure it reports later is logged.</summary>
    private bool StartAndWatch(ProcessStartInfo info)
    {
        var process = Process.Start(info);
        if (process is null)
        {
            return false;
        }

        var link = info.ArgumentList[^1];
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.Exited += (_, _) =>
        {
            if (process.ExitCode != 0)
            {
                _log.Warning($"Links: the system opener ended with code {process.ExitCode} for '{link}'.");
                OpenFailed?.Invoke(link);
            }

            process.Dispose();
        };
        process.EnableRaisingEvents = true;
        return true;
    }
}
