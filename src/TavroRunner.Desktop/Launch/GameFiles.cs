namespace TavroRunner.Desktop.Launch;

/// <summary>The names this game gives its folder and its files on the player's machine.</summary>
public static class GameFiles
{
    /// <summary>The game's folder inside each of the platform's base directories.</summary>
    public const string AppFolderName = "tavro-runner";

    /// <summary>The log's file name inside the data directory.</summary>
    public const string LogFileName = "tavro-runner.log";
}
