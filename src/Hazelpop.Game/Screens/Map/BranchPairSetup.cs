using System.Collections;
using Hazelpop.Game.App;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Screens.Map;

/// <summary>One map segment: numbers its row of level buttons when the map starts.</summary>
public partial class BranchPairSetup : Behaviour
{
    public const int MAXLEVEL = 300;
    public static int BtnCounter;
    public static int LoadCounter;

    static BranchPairSetup() => Engine.ResettingStatics += () => { BtnCounter = 0; LoadCounter = 0; };

    /// <summary>The segment's buttons in the order they take numbers.</summary>
    public SelectLevel[] ButtonList = Array.Empty<SelectLevel>();
    /// <summary>Where the segment stands on the map, counted from the bottom: numbering follows it, not the order segments start in.</summary>
    public int Order;
    bool _numbered;

    /// <summary>Numbering starts at 1 again and the star total is summed afresh on the next map load.</summary>
    public static void ResetAllValue()
    {
        BtnCounter = 0;
        LoadCounter = 0;
        LevelSelectController.FinishedSetup = false;
        LevelSelectController.StarCounter = 0;
    }

    public override void Start()
    {
        Time_Manager.highLevel = MAXLEVEL;
        if (!_numbered) NumberAllSegments();
        StartCoroutine(Finish());
    }

    /// <summary>The first segment to start numbers every segment of the map, lowest Order first.</summary>
    void NumberAllSegments()
    {
        var all = Engine.FindObjectsOfType<BranchPairSetup>();
        all.Sort((a, b) => a.Order.CompareTo(b.Order));
        foreach (var seg in all)
        {
            if (seg._numbered) continue;
            seg._numbered = true;
            seg.NumberButtons();
        }
    }

    void NumberButtons()
    {
        foreach (var button in ButtonList)
        {
            if (button == null) continue;
            if (BtnCounter < MAXLEVEL)
            {
                BtnCounter++;
                button.SetLevel(BtnCounter);
                button.GameObject.SetActive(true);
            }
            else button.GameObject.SetActive(false);
        }
    }

    IEnumerator Finish()
    {
        LoadCounter++;
        if (BtnCounter >= MAXLEVEL)
        {
            LevelSelectController.FinishedSetup = true;
            LevelSelectController.needPlayFadeIn = true;
        }
        yield return new WaitForSeconds(0.1f);
        Engine.Log.Verbose("BtnCounter " + BtnCounter);
        Engine.Log.Verbose("LoadCounter " + LoadCounter);
    }
}

/// <summary>One level button of the map.</summary>
public class SelectLevel : Behaviour
{
    public int ID = 1;
    public TextMesh? MapName;
    public GameObject? StarContainer;
    public GameObject[] Stars = Array.Empty<GameObject>();
    /// <summary>Shown instead of the number while the level is locked.</summary>
    public GameObject? LockMark;
    public WorldButton? Button;
    public SpriteRenderer? Badge;
    public Sprite? OpenBadge, LockedBadge;

    public void SetLevel(int id)
    {
        ID = id;
        if (MapName != null) MapName.Text = ID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (ID == LevelSelectController.LastVisit) LevelSelectController.LastVisitLoc = Transform.Position;
        if (LevelSelectController.NewUnlockedLevel != -1)
        {
            if (ID == LevelSelectController.NewUnlockedLevel - 1) LevelSelectController.LastButton = GameObject;
            if (ID == LevelSelectController.NewUnlockedLevel) LevelSelectController.NewButton = GameObject;
        }
        bool open = ProgressRecords.IsUnlocked(ID);
        if (Button != null) Button.Interactable = open;
        if (Badge != null) Badge.Sprite = open ? OpenBadge ?? Badge.Sprite : LockedBadge ?? Badge.Sprite;
        // A locked level still shows its number, dimmed, so the player can see how far the path goes.
        LockMark?.SetActive(false);
        if (MapName != null)
        {
            MapName.GameObject.SetActive(true);
            MapName.Color = open ? Color.White : LockedNumber;
            MapName.OutlineColor = open ? OpenOutline : LockedOutline;
            if (MapName.GetComponent<Widgets.MeshAnimationAdapter>() is { } adapter) adapter.color = MapName.Color;
        }
        if (open)
        {
            StarContainer?.SetActive(true);
            LevelSelectController.HighestButton = GameObject;
            int n = ProgressRecords.Stars(ID);
            LevelSelectController.AddStar(n);
            for (int i = 0; i < Stars.Length; i++) Stars[i]?.SetActive(i < n);
            CentreStars(n);
        }
        else
        {
            StarContainer?.SetActive(false);
        }
    }

    public static readonly Color LockedNumber = Color.FromHex(0xD9D2CA, 0.8f);
    static readonly Color OpenOutline = Color.FromHex(0x5A2E14);
    static readonly Color LockedOutline = Color.FromHex(0x5E5248, 0.7f);

    /// <summary>The stars shown stand centred under the button, in a shallow arc when there are three.</summary>
    void CentreStars(int n)
    {
        const float pitch = 0.21f;
        int shown = Math.Min(n, Stars.Length);
        for (int i = 0; i < shown; i++)
        {
            if (Stars[i] is not { } star) continue;
            float x = (i - (shown - 1) / 2f) * pitch;
            float y = shown == 3 && i == 1 ? -0.04f : 0;
            star.Transform.LocalPosition = new System.Numerics.Vector3(x, y, star.Transform.LocalPosition.Z);
        }
    }

    /// <summary>A press on the button while locked: it shakes its head, and the map says what to finish first.</summary>
    public void Refused()
    {
        if (_shake == null || _shake.Finished) _restX = Transform.LocalPosition.X;
        StopCoroutine(_shake);
        _shake = StartCoroutine(Shake());
        AudioHelper.CreatePlayAudioObject(BaseManager.GetInstance()?.sfxTouched, 0.6f);
        LevelSelectController.NoteLocked(ID);
    }

    public const float ShakeSeconds = 0.32f;
    Routine? _shake;
    float _restX;

    IEnumerator Shake()
    {
        for (float t = 0; t < ShakeSeconds; t += Engine.Time.DeltaTime)
        {
            // three swings that die away
            float dx = 0.07f * MathF.Sin(t / ShakeSeconds * MathF.PI * 6) * (1 - t / ShakeSeconds);
            Transform.LocalPosition = Transform.LocalPosition with { X = _restX + dx };
            yield return null;
        }
        Transform.LocalPosition = Transform.LocalPosition with { X = _restX };
    }

    /// <summary>The button's press action.</summary>
    public void Select()
    {
        Engine.Prefs.SetInt(ProgressRecords.LastVisitedLevel, ID);
        LevelSelectController.LastVisit = ID;
        LevelSelectController.ShowPlayDialog(ID);
    }
}

/// <summary>A decoration that hides itself on late levels.</summary>
public class LevelLabel : Behaviour
{
    public override void Awake()
    {
        if (GlobalData.Level >= 240) GameObject.SetActive(false);
    }
}
