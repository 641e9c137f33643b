using System.Collections;
using System.Numerics;
using Hazelpop.Game.Board;
using Hazelpop.Platform;

namespace Hazelpop.Game.Play;

/// <summary>A freed squirrel's figure: it drops to the bottom of the screen; in endless mode into a row of six places.</summary>
public class LittleSquirrelController : Behaviour
{
    /// <summary>Figures placed in the endless row, in the order they took their place; emptied at each endless start.</summary>
    public static List<LittleSquirrelController> publicList = new();

    public const float RowY = -2.9f, RowLeft = -1.74f, RowStep = 0.7f, DropSeconds = 3f;

    static LittleSquirrelController() => Engine.ResettingStatics += () => publicList = new();

    /// <summary>Makes a figure at a world point from the template (nothing without one).</summary>
    public static GameObject? CreateFigure(GameObject? template, Vector3 worldPos)
    {
        if (template == null) return null;
        var go = GameObject.Instantiate(template, worldPos);
        go.SetActive(true);
        return go;
    }

    public override void Start()
    {
        var anim = GetComponent<Animation>();
        anim?.Play("Dropping");
        var p = Transform.Position;
        switch (GlobalData.gameMode)
        {
            case GameMode.PUZZLE_MODE:
                StartCoroutine(Drop(new Vector3(Engine.Random.Range(-2f, 2f), RowY, p.Z)));
                break;
            case GameMode.ENDLESS_MODE:
                {
                    int n = publicList.Count;
                    if (n > 5)
                    {
                        var old = publicList[n - 6];
                        if (old.IsAlive()) old.GetComponent<Animation>()?.Play("FadeoutAndDie");
                        n %= 6;
                    }
                    // The place is taken as the drop starts, so two figures freed close together never share one.
                    publicList.Add(this);
                    StartCoroutine(Drop(new Vector3(n * RowStep + RowLeft, RowY, p.Z)));
                    break;
                }
        }
    }

    IEnumerator Drop(Vector3 destination)
    {
        float t = 0;
        var start = Transform.Position;
        while (Vector3.Distance(Transform.Position, destination) >= 0.05f)
        {
            t += Engine.Time.DeltaTime;
            Transform.Position = MovingQueue.Lerp(start, destination, t / DropSeconds);
            yield return null;
        }
        Transform.Position = destination;
        GetComponent<Animation>()?.Play("Landing");
    }
}

/// <summary>A star falling over a panel under gravity, starting again from the top once out of sight.</summary>
public class StarParticle : Behaviour
{
    public UIRect? rect;
    /// <summary>The lightest a particle gets: the largest ones would otherwise weigh nothing.</summary>
    public const float MinMass = 0.05f;

    public override void Start()
    {
        rect = GetComponent<UIRect>();
        Reset();
    }

    public override void Update()
    {
        if (rect == null) return;
        var p = Transform.LocalPosition;
        rect.AnchoredPosition = new Vector2(p.X, p.Y);
        if (rect.AnchoredPosition.Y < -800) Reset();
    }

    public void Reset()
    {
        var rand = Engine.Random;
        float r = rand.Range(0f, 1f);
        var body = GetComponent<Rigidbody2D>();
        int k = rand.Range(200, 300);
        Transform.LocalPosition = new Vector3(0, k, Transform.LocalPosition.Z);
        if (rect != null) rect.AnchoredPosition = new Vector2(0, k);
        int j = rand.Range(-80, 80);
        if (body != null)
        {
            body.Mass = MathF.Max((1 - r) * 0.5f, MinMass);
            // Each loop starts from rest, or it would fall faster every time.
            body.Velocity = Vector2.Zero;
            body.AddForce(new Vector2(j, 0));
        }
        if (rect != null)
        {
            float s = MathF.Floor(r * 50);
            rect.SizeDelta = new Vector2(s, s);
        }
    }
}

/// <summary>Keeps a UI rectangle's anchored position on its object's local position, so timed moves
/// (which move local positions) move UI too.</summary>
public class UIFollowLocalPosition : Behaviour
{
    UIRect? _rect;

    public override void Start() => Sync();
    public override void Update() => Sync();

    public void Sync()
    {
        _rect ??= GetComponent<UIRect>();
        if (_rect == null) return;
        var p = Transform.LocalPosition;
        _rect.AnchoredPosition = new Vector2(p.X, p.Y);
    }
}
