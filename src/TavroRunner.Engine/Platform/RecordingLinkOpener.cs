namespace TavroRunner.Engine.Platform;

/// <summary>
/// The link opener of scripted runs: it keeps the links it is asked to open, in order, instead of starting a
/// browser, so a script can check them. It refuses what the system opener refuses.
/// </summary>
public sealed class RecordingLinkOpener(ILog log) : ILinkOpener
{
    private readonly List<string> _opened = [];

    /// <summary>Every link opened so far, oldest first.</summary>
    public IReadOnlyList<string> Opened => _opened;

    /// <summary>A recorded link always opens; never raised.</summary>
    public event Action<string>? OpenFailed
    {
        add { }
        remove { }
    }

    public bool Open(string url)
    {
        if (!SystemLinkOpener.AcceptWebLink(url, log, out var link))
        {
            return false;
        }

        _opened.Add(link.AbsoluteUri);
        log.Info($"Links: '{link.AbsoluteUri}' recorded; scripted runs open no browser.");
        return true;
    }
}
