using System.Numerics;
using Hazelpop.Platform;

namespace Hazelpop.Game.Widgets;

/// <summary>Frame-rate readout, refreshed every <see cref="updateInterval"/> seconds; F3 shows and hides it.</summary>
public class FPSDisplay : Behaviour
{
    public float updateInterval = 0.5f;
    public float accum;
    public int frames;
    public float timeleft;
    public UIText? uitext;
    /// <summary>Seconds per frame to count; the fixed tick unless a test gives another.</summary>
    public float? FrameTimeOverride;
    static bool _shown;
    static FPSDisplay() => Engine.ResettingStatics += () => _shown = false;

    public override void Awake()
    {
        uitext = GetComponent<UIText>();
        timeleft = updateInterval;
        if (uitext != null) uitext.Enabled = _shown;
    }

    public override void Update()
    {
        if (Engine.Input.KeyDown(Key.F3) && uitext != null) { _shown = !_shown; uitext.Enabled = _shown; }
        float dt = FrameTimeOverride ?? Engine.Time.DeltaTime;
        timeleft -= dt;
        accum += 1f / dt;
        frames++;
        if (timeleft <= 0)
        {
            float fps = accum / frames;
            // hidden, the readout makes no text (a string a refresh)
            if (uitext != null && _shown)
            {
                uitext.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:F2} FPS", fps);
                uitext.Color = ColorFor(fps);
            }
            accum = 0; frames = 0; timeleft = updateInterval;
        }
    }

    public static Color ColorFor(float fps) => fps < 10 ? new Color(1, 0, 0) : fps < 30 ? new Color(1, 0.92f, 0.016f) : new Color(0, 1, 0);
}

/// <summary>Stretches its object's width to the screen's shape against the 480 × 800 design.</summary>
public class MultiResolution : Behaviour
{
    public const float BASE_WIDTH = 480;
    public const float BASE_HEIGHT = 800;
    public Transform? m_tranform;
    public float baseRatio, percentScale;

    public override void Awake()
    {
        m_tranform = Transform;
        percentScale = Factor(InputState.ReferenceWidth, InputState.ReferenceHeight);
        baseRatio = BASE_WIDTH / BASE_HEIGHT * InputState.ReferenceHeight;
        var s = m_tranform.LocalScale;
        m_tranform.LocalScale = s with { X = s.X * percentScale };
    }

    /// <summary>The width factor for a screen of w by h pixels: 1 at 480 × 800, 0.9375 at 1080 × 1920.</summary>
    public static float Factor(float w, float h) => w / (BASE_WIDTH / BASE_HEIGHT * h);
}

/// <summary>A drifting strip (clouds, leaves): moves its rectangle every frame and wraps it round.</summary>
public class ParallaxScrolling : Behaviour
{
    public Vector2 Velocity;
    public Vector2 VerticalLimit;
    public Vector2 HorizontalLimit;
    public bool VerticalParallax;
    public UIRect? rectTransform;

    public override void Awake() => rectTransform = GetComponent<UIRect>();

    public override void Update()
    {
        if (rectTransform == null) return;
        var p = rectTransform.AnchoredPosition + Velocity / 60f;
        if (VerticalParallax)
        {
            if (p.X < VerticalLimit.X) p.X = VerticalLimit.Y;
            else if (p.X > VerticalLimit.Y) p.X = VerticalLimit.X;
        }
        else
        {
            // falling things go back to the top once they leave the bottom
            if (p.Y < HorizontalLimit.X) p.Y = HorizontalLimit.Y;
            else if (p.Y > HorizontalLimit.Y) p.Y = HorizontalLimit.X;
        }
        rectTransform.AnchoredPosition = p;
    }
}

/// <summary>Turns its object 100 degrees a second about the vertical axis.</summary>
public class Rotate : Behaviour
{
    public Vector3 angle;
    /// <summary>Which axis turns; the vertical one unless set (a flat spinner on screen turns about z).</summary>
    public bool AboutZ;

    public override void Awake() => angle = Transform.LocalEulerAngles;

    public override void Update()
    {
        if (AboutZ) angle.Z += Engine.Time.DeltaTime * 100;
        else angle.Y += Engine.Time.DeltaTime * 100;
        Transform.LocalEulerAngles = angle;
    }
}

/// <summary>Animation events switch its animators off, or remove its object.</summary>
public class DisableAnimator : Behaviour
{
    public Animator? animator;
    public Animation? animationA;

    public override void Awake()
    {
        animator = GetComponent<Animator>();
        animationA = GetComponent<Animation>();
    }

    public void disableAnimator()
    {
        if (animator != null) animator.Enabled = false;
        if (animationA != null) animationA.Enabled = false;
    }

    public void Suicide() => GameObject.Destroy(GameObject, 0.1f);
}

/// <summary>Lets an animation drive a world text's colour through <see cref="color"/>.</summary>
/// <remarks>
/// The colour is passed on as the animation sets it, not in an update of its own: the map has one on
/// each of its 300 numbers, and only the glowing one ever changes.
/// </remarks>
public class MeshAnimationAdapter : Behaviour, IAnimatedColor
{
    public Color color = Color.White;
    public Color AnimatedColor
    {
        get => color;
        set
        {
            color = value;
            if (textMesh != null && !textMesh.Color.Equals(color)) textMesh.Color = color;
        }
    }
    public TextMesh? textMesh;

    public override void Awake()
    {
        textMesh = GetComponent<TextMesh>();
        if (textMesh != null) color = textMesh.Color;
    }
}
