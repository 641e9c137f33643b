using System.Globalization;
using System.Numerics;
using Hazelpop.Platform;

namespace Hazelpop.Game.Art;

/// <summary>The animator set-ups and clips the game's objects play, and ready-made templates that carry them.
/// Names are the game's own. Every clip a burst or fall plays ends well within a second, the routines' wait.</summary>
public static class GameAnimations
{
    /// <summary>Bubble IDs a plain part can show (colours, specials and the combo bullets).</summary>
    public static readonly int[] PartIds = Enumerable.Range(1, 20).ToArray();

    /// <summary>Length of "Broken"; "BombBroken" is <see cref="BombBrokenLength"/>. Both end before the burst's one-second wait.</summary>
    public const float BrokenLength = 0.55f, BombBrokenLength = 0.7f;
    /// <summary>Particles thrown by a pop.</summary>
    public const int BurstParticles = 12;
    public const float TouchSquashLength = 0.12f, TouchWobbleLength = 0.3f;

    // ---------------------------------------------------------------- bubble parts

    /// <summary>On <c>TheBubble</c>: "Touched-ID-" + n for every ID (a quick squash), then the trigger "Touch"
    /// makes it wobble once it is back in "Idle"; "Broken" and "BombBroken" pop it.</summary>
    public static AnimatorController BubblePart()
    {
        var c = new AnimatorController();
        c.State("Idle", Still());
        foreach (var id in PartIds) c.State("Touched-ID-" + id, Squash("Touched-ID-" + id), next: "Idle");
        c.State("Wobble", Wobble("Wobble"), next: "Idle");
        c.State("Broken", Broken());
        c.State("BombBroken", BombBroken());
        c.Transition("Idle", "Touch", "Wobble");
        return c;
    }

    /// <summary>On <c>TheRingSquirrel</c> and <c>TheBlankBubble</c>: "Touched" squashes and wobbles;
    /// the trigger "Touch" does the same from rest; "Broken", "BombBroken".</summary>
    public static AnimatorController SpecialPart()
    {
        var c = new AnimatorController();
        c.State("Idle", Still());
        c.State("Touched", SquashAndWobble("Touched"), next: "Idle");
        c.State("Broken", Broken());
        c.State("BombBroken", BombBroken());
        c.Transition("Idle", "Touch", "Touched");
        return c;
    }

    /// <summary>On <c>TheChangingBubble</c>: as <see cref="SpecialPart"/>, but at rest it shimmers (a slow swirl and a soft pulse),
    /// so its animator should be enabled in the template.</summary>
    public static AnimatorController ChangingPart()
    {
        var c = new AnimatorController();
        c.State("Idle", Shimmer());
        c.State("Touched", SquashAndWobble("Touched"), next: "Idle");
        c.State("Broken", Broken());
        c.State("BombBroken", BombBroken());
        c.Transition("Idle", "Touch", "Touched");
        return c;
    }

    /// <summary>On <c>FrostyTemplate</c>: still at rest; the trigger "Die" cracks the ice, throws shards and fades it, then hides the overlay.</summary>
    public static AnimatorController Frost()
    {
        GameArt.EnsureLoaded();
        var c = new AnimatorController();
        c.State("Idle", Still());
        var die = new AnimationClip("Die", 0.6f) { Cosmetic = true };
        die.Tracks.Add(new AnimationTrack { Property = AnimProperty.SpriteIndex, Sprites = new[] { GameArt.Frost, GameArt.FrostCracked }, Keys = new[] { new Keyframe(0, 0), new Keyframe(0.06f, 1) } });
        die.Track(AnimProperty.Scale, (0, 1), (0.06f, 1.06f), (0.14f, 1.0f), (0.3f, 1.08f))
            .Track(AnimProperty.Alpha, (0, 1), (0.14f, 1), (0.3f, 0))
            .Track(AnimProperty.Active, (0, 1), (0.59f, 1), (0.6f, 0))
            .Event(0.1f, go => Spray(go, "Shard", GameArt.IceShard, Color.White, 6, 0.5f), cosmetic: true);
        AddSpray(die, "Shard", 6, 0.1f, 0.55f, 0.42f, fall: 0.35f, spin: true);
        c.State("Die", die);
        c.Transition(null, "Die", "Die");
        return c;
    }

    static AnimationClip Still() => new("Idle", 0.1f) { Cosmetic = true };

    static AnimationClip Squash(string name) =>
        new AnimationClip(name, TouchSquashLength) { Cosmetic = true }
            .Track(AnimProperty.ScaleX, (0, 1), (0.05f, 1.16f), (TouchSquashLength, 1))
            .Track(AnimProperty.ScaleY, (0, 1), (0.05f, 0.84f), (TouchSquashLength, 1));

    static AnimationClip Wobble(string name) =>
        new AnimationClip(name, TouchWobbleLength) { Cosmetic = true }
            .Track(AnimProperty.ScaleX, (0, 1), (0.07f, 0.93f), (0.14f, 1.05f), (0.21f, 0.98f), (TouchWobbleLength, 1))
            .Track(AnimProperty.ScaleY, (0, 1), (0.07f, 1.07f), (0.14f, 0.96f), (0.21f, 1.02f), (TouchWobbleLength, 1));

    static AnimationClip SquashAndWobble(string name) =>
        new AnimationClip(name, TouchSquashLength + TouchWobbleLength) { Cosmetic = true }
            .Track(AnimProperty.ScaleX, (0, 1), (0.05f, 1.16f), (0.12f, 1), (0.19f, 0.93f), (0.26f, 1.05f), (0.33f, 0.98f), (0.42f, 1))
            .Track(AnimProperty.ScaleY, (0, 1), (0.05f, 0.84f), (0.12f, 1), (0.19f, 1.07f), (0.26f, 0.96f), (0.33f, 1.02f), (0.42f, 1));

    static AnimationClip Shimmer()
    {
        var k = new AnimationClip("Idle", 2.4f, loop: true) { Cosmetic = true }
            .Track(AnimProperty.RotationZ, (0, 0), (0.6f, -18), (1.8f, 18), (2.4f, 0))
            .Track(AnimProperty.ColorR, (0, 1), (0.8f, 0.86f), (1.6f, 1), (2.4f, 1))
            .Track(AnimProperty.ColorG, (0, 1), (0.8f, 1), (1.6f, 0.86f), (2.4f, 1))
            .Track(AnimProperty.ColorB, (0, 1), (0.4f, 0.9f), (1.2f, 1), (2.0f, 0.9f), (2.4f, 1));
        return k;
    }

    /// <summary>The pop: the part swells and vanishes, a ring of light spreads, a burst of droplets of its colour flies off.</summary>
    static AnimationClip Broken()
    {
        GameArt.EnsureLoaded();
        var k = new AnimationClip("Broken", BrokenLength) { Cosmetic = true }
            .Track(AnimProperty.Scale, (0, 1), (0.07f, 1.22f))
            .Track(AnimProperty.Alpha, (0, 1), (0.06f, 1), (0.12f, 0))
            .Event(0.01f, go =>
            {
                var tint = GameArt.SplashColorOf(go.GetComponent<SpriteRenderer>()?.Sprite);
                Child(go, "Flash", GameArt.Glow, tint.WithAlpha(0.8f), 2, Vector3.Zero, 0.2f);
                // A burst of droplets of its colour, big and small, with a light spark among them.
                for (int i = 0; i < BurstParticles; i++)
                    Child(go, DropNames[i], GameArt.Droplet, i % 4 == 3 ? Color.White.WithAlpha(0.9f) : tint, 1, Vector3.Zero, i % 2 == 0 ? 0.6f : 0.4f);
            }, cosmetic: true)
            .Track("Flash", AnimProperty.Scale, (0, 0.2f), (0.02f, 0.25f), (0.25f, 0.75f))
            .Track("Flash", AnimProperty.Alpha, (0, 0.8f), (0.25f, 0));
        AddSpray(k, "Drop", BurstParticles, 0.02f, 0.5f, 0.42f, fall: 0.22f, spin: false);
        return k;
    }

    /// <summary>The bomb's burst: a white-gold flash that fills three cells and a spray of sparks.</summary>
    static AnimationClip BombBroken()
    {
        GameArt.EnsureLoaded();
        var k = new AnimationClip("BombBroken", BombBrokenLength) { Cosmetic = true }
            .Track(AnimProperty.Scale, (0, 1), (0.08f, 1.35f))
            .Track(AnimProperty.Alpha, (0, 1), (0.05f, 1), (0.1f, 0))
            .Event(0.01f, go =>
            {
                Child(go, "Flash", GameArt.Glow, new Color(1f, 0.93f, 0.6f, 1f), 3, Vector3.Zero, 0.4f);
                Child(go, "Core", GameArt.Glow, Color.White, 4, Vector3.Zero, 0.2f);
                Spray(go, "Spark", GameArt.Droplet, new Color(1f, 0.6f, 0.15f), 8, 0.5f);
            }, cosmetic: true)
            .Track("Flash", AnimProperty.Scale, (0, 0.4f), (0.05f, 1.1f), (0.45f, 2.1f))
            .Track("Flash", AnimProperty.Alpha, (0, 1), (0.12f, 1), (0.45f, 0))
            .Track("Core", AnimProperty.Scale, (0, 0.3f), (0.06f, 0.9f), (0.2f, 0.5f))
            .Track("Core", AnimProperty.Alpha, (0, 1), (0.2f, 0));
        AddSpray(k, "Spark", 8, 0.02f, 0.6f, 0.6f, fall: 0.2f, spin: false);
        return k;
    }

    /// <summary>
    /// Makes a child with a renderer that draws just above the part, or takes a spare one the part keeps (see
    /// <see cref="PutAwayEffect"/>) and sets it as a new one would be, in the same place among the children and the
    /// same drawing order.
    /// </summary>
    static GameObject Child(GameObject parent, string name, Sprite sprite, Color colour, int orderAbove, Vector3 at, float scale)
    {
        var go = SpareEffect(parent.Transform);
        SpriteRenderer sr;
        if (go != null)
        {
            go.Name = name;
            go.TakeNewInstanceId();
            go.Transform.SetAsLastSibling();
            go.Transform.LocalRotation = Quaternion.Identity;
            sr = go.GetComponent<SpriteRenderer>()!;
            sr.Enabled = true;
            sr.FlipX = sr.FlipY = false;
            go.SetActive(true);
        }
        else
        {
            go = new GameObject(name);
            go.Transform.SetParent(parent.Transform, false);
            sr = go.AddComponent<SpriteRenderer>();
        }
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        sr.Sprite = sprite;
        sr.Color = colour;
        sr.SortingOrder = (parent.GetComponent<SpriteRenderer>()?.SortingOrder ?? 0) + orderAbove;
        return go;
    }

    static void Spray(GameObject parent, string prefix, Sprite sprite, Color colour, int n, float size)
    {
        for (int i = 0; i < n; i++) Child(parent, prefix + i, sprite, colour, 1, Vector3.Zero, size);
    }

    /// <summary>The name a put-away effect goes by, which no track looks for.</summary>
    public const string SpareName = "(spare effect)";

    // "Drop0" to "Drop11" made once, not at every pop.
    static readonly string[] DropNames = Enumerable.Range(0, BurstParticles).Select(i => "Drop" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Keeps a pop's flash or droplet under its part, switched off and nameless to the tracks, for the part's next
    /// pop: a pooled bubble pops many times. Anything that is not such an effect is removed instead.
    /// </summary>
    public static void PutAwayEffect(GameObject go)
    {
        var comps = go.Components;
        bool effect = go.Transform.ChildCount == 0 && comps.Count == 2 && comps[1] is SpriteRenderer && go.Transform.Parent != null;
        if (!effect) { GameObject.Destroy(go); return; }
        go.SetActive(false);
        go.Name = SpareName;
    }

    static GameObject? SpareEffect(Transform parent)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i).GameObject;
            if (!c.ActiveSelf && ReferenceEquals(c.Name, SpareName) && c.IsAlive()) return c;
        }
        return null;
    }

    /// <summary>Tracks that throw n children named prefix + i outwards in a ring and let them drop and fade.</summary>
    static void AddSpray(AnimationClip k, string prefix, int n, float t0, float t1, float reach, float fall, bool spin)
    {
        for (int i = 0; i < n; i++)
        {
            float a = (i + 0.25f) * 2 * MathF.PI / n;
            float r = reach * (0.8f + 0.35f * ((i * 7) % 3) / 2f);
            float dx = MathF.Cos(a) * r, dy = MathF.Sin(a) * r;
            float tm = t0 + (t1 - t0) * 0.45f;
            string p = prefix + i;
            k.Track(p, AnimProperty.PositionX, (t0, 0), (tm, dx * 0.8f), (t1, dx));
            k.Track(p, AnimProperty.PositionY, (t0, 0), (tm, dy * 0.8f + 0.05f), (t1, dy - fall));
            k.Track(p, AnimProperty.Scale, (t0, 0.6f), (tm, 0.5f), (t1, 0.25f));
            k.Track(p, AnimProperty.Alpha, (t0, 1), (tm, 0.9f), (t1, 0));
            if (spin) k.Track(p, AnimProperty.RotationZ, (t0, 0), (t1, i % 2 == 0 ? 200 : -200));
        }
    }

    // ---------------------------------------------------------------- scene objects

    /// <summary>On the ready-go sign: it pops in, holds and shrinks away in 1.3 s (play starts 0.5 s in).</summary>
    public static AnimationClip ReadyGoAppear() =>
        new AnimationClip("ReadyGoAppear", 1.3f) { Cosmetic = true }
            .Track(AnimProperty.Active, (0, 1), (1.29f, 1), (1.3f, 0))
            .Track(AnimProperty.Scale, (0, 0.2f), (0.2f, 1.12f), (0.3f, 0.95f), (0.4f, 1f), (1.0f, 1.04f), (1.3f, 0.4f))
            .Track(AnimProperty.Alpha, (0, 0), (0.12f, 1), (1.05f, 1), (1.3f, 0));

    /// <summary>On the firework template: a burst of a festive colour that spreads and fades, then removes its object.</summary>
    public static AnimatorController FireworkController()
    {
        var c = new AnimatorController();
        c.State("Idle", Still());
        c.State("Firework", Firework());
        return c;
    }

    public const float FireworkLength = 0.9f;

    static readonly Color[] FireworkColours =
    {
        new(1f, 0.85f, 0.3f), new(1f, 0.45f, 0.55f), new(0.45f, 0.85f, 1f), new(0.6f, 1f, 0.5f), new(1f, 0.6f, 1f), new(1f, 1f, 1f),
    };

    /// <summary>The "Firework" clip (for an animator state or a simple player).</summary>
    public static AnimationClip Firework() =>
        new AnimationClip("Firework", FireworkLength) { Cosmetic = true }
            .Event(0.01f, go =>
            {
                // colour from the object's own number: no draw from the game's seeded random
                var tint = FireworkColours[(int)((uint)go.InstanceId * 2654435761u >> 29) % FireworkColours.Length];
                if (go.GetComponent<SpriteRenderer>() is { } sr) sr.Color = tint with { A = sr.Color.A };
            }, cosmetic: true)
            .Track(AnimProperty.Scale, (0, 0.15f), (0.3f, 1.0f), (FireworkLength, 1.25f))
            .Track(AnimProperty.RotationZ, (0, 0), (FireworkLength, 30))
            .Track(AnimProperty.Alpha, (0, 1), (0.4f, 1), (FireworkLength, 0))
            .Event(FireworkLength, go => GameObject.Destroy(go));

    /// <summary>On the player's squirrel (an Animator on the root, the picture on its child "Body"):
    /// "Idle" breathes, "Victory" cheers with three hops.</summary>
    public static AnimatorController PlayerSquirrelController()
    {
        GameArt.EnsureLoaded();
        var c = new AnimatorController();
        c.State("Idle", new AnimationClip("Idle", 2f, loop: true) { Cosmetic = true }
            .Track("Body", AnimProperty.ScaleY, (0, 1), (1f, 1.035f), (2f, 1))
            .Track("Body", AnimProperty.ScaleX, (0, 1), (1f, 0.985f), (2f, 1)));
        var v = new AnimationClip("Victory", 1.8f) { Cosmetic = true }
            .Track("Body", AnimProperty.PositionY, (0, 0), (0.2f, 0.35f), (0.4f, 0), (0.6f, 0.35f), (0.8f, 0), (1.0f, 0.45f), (1.25f, 0))
            .Track("Body", AnimProperty.ScaleY, (0, 1), (0.05f, 0.85f), (0.2f, 1.06f), (0.4f, 0.88f), (0.6f, 1.06f), (0.8f, 0.88f), (1.0f, 1.08f), (1.25f, 0.9f), (1.4f, 1))
            .Track("Body", AnimProperty.RotationZ, (0, 0), (1.0f, 0), (1.12f, 180), (1.25f, 360));
        v.Tracks.Add(new AnimationTrack { Path = "Body", Property = AnimProperty.SpriteIndex, Sprites = new[] { GameArt.PlayerSquirrel, GameArt.PlayerSquirrelCheer }, Keys = new[] { new Keyframe(0, 1), new Keyframe(1.8f, 1) } });
        c.State("Victory", v, next: "Cheering");
        var cheer = new AnimationClip("Cheering", 1.2f, loop: true) { Cosmetic = true }
            .Track("Body", AnimProperty.RotationZ, (0, 0), (0.3f, 6), (0.9f, -6), (1.2f, 0));
        cheer.Tracks.Add(new AnimationTrack { Path = "Body", Property = AnimProperty.SpriteIndex, Sprites = new[] { GameArt.PlayerSquirrel, GameArt.PlayerSquirrelCheer }, Keys = new[] { new Keyframe(0, 1), new Keyframe(0.6f, 0), new Keyframe(1.2f, 1) } });
        c.State("Cheering", cheer);
        return c;
    }

    /// <summary>The freed squirrel's clips, for a simple player on the figure's root (picture on the child "Body"):
    /// "Dropping" sways while it falls, "Landing" squashes, "FadeoutAndDie" fades and removes the figure.</summary>
    public static AnimationClip[] LittleSquirrelClips()
    {
        GameArt.EnsureLoaded();
        var dropping = new AnimationClip("Dropping", 1.0f, loop: true) { Cosmetic = true }
            .Track("Body", AnimProperty.RotationZ, (0, -14), (0.5f, 14), (1.0f, -14));
        dropping.Tracks.Add(new AnimationTrack { Path = "Body", Property = AnimProperty.SpriteIndex, Sprites = new[] { GameArt.LittleSquirrel, GameArt.LittleSquirrelWave }, Keys = new[] { new Keyframe(0, 1), new Keyframe(1.0f, 1) } });
        var landing = new AnimationClip("Landing", 0.4f) { Cosmetic = true }
            .Track("Body", AnimProperty.RotationZ, (0, 0))
            .Track("Body", AnimProperty.ScaleY, (0, 0.75f), (0.12f, 1.1f), (0.25f, 0.96f), (0.4f, 1))
            .Track("Body", AnimProperty.ScaleX, (0, 1.2f), (0.12f, 0.94f), (0.25f, 1.02f), (0.4f, 1));
        landing.Tracks.Add(new AnimationTrack { Path = "Body", Property = AnimProperty.SpriteIndex, Sprites = new[] { GameArt.LittleSquirrel, GameArt.LittleSquirrelWave }, Keys = new[] { new Keyframe(0, 0), new Keyframe(0.4f, 0) } });
        var fade = new AnimationClip("FadeoutAndDie", 0.6f) { Cosmetic = true }
            .Track("Body", AnimProperty.Alpha, (0, 1), (0.6f, 0))
            .Track("Body", AnimProperty.PositionY, (0, 0), (0.6f, 0.25f))
            .Event(0.6f, go => GameObject.Destroy(go));
        return new[] { dropping, landing, fade };
    }

    /// <summary>On the squirrel face that flies to the counter: "End" pops it into the counter.</summary>
    public static AnimatorController SquirrelFaceController()
    {
        var c = new AnimatorController();
        c.State("Idle", new AnimationClip("Idle", 0.6f, loop: true) { Cosmetic = true }.Track(AnimProperty.RotationZ, (0, -8), (0.3f, 8), (0.6f, -8)));
        c.State("End", new AnimationClip("End", 0.35f) { Cosmetic = true }
            .Track(AnimProperty.RotationZ, (0, 0))
            .Track(AnimProperty.Scale, (0, 1), (0.12f, 1.45f), (0.35f, 0))
            .Track(AnimProperty.Alpha, (0, 1), (0.2f, 1), (0.35f, 0)));
        return c;
    }

    /// <summary>On a full-screen overlay: "FadeIn" reveals the scene (overlay from opaque to gone, then inactive so it takes no clicks).</summary>
    public static AnimationClip FadeIn() =>
        new AnimationClip("FadeIn", 0.6f)
            .Track(AnimProperty.Active, (0, 1), (0.59f, 1), (0.6f, 0))
            .Track(AnimProperty.Alpha, (0, 1), (0.6f, 0));

    /// <summary>On a full-screen overlay: "FadeOut" covers the scene (from clear to opaque) within the 1 s before a scene change.</summary>
    public static AnimationClip FadeOut() =>
        new AnimationClip("FadeOut", 0.6f)
            .Track(AnimProperty.Active, (0, 1))
            .Track(AnimProperty.Alpha, (0, 0), (0.6f, 1));

    /// <summary>On a dialog panel: "CanvasScaleUp" pops it open.</summary>
    public static AnimationClip CanvasScaleUp() =>
        new AnimationClip("CanvasScaleUp", 0.35f)
            .Track(AnimProperty.Scale, (0, 0.5f), (0.2f, 1.07f), (0.35f, 1))
            .Track(AnimProperty.Alpha, (0, 0.3f), (0.15f, 1));

    /// <summary>A simple player holding the clips (first is the default), not playing until asked.</summary>
    public static Animation Player(GameObject go, params AnimationClip[] clips)
    {
        var a = go.AddComponent<Animation>();
        a.Clips.AddRange(clips);
        return a;
    }

    // ---------------------------------------------------------------- ready-made templates

    /// <summary>Sorting orders: bubbles above the background and launcher, frost above bubbles, effects above both.</summary>
    public const int BubbleSortingOrder = 10, FrostSortingOrder = 12, EffectSortingOrder = 20;

    /// <summary>The four part templates and the frost template of a bubble, with renderers and animators.</summary>
    public static (GameObject bubble, GameObject changing, GameObject ring, GameObject blank, GameObject frost) CreateBubblePartTemplates()
    {
        GameArt.EnsureLoaded();
        GameObject Part(string name, Sprite sprite, AnimatorController controller, bool animatorOn, int order)
        {
            var t = GameObject.CreateTemplate(name);
            var sr = t.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.SortingOrder = order;
            var an = t.AddComponent<Animator>();
            an.Controller = controller;
            an.Enabled = animatorOn;
            return t;
        }
        return (Part("TheBubble", GameArt.BubbleSprites[0], BubblePart(), false, BubbleSortingOrder),
            Part("TheChangingBubble", GameArt.ChangingBubbleSprites[0], ChangingPart(), true, BubbleSortingOrder),
            Part("TheRingSquirrel", GameArt.BubbleRingSprites[0], SpecialPart(), false, BubbleSortingOrder),
            Part("TheBlankBubble", GameArt.BlankBubbleSprites[0], SpecialPart(), false, BubbleSortingOrder),
            Part("Frosty", GameArt.Frost, Frost(), false, FrostSortingOrder));
    }

    /// <summary>The firework template: play its state "Firework"; it removes itself when done.</summary>
    public static GameObject CreateFireworkTemplate()
    {
        GameArt.EnsureLoaded();
        var t = GameObject.CreateTemplate("Firework");
        var sr = t.AddComponent<SpriteRenderer>();
        sr.Sprite = GameArt.FireworkParticle;
        sr.SortingOrder = EffectSortingOrder;
        t.AddComponent<Animator>().Controller = FireworkController();
        return t;
    }

    /// <summary>The player's squirrel: Animator on the root, picture on "Body" with its feet at the root's point.</summary>
    public static GameObject CreatePlayerSquirrel(string name = "PlayerSquirrel")
    {
        GameArt.EnsureLoaded();
        var root = new GameObject(name);
        var body = new GameObject("Body");
        body.Transform.SetParent(root.Transform, false);
        var sr = body.AddComponent<SpriteRenderer>();
        sr.Sprite = GameArt.PlayerSquirrel;
        sr.SortingOrder = BubbleSortingOrder - 2;
        // its breath grows it by a few pixels over a second: drawn anew only when an edge has moved one
        sr.WholePixels = true;
        root.AddComponent<Animator>().Controller = PlayerSquirrelController();
        return root;
    }

    /// <summary>A freed squirrel figure template: a simple player with "Dropping", "Landing", "FadeoutAndDie"; picture on "Body".</summary>
    public static GameObject CreateLittleSquirrelTemplate(string name = "LittleSquirrel")
    {
        GameArt.EnsureLoaded();
        var root = GameObject.CreateTemplate(name);
        var body = GameObject.CreateTemplate("Body");
        body.Transform.SetParent(root.Transform, false);
        var sr = body.AddComponent<SpriteRenderer>();
        sr.Sprite = GameArt.LittleSquirrel;
        sr.SortingOrder = EffectSortingOrder - 1;
        Player(root, LittleSquirrelClips());
        return root;
    }

    /// <summary>The squirrel face template for the counter, with its state "End".</summary>
    public static GameObject CreateSquirrelFaceTemplate(string name = "SquirrelFace")
    {
        GameArt.EnsureLoaded();
        var t = GameObject.CreateTemplate(name);
        var sr = t.AddComponent<SpriteRenderer>();
        sr.Sprite = GameArt.SquirrelFace;
        sr.SortingOrder = EffectSortingOrder + 1;
        t.AddComponent<Animator>().Controller = SquirrelFaceController();
        return t;
    }

    /// <summary>The ready-go sign as a world object, hidden until "ReadyGoAppear" plays on its simple player.</summary>
    public static GameObject CreateReadyGoSign(string name = "ReadyGoText")
    {
        GameArt.EnsureLoaded();
        var go = new GameObject(name);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = GameArt.ReadyGo;
        sr.SortingOrder = EffectSortingOrder + 5;
        Player(go, ReadyGoAppear());
        go.SetActive(false);
        return go;
    }
}
