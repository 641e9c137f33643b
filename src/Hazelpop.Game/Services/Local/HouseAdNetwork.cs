using System.Numerics;
using Hazelpop.Game.Art;
using Hazelpop.Game.Play;
using Hazelpop.Game.Widgets;
using Hazelpop.Platform;

namespace Hazelpop.Game.Services.Local;

/// <summary>
/// The house-ad network behind both ad SDKs on the desktop: a slim banner strip and a full-screen
/// tip card, drawn on a canvas above everything else. Players hate an ad after every level, so an
/// interstitial is ready at most once per <see cref="ServiceSettings.InterstitialMinutes"/> (counted
/// from the start too), never with the same tip twice in a row. A card never opens while the scene
/// holds a level (in play, paused or waiting on its result panel): it waits, opens when the player
/// leaves, and the next scene loads once it is closed.
/// </summary>
public sealed class HouseAdNetwork : Behaviour
{
    /// <summary>Above every scene canvas (the pause overlay is 10).</summary>
    public const int CanvasOrder = 1000;

    static HouseAdNetwork? _current;
    static HouseAdNetwork() => Engine.ResettingStatics += () => { _current = null; PassingThrough = false; };

    /// <summary>The network of the running engine, made (kept across scenes) on first use.</summary>
    public static HouseAdNetwork Current
    {
        get
        {
            if (_current.IsAlive()) return _current!;
            var go = new GameObject("HouseAds");
            GameObject.DontDestroyOnLoad(go);
            go.AddComponent<Canvas>().SortingOrder = CanvasOrder;
            _current = go.AddComponent<HouseAdNetwork>();
            return _current;
        }
    }

    ServiceSettings _settings = new();
    Random _rng = new(1);
    float _nextInterstitialAt;
    string? _lastTip, _lastBannerTip;
    readonly List<HouseInterstitialAd> _loading = new();
    (Action? opened, Action? closed)? _pending;
    // A card asked for in a level waits for the map or home: never before the next level.
    bool _pendingFromLevel;
    Action? _onClosed;

    /// <summary>The banner strip, while one is made (shown or hidden).</summary>
    public GameObject? Banner { get; private set; }
    /// <summary>The open tip card, if any.</summary>
    public GameObject? Card { get; private set; }
    public string? CardTip => _lastTip;
    public bool CardOpen => Card.IsAlive();
    public bool CardWaiting => _pending != null;
    public bool BannerShowing => Banner.IsAlive() && Banner!.ActiveSelf;
    internal ServiceSettings Settings => _settings;
    internal Random Rng => _rng;

    public override void Awake()
    {
        _settings = GameEntry.Settings.Services;
        // Its own random source: the game's seeded draws stay the same with or without ads.
        _rng = new Random(7919);
        _nextInterstitialAt = Now + CooldownSeconds;
        Engine.Scenes.HoldLoad = HoldLoad;
    }

    internal float Now => Engine.Time.TimeSinceStart;
    float CooldownSeconds => (float)Math.Max(0, _settings.InterstitialMinutes * 60);

    /// <summary>Whether the cooldown allows an interstitial now (and none is open or waiting).</summary>
    public bool InterstitialAllowed => Now >= _nextInterstitialAt - 1e-4f && !CardOpen && _pending == null;

    /// <summary>Seconds until the cooldown lets the next interstitial be ready.</summary>
    public float CooldownLeft => Math.Max(0, _nextInterstitialAt - Now);

    /// <summary>Scenes where the player is at work and no card may cover the field (the level editor).</summary>
    public static readonly HashSet<string> QuietScenes = new(StringComparer.Ordinal);

    static bool LevelInScene() => Engine.FindObjectOfType<GameplayController>(includeInactive: true) != null
                                  || (Engine.Scenes.ActiveScene is { } s && QuietScenes.Contains(s));

    // ---- interstitial card ----

    /// <summary>Shows the tip card now or, while a level is in the scene or a scene is about to load,
    /// as soon as that is over. False when a card is already open or waiting.</summary>
    public bool RequestCard(Action? opened, Action? closed)
    {
        if (CardOpen || _pending != null) return false;
        if (HouseAdTips.Pick(HouseAdTips.ForPlayer(), _lastTip, _rng) == null)
        {
            Engine.Log.Info("House ads: no tip fits the player now; no interstitial");
            return false;
        }
        if (LevelInScene() || Engine.Scenes.PendingScene != null)
        {
            _pending = (opened, closed);
            _pendingFromLevel = LevelInScene();
            Engine.Log.Info("House ads: the interstitial waits until the level is left");
            return true;
        }
        OpenCard(opened, closed);
        return true;
    }

    bool HoldLoad(string scene)
    {
        if (_pending is { } p && !CardOpen && MayOpenPending(scene)) { _pending = null; OpenCard(p.opened, p.closed); }
        return CardOpen;
    }

    /// <summary>A card that waited in a level opens on the way to the map or home, not on NEXT's way
    /// through the map into the next level, nor before a level starts again.</summary>
    bool MayOpenPending(string? scene)
    {
        if (!_pendingFromLevel) return true;
        if (scene == LevelSceneName) return false;
        return !PassingThrough;
    }

    const string LevelSceneName = "GameScene";

    /// <summary>Set by the map while NEXT passes through it on the way into the next level.</summary>
    public static bool PassingThrough;

    void OpenCard(Action? opened, Action? closed, HouseAdTip? tip = null)
    {
        GameArt.EnsureLoaded();
        tip ??= HouseAdTips.Pick(HouseAdTips.ForPlayer(), _lastTip, _rng);
        _pendingFromLevel = false;
        if (tip == null)
        {
            // Nothing fits any more (the player changed a setting meanwhile): the ad is over unseen.
            Safe(closed, "closed");
            return;
        }
        _lastTip = tip.Key;
        _onClosed = closed;
        Card = BuildCard(tip);
        Engine.Log.Info($"House ads: interstitial \"{tip.Key}\" shown");
        Safe(opened, "opened");
    }

    /// <summary>Closes the open card (its button, Escape, B or a click outside it).</summary>
    public void CloseCard()
    {
        if (!CardOpen) return;
        GameObject.Destroy(Card);
        Card = null;
        _nextInterstitialAt = Now + CooldownSeconds;
        Engine.Log.Info("House ads: interstitial closed");
        var done = _onClosed;
        _onClosed = null;
        Safe(done, "closed");
    }

    void Safe(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Engine.Log.Exception($"House ads: interstitial {what} handler", e); }
    }

    public override void Update()
    {
        if (CardOpen)
        {
            var input = Engine.Input;
            if (input.CloseDown)
            {
                input.ConsumeBack();
                CloseCard();
            }
        }
        else if (_pending is { } p && !LevelInScene() && Engine.Scenes.PendingScene == null && MayOpenPending(Engine.Scenes.ActiveScene))
        {
            _pending = null;
            OpenCard(p.opened, p.closed);
        }

        for (int i = _loading.Count - 1; i >= 0; i--)
        {
            var ad = _loading[i];
            if (ad.Destroyed) { _loading.RemoveAt(i); continue; }
            if (Now + 1e-4f < ad.LoadDoneAt) continue;
            _loading.RemoveAt(i);
            ad.FinishLoad(_rng.NextDouble() >= _settings.SecondaryAdFailureRate);
        }
    }

    internal void StartLoading(HouseInterstitialAd ad)
    {
        ad.LoadDoneAt = Now + (float)Math.Max(0, _settings.SecondaryAdLoadSeconds);
        if (!_loading.Contains(ad)) _loading.Add(ad);
    }

    GameObject BuildCard(HouseAdTip tip)
    {
        var root = UiKit.FullScreen("HouseAdInterstitial", Transform);
        // The dimmed screen around the card: a click on it closes the card.
        var card = UiKit.RibbonCard("HouseAd", root.Transform, new Vector2(0, 10), new Vector2(400, 540), 0.85f, CloseCard,
            new Vector2(220, 58), 22, "HouseAdRibbonText", "HAZELPOP TIP", 24);
        var ct = card.Transform;
        UiKit.Text(UiKit.Ui("HouseAdMark", ct, new Vector2(1, 1), new Vector2(-30, -28), new Vector2(40, 20)), "AD", 14, UiKit.Ink.WithAlpha(0.55f));

        var glow = UiKit.Ui("HouseAdGlow", ct, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(200, 200), new Vector2(0.5f, 0.5f));
        UiKit.Image(glow, GameArt.Glow, Color.FromHex(0xFFD54F, 0.8f)).RaycastTarget = false;
        var pic = UiKit.Ui("HouseAdPicture", ct, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(128, 128), new Vector2(0.5f, 0.5f));
        UiKit.Image(pic, tip.Picture(), Color.White).PreserveAspect = true;
        if (tip.Key == "frozen")
            UiKit.Image(UiKit.Ui("HouseAdPictureUnder", pic.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(128, 128)), GameArt.BubbleSprites[4], Color.White);
        var title = UiKit.Text(UiKit.Ui("HouseAdTitle", ct, new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(350, 44), new Vector2(0.5f, 1)), tip.Title, 32, Color.FromHex(0xC0392B));
        title.OutlineColor = Color.White; title.OutlineWidth = 1;
        UiKit.Text(UiKit.Ui("HouseAdBody", ct, new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(330, 110), new Vector2(0.5f, 1)), tip.Body, 22, UiKit.Ink);
        UiKit.Button("HouseAdClose", ct, new Vector2(0, 70), new Vector2(200, 66), "GOT IT", CloseCard, 28, new Vector2(0.5f, 0));
        UiKit.Text(UiKit.Ui("HouseAdHint", ct, new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(340, 22)), "Esc or a click outside closes it", 15, UiKit.Ink.WithAlpha(0.6f));
        return root;
    }

    // ---- banner ----

    /// <summary>Shows the banner strip (bottom or top centre) with a tip line.</summary>
    public void ShowBanner(BannerPosition position)
    {
        GameArt.EnsureLoaded();
        if (!Banner.IsAlive())
        {
            // The banner's strip is always there: with no tip fitting, the one that fits most players.
            var tip = HouseAdTips.Pick(HouseAdTips.ForPlayer(), _lastBannerTip, _rng) ?? HouseAdTips.Stars;
            _lastBannerTip = tip.Key;
            Banner = BuildBanner(tip);
        }
        var r = Banner!.GetComponent<UIRect>()!;
        float y = position == BannerPosition.TopCenter ? 1 : 0;
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0.5f, y);
        r.AnchoredPosition = new Vector2(0, y == 0 ? 4 : -4);
        if (!Banner.ActiveSelf || !_bannerLogged) Engine.Log.Info("House ads: banner shown");
        _bannerLogged = true;
        Banner.SetActive(true);
    }

    bool _bannerLogged;

    public void HideBanner()
    {
        if (BannerShowing) Engine.Log.Info("House ads: banner hidden");
        if (Banner.IsAlive()) Banner!.SetActive(false);
    }

    GameObject BuildBanner(HouseAdTip tip)
    {
        var strip = UiKit.Ui("HouseAdBanner", Transform, new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(340, 50));
        UiKit.Image(strip, GameArt.Panel, Color.FromHex(0xFFE9C2), sliced: true);
        // A click on the banner opens its tip in full, as a banner ad opens its offer.
        strip.AddComponent<UIButton>().OnClick = () => { if (!CardOpen && _pending == null && !LevelInScene()) OpenCard(null, null, tip); };
        var st = strip.Transform;
        UiKit.Image(UiKit.Ui("HouseAdBannerPicture", st, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(34, 34)), tip.Picture(), Color.White).PreserveAspect = true;
        UiKit.Text(UiKit.Ui("HouseAdBannerText", st, new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(250, 30)), tip.Short, 17, UiKit.Ink, align: TextAlign.Left);
        UiKit.Text(UiKit.Ui("HouseAdBannerMark", st, new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(26, 18)), "AD", 12, UiKit.Ink.WithAlpha(0.55f));
        return strip;
    }
}
