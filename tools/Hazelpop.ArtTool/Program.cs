using Hazelpop.Game.Art;
using StbImageWriteSharp;

// Bakes every picture the game draws into assets/Art, so start-up reads them instead of drawing.
// Run after changing the drawing code (and raise GameArt.ArtVersion): dotnet run --project tools/Hazelpop.ArtTool [-- OUT_DIR]
if (args.Length > 0 && args[0] == "--time")
{
    // a first start in a fresh process, JIT included: what a player waits for
    var cold = System.Diagnostics.Stopwatch.StartNew();
    GameArt.EnsureLoaded();
    double art = cold.Elapsed.TotalMilliseconds;
    GameSounds.EnsureLoaded();
    Console.WriteLine($"Cold start: pictures {art:0} ms ({(GameArt.LoadedFromBaked ? "baked" : "drawn by code")}), pictures and sounds {cold.Elapsed.TotalMilliseconds:0} ms");
    return;
}
var outDir = args.Length > 0 ? args[0] : GameArt.BakedDirectory;
Directory.CreateDirectory(outDir);
int count = 0;
long bytes = 0;
var sw = System.Diagnostics.Stopwatch.StartNew();
GameArt.DrawAll((name, w, h, rgba) =>
{
    var path = Path.Combine(outDir, name + ".png");
    using (var f = File.Create(path)) new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, f);
    Interlocked.Increment(ref count);
    Interlocked.Add(ref bytes, new FileInfo(path).Length);
});
File.WriteAllText(Path.Combine(outDir, "stamp.txt"), GameArt.ArtVersion + "\n");
Console.WriteLine($"Baked {count} pictures ({bytes / 1024} KiB) into {outDir} in {sw.ElapsedMilliseconds} ms");
