using System.Numerics;
using Hazelpop.Platform;

namespace Hazelpop.Desktop;

/// <summary>
/// Where the 480 × 800 reference screen sits in the window: scaled to fit, centred, with bars on the
/// remaining sides. Window points are raylib screen coordinates (origin top left, y down).
/// </summary>
public readonly struct ScreenMap
{
    public readonly float Scale, OffsetX, OffsetY, WindowWidth, WindowHeight;

    public ScreenMap(float windowWidth, float windowHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        Scale = Math.Min(WindowWidth / InputState.ReferenceWidth, WindowHeight / InputState.ReferenceHeight);
        OffsetX = (WindowWidth - InputState.ReferenceWidth * Scale) / 2;
        OffsetY = (WindowHeight - InputState.ReferenceHeight * Scale) / 2;
    }

    public float GameWidth => InputState.ReferenceWidth * Scale;
    public float GameHeight => InputState.ReferenceHeight * Scale;

    /// <summary>Reference point (origin bottom left, y up) to window point.</summary>
    public Vector2 ToWindow(Vector2 reference) =>
        new(OffsetX + reference.X * Scale, OffsetY + (InputState.ReferenceHeight - reference.Y) * Scale);

    /// <summary>Window point to reference point; points in the bars map outside 0..480 × 0..800.</summary>
    public Vector2 ToReference(Vector2 window) =>
        new((window.X - OffsetX) / Scale, InputState.ReferenceHeight - (window.Y - OffsetY) / Scale);

    /// <summary>A reference rectangle (bottom-left corner, y up) as a window rectangle (top-left corner).</summary>
    public (float X, float Y, float W, float H) ToWindow(UIRectArea a) =>
        (OffsetX + a.X * Scale, OffsetY + (InputState.ReferenceHeight - a.Y - a.Height) * Scale, a.Width * Scale, a.Height * Scale);
}
