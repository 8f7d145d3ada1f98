namespace TavroRunner.Engine.Platform;

public interface ILinkOpener
{
    /// <summary>
    /// A link that was handed over could not be shown after all (the system's opener ended in failure), on the
    /// opener's own thread; the link is the argument.
    /// </summary>
    event Action<string>? OpenFailed;

    /// <summary>Opens a web page in the system browser; false if the link was refused or could not be handed over.</summary>
    bool Open(string url);
}
