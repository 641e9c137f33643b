/*
 * Builds the front-end scenes' objects in code, from bare rectangles up to whole dialogs. Ui,
 * Center and FullScreen place a rectangle, Image and Text put a graphic on it, and the buttons,
 * cards and titles are composed from those. The methods keep no state: each call makes new objects
 * or adds components to the one given, and the caller owns what comes back. Whether a graphic
 * takes presses is decided here through its raycast flag, on which veils, buttons and labels all
 * depend.
 */
using System.Numerics;
using Hazelpop.Game.Art;
using Hazelpop.Platform;

namespace Hazelpop.Game.Widgets;

/// <summary>Small builders for the front-end scenes' UI, in the game's one look.</summary>
public static class UiKit
{
    /// <summary>
    /// Ink is also the outline colour Text falls back on when none is given.
    /// </summary>
    public static readonly Color Ink = Color.FromHex(0x3B2A1A);
    public static readonly Color Cream = Color.FromHex(0xFFF3D6);
    public static readonly Color Gold = Color.FromHex(0xFFC02E);
    public static readonly Color Wood = Color.FromHex(0x5A3216);
    /// <summary>The brown edge of a button's white label.</summary>
    public static readonly Color ButtonEdge = Color.FromHex(0x7A3A0A);

    /// <summary>
    /// The order matters beyond drawing: MenuNavigator gives the focus to the highest canvas that
    /// has usable buttons and ignores those below its minimum.
    /// </summary>
    public static GameObject Canvas(string name, int order)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().SortingOrder = order;
        return go;
    }

    public static GameObject Ui(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var r = go.AddComponent<UIRect>();
        r.AnchorMin = r.AnchorMax = anchor;
        // Without a pivot the anchor serves as one, so pos is measured between matching points.
        // With anchor (0, 1) and pos (8, -6), the rectangle's top left corner lies 8 right of and
        // 6 below its parent's.
        r.Pivot = pivot ?? anchor;
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        return go;
    }

    public static GameObject Center(string name, Transform parent, Vector2 pos, Vector2 size) => Ui(name, parent, new Vector2(0.5f, 0.5f), pos, size);

    public static GameObject FullScreen(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<UIRect>().Stretch();
        return go;
    }

    /// <summary>
    /// Images take presses unless raycast is false, so a purely decorative one laid over a button
    /// must pass false or it gets in the way.
    /// </summary>
    public static UIImage Image(GameObject go, Sprite sprite, Color color, bool sliced = false, bool raycast = true)
    {
        var img = go.AddComponent<UIImage>();
        img.Sprite = sprite;
        img.Color = color;
        if (sliced) img.Type = ImageType.Sliced;
        img.RaycastTarget = raycast;
        return img;
    }

    public static UIText Text(GameObject go, string text, float size, Color color, float outline = 0, Color? outlineColor = null, TextAlign align = TextAlign.Center)
    {
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Align = align;
        // With outline 0 the text's outline settings stay untouched and outlineColor is ignored.
        if (outline > 0) { t.OutlineWidth = outline; t.OutlineColor = outlineColor ?? Ink; }
        return t;
    }

    public static UIText Label(string name, Transform parent, Vector2 pos, Vector2 size, string text, float fontSize, Color color, float outline = 0) =>
        Text(Center(name, parent, pos, size), text, fontSize, color, outline);

    /// <summary>The game's orange button with a white label: every screen's and panel's buttons are these.</summary>
    public static UIButton Button(string name, Transform parent, Vector2 pos, Vector2 size, string label, Action onClick, float fontSize = 30, Vector2? anchor = null)
    {
        var b = ButtonBody(name, parent, pos, size, onClick, anchor);
        var t = Text(Center(name + "Label", b.Transform, new Vector2(0, 2), size), label, fontSize, Color.White, 1.2f, ButtonEdge);
        // The label covers the whole plate, so it must let presses through to the button's image
        // beneath.
        t.RaycastTarget = false;
        return b;
    }

    /// <summary>A square button carrying one of the white icons.</summary>
    public static UIButton IconButton(string name, Transform parent, Vector2 pos, float size, string icon, Action onClick, Vector2? anchor = null) =>
        IconButton(name, parent, pos, new Vector2(size, size), icon, onClick, anchor);

    /// <summary>A button carrying one of the white icons, in four fifths of its size.</summary>
    public static UIButton IconButton(string name, Transform parent, Vector2 pos, Vector2 size, string icon, Action onClick, Vector2? anchor = null)
    {
        var b = ButtonBody(name, parent, pos, size, onClick, anchor);
        // The icon is centred 2 units above the plate's middle; a 60 by 60 button gets a 48 by 48
        // icon box, within which the sprite keeps its proportions.
        var ic = Center(name + "Icon", b.Transform, new Vector2(0, 2), size * 0.8f);
        Image(ic, GameArt.Icons[icon], Color.White, raycast: false).PreserveAspect = true;
        return b;
    }

    // The sliced orange plate and its four looks, pressed through its image.
    static UIButton ButtonBody(string name, Transform parent, Vector2 pos, Vector2 size, Action onClick, Vector2? anchor)
    {
        var go = Ui(name, parent, anchor ?? new Vector2(0.5f, 0.5f), pos, size);
        var img = Image(go, GameArt.ButtonNormal, Color.White, sliced: true);
        var b = go.AddComponent<UIButton>();
        // The plate image is handed to the button together with the sprites for its states, so the
        // button needs both to change its look.
        b.TargetImage = img;
        b.NormalSprite = GameArt.ButtonNormal; b.HoverSprite = GameArt.ButtonHover; b.PressedSprite = GameArt.ButtonPressed;
        b.DisabledSprite = GameArt.ButtonDisabled;
        b.OnClick = onClick;
        return b;
    }

    /// <summary>The game's name in big friendly letters, on the start and home screens.</summary>
    public static void GameTitle(Transform canvas, float y)
    {
        // Label places from the centre, so y - 400 turns a height above the bottom of the 800-unit
        // design into an offset: y = 700 puts the title 300 above the middle and the subtitle, 70
        // lower, at 230.
        var t = Label("Title", canvas, new Vector2(0, y - 400), new Vector2(460, 110), "Hazelpop", 84, Color.FromHex(0xFFD24A), 4);
        // Label has no parameter for the outline colour and leaves it at Ink, so it is replaced
        // afterwards.
        t.OutlineColor = Color.FromHex(0x5A2E14);
        Label("Subtitle", canvas, new Vector2(0, y - 470), new Vector2(420, 40), "a squirrel's bubble forest", 24, Color.White, 1.5f).OutlineColor = Color.FromHex(0x5A2E14);
    }

    /// <summary>The parchment card of panels.</summary>
    public static GameObject Panel(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var go = Center(name, parent, pos, size);
        Image(go, GameArt.Panel, Color.White, sliced: true);
        return go;
    }

    /// <summary>A dim veil over the screen that takes every press, with a card in its middle.</summary>
    public static GameObject Modal(string name, Transform canvas, out GameObject card, Vector2 size, Vector2? pos = null)
    {
        var veil = FullScreen(name, canvas);
        Image(veil, GameArt.White, Color.FromHex(0x10141C, 0.62f));
        card = Panel(name + "Card", veil.Transform, pos ?? new Vector2(0, 10), size);
        return veil;
    }

    /// <summary>
    /// A card over a dimmed screen that a press outside closes, under an orange ribbon carrying its title:
    /// name + "Shade", name + "Card", name + "Ribbon" and titleName.
    /// </summary>
    public static GameObject RibbonCard(string name, Transform parent, Vector2 pos, Vector2 size, float shade, Action close,
        Vector2 ribbonSize, float ribbonY, string titleName, string title, float titleSize)
    {
        var veil = FullScreen(name + "Shade", parent);
        Image(veil, GameArt.White, Color.FromHex(0x10141C, shade));
        // Being a real UIButton, the shade is also a target MenuNavigator can collect, beside the
        // card's own buttons.
        veil.AddComponent<UIButton>().OnClick = close;
        var card = Center(name + "Card", parent, pos, size);
        // The card's image takes presses itself, so one that lands on the card does not reach the
        // shade and close it.
        Image(card, GameArt.Panel, Color.White, sliced: true);
        // Anchored to the card's top edge but pivoted at its own centre: with ribbonY 0 the ribbon
        // lies half above the edge and half below.
        var ribbon = Ui(name + "Ribbon", card.Transform, new Vector2(0.5f, 1), new Vector2(0, ribbonY), ribbonSize, new Vector2(0.5f, 0.5f));
        Image(ribbon, GameArt.Panel, Color.FromHex(0xFF9F1C), sliced: true);
        Text(Center(titleName, ribbon.Transform, Vector2.Zero, ribbonSize - new Vector2(10, 14)), title, titleSize, Color.White, 1, Ink);
        return card;
    }

    /// <summary>"FadeIn" (black to clear in 0.5 s) and "FadeOut" (clear to black in 1 s) on a full-screen veil.</summary>
    public static GameObject Fader(Transform canvas, bool startBlack)
    {
        var go = FullScreen("FadeInScene", canvas);
        // The veil lies over the whole screen even when clear, so it must not take presses.
        // startBlack sets only the opacity it begins with; neither clip is started here.
        Image(go, GameArt.White, Color.FromHex(0x0E1410, startBlack ? 1 : 0), raycast: false);
        var anim = go.AddComponent<Animation>();
        anim.Clips.Add(new AnimationClip("FadeIn", 0.5f).Track(AnimProperty.Alpha, (0, 1), (0.5f, 0)));
        // Black is reached at 0.9 s and held for the last 0.1 s, so the screen is fully covered
        // before the clip ends.
        anim.Clips.Add(new AnimationClip("FadeOut", 1f).Track(AnimProperty.Alpha, (0, 0), (0.9f, 1), (1f, 1)));
        return go;
    }

    /// <summary>A pop-in for dialogs: "CanvasScaleUp".</summary>
    public static Animation ScaleUp(GameObject go)
    {
        var anim = go.AddComponent<Animation>();
        // Grows from 0.6 to 1.06 in the first 0.2 s, then settles at full size by 0.3 s.
        anim.Clips.Add(new AnimationClip("CanvasScaleUp", 0.3f).Track(AnimProperty.Scale, (0, 0.6f), (0.2f, 1.06f), (0.3f, 1f)));
        return anim;
    }

    /// <summary>The frame-rate readout, hidden until F3, and the keyboard focus ring, on a canvas above everything.</summary>
    public static MenuNavigator Overlay(int minNavigableOrder)
    {
        var top = Canvas("OverlayCanvas", 90);
        var fps = Ui("FPSDisplay", top.Transform, new Vector2(0, 1), new Vector2(8, -6), new Vector2(150, 24));
        var t = Text(fps, "", 18, Color.White, 1, Color.Black);
        t.Align = TextAlign.Left;
        // Added after the text, because FPSDisplay looks up the UIText on its own object in Awake.
        fps.AddComponent<FPSDisplay>();
        var nav = top.AddComponent<MenuNavigator>();
        nav.MinSortingOrder = minNavigableOrder;
        nav.FocusRing = MenuNavigator.CreateRing(top.Transform);
        return nav;
    }

    public static GameObject Camera(Color background)
    {
        var camGo = new GameObject("Main Camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.Background = background;
        return camGo;
    }

    public static SpriteRenderer Sprite(string name, Transform? parent, Sprite sprite, Vector3 local, float scale, int order, Color? color = null)
    {
        var go = new GameObject(name);
        // With no parent the sprite stays at the root, where its local position is its world
        // position.
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = order;
        // Without a colour the renderer keeps its default.
        if (color is { } c) sr.Color = c;
        return sr;
    }
}
