using BenchmarkDotNet.Attributes;
using Hazelpop.Game.Art;

namespace Hazelpop.Bench;

/// <summary>
/// Making the game's pictures and sounds. StartUp is what a start costs: the baked pictures read from
/// assets/Art while the sounds are synthesised beside them (as GameArt.EnsureLoaded does). DrawByCode is the
/// fallback when the baked files are missing or stale; the art tool pays it once per bake.
/// The first start in a fresh process adds the JIT: `dotnet run -c Release --project tools/Hazelpop.ArtTool -- --time`.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ArtBench
{
    [GlobalSetup]
    public void Setup()
    {
        GameArt.EnsureLoaded();
        GameSounds.EnsureLoaded();
        if (!GameArt.LoadedFromBaked) throw new InvalidOperationException("assets/Art is not baked: run tools/Hazelpop.ArtTool first");
    }

    [Benchmark]
    public double StartUp()
    {
        var sounds = Task.Run(() => GameSounds.Rebuild());
        return GameArt.Rebuild(fromBaked: true) + sounds.Result;
    }

    [Benchmark]
    public double LoadBakedPictures() => GameArt.Rebuild(fromBaked: true);

    [Benchmark]
    public double SynthesiseSounds() => GameSounds.Rebuild();

    [Benchmark]
    public double DrawByCode() => GameArt.Rebuild(fromBaked: false);
}
