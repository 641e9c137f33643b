using Hazelpop.Platform;
using PTexture = Hazelpop.Platform.Texture2D;

namespace Hazelpop.Desktop;

/// <summary>
/// Opening the window is most of a start's time (the X server, the GL driver loading, on a software
/// GL its compiler). While it opens, the first scene is built on another thread, and more threads
/// read and bleed the pictures that scene shows, rasterise the sizes of text it shows and paint the
/// icon; the window then only uploads them. Whatever was guessed wrong (a window the screen shrank, a text
/// sized by an animation) is made when first drawn, as it would be without this.
/// </summary>
public sealed class StartAhead
{
    /// <summary>The work done: pictures ready for upload, rasterised faces, the icon (null when it failed).</summary>
    internal sealed record Work(TextureCache.Prepared Pictures, FontSet.Raster[] Faces, PTexture? Icon);

    readonly TaskCompletionSource<Work> _work = new(TaskCreationOptions.RunContinuationsAsynchronously);
    Work? _taken;

    /// <summary>
    /// Starts the work for the engine's scene as a window of this size would draw it. Called on the
    /// thread that built the scene, before anything else touches it.
    /// </summary>
    public void Begin(Engine engine, int windowWidth, int windowHeight, string? fontPath, Func<PTexture>? icon)
    {
        var (textures, sizes) = Gather(engine, new ScreenMap(windowWidth, windowHeight));
        int threads = Math.Clamp(Environment.ProcessorCount - 1, 1, 4);
        // each part on its own, so one that fails leaves the others
        var pictures = Task.Run(() => Try(() => TextureCache.PrepareAhead(textures, threads)) ?? new TextureCache.Prepared());
        var faces = Task.Run(() => (fontPath != null ? Try(() => FontSet.Rasterise(fontPath, sizes).ToArray()) : null) ?? Array.Empty<FontSet.Raster>());
        var painted = Task.Run(() => icon != null ? Try(icon) : null);
        Task.WhenAll(pictures, faces, painted).ContinueWith(_ => _work.TrySetResult(new Work(pictures.Result, faces.Result, painted.Result)));
    }

    /// <summary>Nothing is prepared (the scene could not be built, or the comparison asks for it): the window waits for nothing.</summary>
    public void Skip() => _work.TrySetResult(new Work(new TextureCache.Prepared(), Array.Empty<FontSet.Raster>(), null));

    // Nothing is lost when a part fails: every picture and face is made when first drawn, and reports its own trouble then.
    static T? Try<T>(Func<T> make) where T : class
    {
        try { return make(); }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }

    /// <summary>Waits for the work (the window takes its pictures and faces).</summary>
    internal Work Take() => _taken ??= _work.Task.GetAwaiter().GetResult();

    /// <summary>The window's icon, painted meanwhile; null when it could not be.</summary>
    public PTexture? Icon => Take().Icon;

    /// <summary>
    /// What the first frame draws, by the recorder's own rules: pictures of visible sprites and UI
    /// images, and the real pixel sizes of visible UI texts. Called on the engine's thread.
    /// </summary>
    static (List<PTexture>, List<float>) Gather(Engine engine, in ScreenMap map)
    {
        var textures = new List<PTexture>();
        var seen = new HashSet<PTexture>(ReferenceEqualityComparer.Instance);
        var sizes = new List<float>();
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.IsAlive() || !go.ActiveInHierarchy) continue;
            var comps = go.ComponentList;
            for (int c = 0; c < comps.Count; c++)
            {
                switch (comps[c])
                {
                    case SpriteRenderer { Sprite: { } s } sr when sr.Color.A > 0 && sr.IsActiveAndEnabled:
                        if (seen.Add(s.Texture)) textures.Add(s.Texture);
                        break;
                    case UIImage { Sprite: { } s } img when img.Color.A > 0 && img.IsActiveAndEnabled:
                        if (seen.Add(s.Texture)) textures.Add(s.Texture);
                        break;
                    case UIText txt when txt.Color.A > 0 && txt.IsActiveAndEnabled && go.GetComponent<UIRect>() is { } rect:
                        var area = rect.Area;
                        float scale = area.Height != 0 ? MathF.Abs(rect.ScaledArea.Height / area.Height) : 1;
                        float size = txt.FontSize * scale * map.Scale;
                        if (size >= 0.5f) sizes.Add(size);
                        break;
                }
            }
        }
        return (textures, sizes);
    }
}
