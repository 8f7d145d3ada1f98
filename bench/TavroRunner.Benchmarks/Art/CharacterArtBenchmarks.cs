using BenchmarkDotNet.Attributes;
using TavroRunner.Game.Art;
using TavroRunner.Game.Catalogue;

namespace TavroRunner.Benchmarks.Art;

/// <summary>
/// Generation cost of the character art. Targets: one full set under 5 ms, the 106 slot icons under 100 ms,
/// and all 106 full sets under 200 MB of texture memory (reported by <see cref="AllFullSets"/>'s memory column
/// and its returned byte count).
/// </summary>
[MemoryDiagnoser]
public class CharacterArtBenchmarks
{
    private CharacterTheme[] _themes = [];
    private string[] _identifiers = [];

    [GlobalSetup]
    public void Setup()
    {
        var catalogue = CharacterCatalogue.Load();
        _themes = Enumerable.Range(0, catalogue.Count).Select(n => catalogue.ArtOf(n).Theme).ToArray();
        _identifiers = Enumerable.Range(0, catalogue.Count).Select(n => catalogue.ArtOf(n).Identifier).ToArray();
    }

    [Benchmark]
    public CharacterArt OneFullSet()
    {
        var art = new CharacterArt(86, _identifiers[86], _themes[86]);
        art.GenerateAll();
        return art;
    }

    [Benchmark]
    public int AllIcons()
    {
        var pixels = 0;
        for (var n = 0; n < _themes.Length; n++)
        {
            pixels += new CharacterArt(n, _identifiers[n], _themes[n]).Player.Texture.Pixels.Length;
        }

        return pixels;
    }

    [Benchmark]
    public long AllFullSets()
    {
        long bytes = 0;
        for (var n = 0; n < _themes.Length; n++)
        {
            var art = new CharacterArt(n, _identifiers[n], _themes[n]);
            art.GenerateAll();
            bytes += art.GeneratedBytes;
        }

        return bytes;
    }

    [Benchmark]
    public CharacterCatalogue LoadCatalogue() => CharacterCatalogue.Load();
}
