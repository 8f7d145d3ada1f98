namespace TavroRunner.Engine.Platform;

public interface ILinkOpener
{
    /// <summary>Opens a web page in the system browser; false if the link was refused or could not be handed over.</summary>
    bool Open(string url);
}
