namespace TavroRunner.Game.Art;

/// <summary>Writes the generated cast as PNG contact sheets for review.</summary>
public static class ArtExporter
{
    public static void ExportAll(string directory)
    {
        Directory.CreateDirectory(directory);
    }
}
