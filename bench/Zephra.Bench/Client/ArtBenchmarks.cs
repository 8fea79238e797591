using BenchmarkDotNet.Attributes;
using Zephra.Client.App.Art;
using Zephra.Client.App.Audio;

namespace Zephra.Bench.Client;

/// <summary>Start-up cost of the generated pictures and sounds (no glyphs, so no font is needed).</summary>
[MemoryDiagnoser]
public class ArtBenchmarks
{
    [Params("ace_spade", "king_heart", "pic0", "table_felt", "table_bg", "loading_bg", "logo", "button_green")]
    public string Picture { get; set; } = "";

    private ArtRecipe _recipe = null!;

    [GlobalSetup]
    public void Setup() => _recipe = ArtCatalogue.Find(Picture)!;

    [Benchmark]
    public Canvas Render() => _recipe.Render(NoGlyphs.Instance);
}

[MemoryDiagnoser]
public class SoundBenchmarks
{
    [Benchmark]
    public int RenderAllCues() => SoundBank.RenderAll().Count;
}
