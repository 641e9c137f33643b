using Hazelpop.Game.Art;
using StbImageWriteSharp;

// Bakes every picture the game draws into assets/Art, so start-up reads them instead of drawing.
// Run after changing the drawing code (and raise GameArt.ArtVersion): dotnet run --project tools/Hazelpop.ArtTool [-- OUT_DIR]
// With --icons DIR it paints the release's icons instead.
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
if (args.Length > 0 && args[0] == "--icons")
{
    // The release's icons: hazelpop-N.png for every size, hazelpop.ico and hazelpop.icns.
    var iconDir = args.Length > 1 ? args[1] : "icons";
    Directory.CreateDirectory(iconDir);
    var pngs = new Dictionary<int, byte[]>();
    foreach (int size in AppIcon.Sizes.Append(1024))
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(AppIcon.Paint(size), size, size, ColorComponents.RedGreenBlueAlpha, ms);
        pngs[size] = ms.ToArray();
        if (size <= 512) File.WriteAllBytes(Path.Combine(iconDir, $"hazelpop-{size}.png"), pngs[size]);
    }
    File.WriteAllBytes(Path.Combine(iconDir, "hazelpop.ico"), AppIcon.Ico([.. new[] { 16, 24, 32, 48, 64, 128, 256 }.Select(s => (s, pngs[s]))]));
    File.WriteAllBytes(Path.Combine(iconDir, "hazelpop.icns"), AppIcon.Icns([.. new[] { 16, 32, 64, 128, 256, 512, 1024 }.Select(s => (s, pngs[s]))]));
    Console.WriteLine($"Icons in {iconDir}: {string.Join(", ", AppIcon.Sizes)} px, hazelpop.ico, hazelpop.icns");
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
