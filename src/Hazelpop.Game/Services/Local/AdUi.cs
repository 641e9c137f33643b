/*
 * Builds rectangles, images, labels and buttons in the game's art, returning each object or
 * component so the caller can adjust it further. Rect, Stretched and Image hand straight over to
 * Widgets.UiKit, while Text and Button add and fill their components here. Button is composed from
 * the others: Rect makes its object, Image its face and Text its label.
 */
using System.Numerics;
using Hazelpop.Game.Art;
using Hazelpop.Platform;

namespace Hazelpop.Game.Services.Local;

/// <summary>The few UI pieces the house ads and the games-service panel are made of, in the game's art.</summary>
internal static class AdUi
{
    internal static readonly Color Ink = Color.FromHex(0x3B2A1A);
    internal static readonly Color Cream = Color.FromHex(0xFFF3D6);
    internal static readonly Color Wood = Color.FromHex(0x5A3216);

    internal static GameObject Rect(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null) =>
        Widgets.UiKit.Ui(name, parent, anchor, pos, size, pivot);

    internal static GameObject Stretched(string name, Transform parent) => Widgets.UiKit.FullScreen(name, parent);

    internal static UIImage Image(GameObject go, Sprite sprite, Color color, bool sliced = false) => Widgets.UiKit.Image(go, sprite, color, sliced);

    /// <summary>
    /// Adds a new text component on each call and sets no outline; a caller wanting one sets it on
    /// the result, as Button does.
    /// </summary>
    internal static UIText Text(GameObject go, string text, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Align = align;
        return t;
    }

    internal static UIButton Button(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string label, Action onClick, float fontSize = 28)
    {
        var go = Rect(name, parent, anchor, pos, size);
        var img = Image(go, GameArt.ButtonNormal, Color.White, sliced: true);
        var b = go.AddComponent<UIButton>();
        b.TargetImage = img;
        b.NormalSprite = GameArt.ButtonNormal; b.HoverSprite = GameArt.ButtonHover; b.PressedSprite = GameArt.ButtonPressed;
        b.DisabledSprite = GameArt.ButtonDisabled;
        b.OnClick = onClick;
        // The label is a centred child as large as the button, so a 200 by 66 button named "Close"
        // gets a 200 by 66 "CloseLabel".
        var t = Text(Rect(name + "Label", go.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size), label, fontSize, Color.White);
        t.OutlineColor = Color.FromHex(0x7A3A0A); t.OutlineWidth = 1;
        return b;
    }
}
