using System.Numerics;
using Hazelpop.Game.Art;
using Hazelpop.Platform;

namespace Hazelpop.Game.Online;

/// <summary>
/// Builds the account screens into a scene: the login and registration panels (start scene slot or the
/// home scene's Account overlay), the Account and Sign out buttons, and the leaderboard's tabs and rows.
/// </summary>
public static class AccountPanels
{
    static readonly Color Ink = Widgets.UiKit.Ink;
    static readonly Color Cream = Widgets.UiKit.Cream;
    static readonly Color ErrorRed = Color.FromHex(0xC0392B);
    static readonly Color Hint = Color.FromHex(0xC9B79A);

    /// <summary>
    /// The two panels, centred in <paramref name="parent"/> (a rectangle of the canvas). On the start scene
    /// the handler hands over to "HomeScene"; elsewhere a sign-in hides <paramref name="accountPanel"/>.
    /// The login panel shows first.
    /// </summary>
    public static Login_RegisterationHandler BuildLoginPanels(Transform parent, bool onStartScene, GameObject? accountPanel = null)
    {
        // The root and both slots start with zero size and depend on Stretch for their real
        // extent.
        var root = Ui("LoginRegistration", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        root.GetComponent<UIRect>()!.Stretch();
        var login = Ui("login_Panel", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        login.GetComponent<UIRect>()!.Stretch();
        var register = Ui("register_Panel", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        register.GetComponent<UIRect>()!.Stretch();
        return BuildLoginPanelsInto(login, register, onStartScene, accountPanel);
    }

    /// <summary>
    /// The same panels built into two given slots (full-screen rectangles the scene made): the login card
    /// into <paramref name="loginSlot"/>, the registration card into <paramref name="registerSlot"/>.
    /// The handler switches the slots themselves; the login slot is shown, the other hidden.
    /// </summary>
    public static Login_RegisterationHandler BuildLoginPanelsInto(GameObject loginSlot, GameObject registerSlot, bool onStartScene, GameObject? accountPanel = null)
    {
        var host = new GameObject("Login_RegisterationHandler");
        host.Transform.SetParent(loginSlot.Transform.Parent ?? loginSlot.Transform, false);
        host.AddComponent<UIRect>().Stretch();
        host.SetActive(false); // the handler's fields are set before it wakes
        var lr = host.AddComponent<Login_RegisterationHandler>();
        lr.onStartScene = onStartScene;
        lr.accountPanel = accountPanel;

        // Login: e-mail and password.
        var login = Card("LoginCard", loginSlot.Transform, new Vector2(420, 400), "LOG IN");
        lr.userEmailInputField_Login = Field("userEmailInputField_Login", login.Transform, 90, "E-mail", false);
        lr.userPasswordInputField_Login = Field("userPasswordInputField_Login", login.Transform, 20, "Password", true);
        lr.ErrorText_LoginObject = ErrorLine("ErrorText_LoginObject", login.Transform, -38);
        Widgets.UiKit.Button("LoginButton", login.Transform, new Vector2(0, -92), new Vector2(220, 62), "LOG IN", lr.Button_Login, 28);
        Widgets.UiKit.Button("ToRegisterButton", login.Transform, new Vector2(0, -158), new Vector2(300, 48), "NEW HERE? REGISTER", lr.Load_RegisterPanel, 20);
        lr.login_Panel = loginSlot;

        // Registration: name, mobile, e-mail, password twice.
        var register = Card("RegisterCard", registerSlot.Transform, new Vector2(420, 600), "REGISTER");
        lr.userNameInputField_Registration = Field("userNameInputField_Registration", register.Transform, 190, "User name", false);
        lr.userMobileInputField_Registration = Field("userMobileInputField_Registration", register.Transform, 130, "Mobile number (optional)", false);
        lr.userEmailInputField_Registration = Field("userEmailInputField_Registration", register.Transform, 70, "E-mail", false);
        lr.userPasswordInputField_Registration = Field("userPasswordInputField_Registration", register.Transform, 10, "Password", true);
        lr.userCPasswordInputField_Registration = Field("userCPasswordInputField_Registration", register.Transform, -50, "Confirm password", true);
        lr.ErrorText_RegisterObject = ErrorLine("ErrorText_RegisterObject", register.Transform, -104);
        Widgets.UiKit.Button("RegisterButton", register.Transform, new Vector2(0, -160), new Vector2(220, 62), "REGISTER", lr.Button_Register, 28);
        Widgets.UiKit.Button("ToLoginButton", register.Transform, new Vector2(0, -228), new Vector2(300, 48), "HAVE AN ACCOUNT? LOG IN", lr.Load_LoginPanel, 18);
        lr.register_Panel = registerSlot;

        if (accountPanel != null)
        {
            Widgets.UiKit.IconButton("CloseLoginButton", login.Transform, new Vector2(-14, -14), new Vector2(64, 60), "back", () => accountPanel.SetActive(false), new Vector2(1, 1));
            Widgets.UiKit.IconButton("CloseRegisterButton", register.Transform, new Vector2(-14, -14), new Vector2(64, 60), "back", () => accountPanel.SetActive(false), new Vector2(1, 1));
        }
        loginSlot.SetActive(true);
        registerSlot.SetActive(false);
        host.SetActive(true);
        return lr;
    }

    /// <summary>
    /// The home scene's account overlay (hidden until "Account" is pressed) with "Account" and "Sign out"
    /// buttons placed at <paramref name="buttonsAt"/> in <paramref name="buttonsParent"/>; "Sign out" shows
    /// only while signed in.
    /// </summary>
    public static AccountButtons BuildAccountButtons(Transform canvas, Transform buttonsParent, Vector2 buttonsAt, Vector2 anchor)
    {
        var overlay = Ui("AccountPanel", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        overlay.GetComponent<UIRect>()!.Stretch();
        Widgets.UiKit.Image(overlay, GameArt.White, Color.FromHex(0x10141C, 0.7f));
        var lr = BuildLoginPanels(overlay.Transform, onStartScene: false, accountPanel: overlay);
        // Who is signed in, under the login card's title.
        var card = lr.login_Panel!.Transform.Find("LoginCard") ?? lr.login_Panel.Transform;
        var status = Widgets.UiKit.Text(Ui("SignedInAs", card, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -62), new Vector2(360, 24)), "", 18, Color.FromHex(0x7A5A3A));
        status.SingleLine = true; // a long name ends in "…" rather than running under the title
        var profile = ProfilePanel.Build(overlay.Transform, overlay);
        overlay.SetActive(false);

        var holder = Ui("AccountButtons", buttonsParent, anchor, anchor, buttonsAt, new Vector2(300, 56));
        holder.SetActive(false);
        var ab = holder.AddComponent<AccountButtons>();
        ab.accountPanel = overlay;
        ab.loginHandler = lr;
        ab.profilePanel = profile;
        ab.signedInText = status;
        ab.accountButton = Widgets.UiKit.Button("AccountButton", holder.Transform, new Vector2(-78, 0), new Vector2(144, 52), "ACCOUNT", ab.OpenAccount, 22);
        ab.signOutButton = Widgets.UiKit.Button("SignOutButton", holder.Transform, new Vector2(78, 0), new Vector2(144, 52), "SIGN OUT", ab.SignOut, 22).GameObject;
        holder.SetActive(true);
        return ab;
    }

    /// <summary>
    /// Fills the leaderboard panel's rows container: two tabs, two boards of <paramref name="rows"/> rows,
    /// and a "Cannot reach the server" line. The handler sits on the container, so it follows the panel's showing.
    /// </summary>
    public static LeaderBoardDataHandler BuildLeaderboard(Transform rowsContainer, GameObject? loadingIndicator, int rows = 10)
    {
        var root = rowsContainer.GameObject;
        bool was = root.ActiveSelf;
        root.SetActive(false);
        var lb = root.AddComponent<LeaderBoardDataHandler>();
        lb.loadingLeaderboardPanel = loadingIndicator;

        lb.endlessButton = Widgets.UiKit.Button("EndlessTab", rowsContainer, new Vector2(-92, -4), new Vector2(172, 52), "ENDLESS", () => lb.ActiveLeaderBoard(0), 24, new Vector2(0.5f, 1));
        lb.puzzleButton = Widgets.UiKit.Button("PuzzleTab", rowsContainer, new Vector2(92, -4), new Vector2(172, 52), "PUZZLE", () => lb.ActiveLeaderBoard(1), 24, new Vector2(0.5f, 1));
        // The rows share what the container has below the tabs.
        float height = rowsContainer.GameObject.GetComponent<UIRect>()?.Area.Height ?? 0;
        float pitch = height > 64 ? Math.Clamp((height - 64) / rows, 28, 44) : 44;
        lb.endlessBoardObject = Board("endlessBoardObject", rowsContainer, rows, true, pitch, out lb.endlessPlayerDataArray);
        // The tab on view cannot be pressed: it looks pushed in rather than greyed out.
        lb.endlessButton.DisabledSprite = lb.puzzleButton.DisabledSprite = GameArt.ButtonPressed;
        lb.puzzleBoardObject = Board("puzzleBoardObject", rowsContainer, rows, false, pitch, out lb.puzzlePlayerDataArray);

        var unreachable = Ui("UnreachableText", rowsContainer, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(360, 60));
        Widgets.UiKit.Text(unreachable, HttpRequest.UnreachableMessage, 26, ErrorRed);
        unreachable.SetActive(false);
        lb.unreachableObject = unreachable;
        var empty = Ui("EmptyBoardText", rowsContainer, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(360, 60));
        Widgets.UiKit.Text(empty, LeaderBoardDataHandler.EmptyMessage, 24, Ink);
        empty.SetActive(false);
        lb.emptyObject = empty;

        // Just above the tabs, clear of every row: a game being fetched, or why it cannot be shown.
        float boardWidth = Math.Min(400, rowsContainer.GameObject.GetComponent<UIRect>()?.Area.Width ?? 400);
        var message = Ui("BoardMessage", rowsContainer, new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(boardWidth, 44));
        lb.messageText = Widgets.UiKit.Text(message, "", 18, ErrorRed);
        message.SetActive(false);
        lb.messageObject = message;
        root.SetActive(was);
        return lb;
    }

    /// <summary>Room at the end of a row for its play button.</summary>
    const float WatchWidth = 44;

    static GameObject Board(string name, Transform parent, int rows, bool endless, float pitch, out GameObject[] slots)
    {
        float width = Math.Min(400, parent.GameObject.GetComponent<UIRect>()?.Area.Width ?? 400);
        var board = Ui(name, parent, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -64), new Vector2(width, rows * pitch));
        slots = new GameObject[rows];
        for (int i = 0; i < rows; i++)
        {
            var row = Ui("Row" + (i + 1), board.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -i * pitch), new Vector2(width, pitch - 4));
            Widgets.UiKit.Image(row, GameArt.White, (i % 2 == 0 ? Color.FromHex(0xF7E2B8) : Color.FromHex(0xFFF4DC)));
            var a = row.AddComponent<LeaderBoardPlayerDataAssigner>();
            a.isEndless = endless;
            float font = pitch >= 40 ? 20 : 18;
            a.rankText = Widgets.UiKit.Text(Ui("rankText", row.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(38, 32)), "", font + 2, Color.FromHex(0xE07B00));
            var n = Widgets.UiKit.Text(Ui("playerNameText", row.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(46, 0), new Vector2(width - 46 - 138 - WatchWidth, 32)), "", font, Ink);
            n.Align = TextAlign.Left;
            a.playerNameText = n;
            // The score column keeps its place whether or not the row has a game to watch.
            var s = Widgets.UiKit.Text(Ui("scoreText", row.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-8 - WatchWidth, 0), new Vector2(124, 32)), "", font, Ink);
            s.Align = TextAlign.Right;
            a.scoreText = s;
            var watch = Widgets.UiKit.IconButton("WatchButton", row.Transform, new Vector2(-4, 0), new Vector2(WatchWidth - 4, Math.Min(34, pitch - 6)), "play", a.Watch, new Vector2(1, 0.5f));
            watch.GameObject.SetActive(false);
            a.watchButton = watch;
            row.SetActive(false);
            slots[i] = row;
        }
        board.SetActive(false);
        return board;
    }

    // ---- pieces ----

    internal static GameObject Card(string name, Transform parent, Vector2 size, string title)
    {
        var card = Ui(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Widgets.UiKit.Image(card, GameArt.Panel, Color.White).Type = ImageType.Sliced;
        var t = Widgets.UiKit.Text(Ui(name + "Title", card.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(size.X - 60, 50)), title, 36, Ink);
        t.OutlineColor = Cream; t.OutlineWidth = 1;
        return card;
    }

    internal static UIInputField Field(string name, Transform parent, float y, string placeholder, bool password)
    {
        var go = Ui(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(340, 48));
        var img = Widgets.UiKit.Image(go, GameArt.StarBarFrame, Color.White);
        img.Type = ImageType.Sliced;
        var f = go.AddComponent<UIInputField>();
        f.IsPassword = password;
        f.CharacterLimit = 64;
        var text = Widgets.UiKit.Text(Ui(name + "Text", go.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 40)), "", 22, Cream);
        text.Align = TextAlign.Left;
        f.TextComponent = text;
        var hint = Widgets.UiKit.Text(Ui(name + "Placeholder", go.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 40)), placeholder, 22, Hint);
        hint.Align = TextAlign.Left;
        f.Placeholder = hint;
        // The field being typed into glows, so the player sees where Tab took them.
        var mark = Ui(name + "FocusMark", go.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(356, 64));
        var ring = Widgets.UiKit.Image(mark, GameArt.FocusRing, Color.FromHex(0xFF9F1C));
        ring.Type = ImageType.Sliced;
        ring.RaycastTarget = false;
        mark.SetActive(false);
        go.AddComponent<FieldFocusMark>().mark = mark;
        return f;
    }

    internal static GameObject ErrorLine(string name, Transform parent, float y)
    {
        var go = Ui(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(360, 34));
        Widgets.UiKit.Text(go, "", 19, ErrorRed);
        go.SetActive(false);
        return go;
    }

    internal static GameObject Ui(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size) =>
        Widgets.UiKit.Ui(name, parent, anchor, pos, size, pivot);
}

/// <summary>"Account" opens the login and registration panels at any time; "Sign out" forgets the token on this machine.</summary>
public class AccountButtons : Behaviour
{
    public GameObject? accountPanel;
    public Login_RegisterationHandler? loginHandler;
    /// <summary>Signed in, ACCOUNT opens this instead of the login form.</summary>
    public ProfilePanel? profilePanel;
    public UIButton? accountButton;
    public GameObject? signOutButton;
    public UIText? signedInText;

    /// <summary>
    /// The buttons enabled last, kept static so that CloseOpenPanel can be called without a
    /// reference to them.
    /// </summary>
    static AccountButtons? _shown;

    static AccountButtons() => Engine.ResettingStatics += () => _shown = null;

    /// <summary>The back key closes an open Account panel before anything else happens; true when it did.</summary>
    public static bool CloseOpenPanel()
    {
        var ab = _shown;
        if (!ab.IsAlive() || !ab!.accountPanel.IsAlive() || !ab.accountPanel!.ActiveSelf) return false;
        // From changing the password or deleting the account, back is the card's own BACK: the profile.
        if (ab.profilePanel is { } pp && pp.IsAlive() && pp.GameObject.ActiveInHierarchy && pp.BackFromCard()) return true;
        ab.accountPanel.SetActive(false);
        return true;
    }

    public override void OnEnable()
    {
        _shown = this;
        // Changed lives on after the scene, so OnDisable must take off what is added here, or a
        // later enabling would add Refresh a second time. The direct call after it catches changes
        // made while this was disabled.
        AccountSession.Changed += Refresh;
        Refresh();
    }

    public override void OnDisable() => AccountSession.Changed -= Refresh;

    public void OpenAccount()
    {
        if (!accountPanel.IsAlive()) return;
        loginHandler?.ClearPasswords();
        if (AccountSession.IsSignedIn && profilePanel.IsAlive())
        {
            loginHandler?.login_Panel?.SetActive(false);
            loginHandler?.register_Panel?.SetActive(false);
            profilePanel!.Open();
        }
        else
        {
            profilePanel?.Close();
            loginHandler?.Load_LoginPanel();
        }
        Refresh();
        accountPanel!.SetActive(true);
    }

    public void SignOut()
    {
        // The request handler signs out when there is one; without it the session is forgotten
        // locally. The Refresh below redraws in either case, without waiting for Changed.
        var handler = HttpRequestHandler.Instance;
        if (handler != null) handler.SignOut();
        else AccountSession.Forget(Engine.Prefs);
        Refresh();
    }

    void Refresh()
    {
        // Called through a static event, so it may arrive when this component is already gone.
        if (!this.IsAlive()) return;
        bool inside = AccountSession.IsSignedIn;
        if (signOutButton.IsAlive()) signOutButton!.SetActive(inside);
        // Alone, "Account" stands in the middle; signed in, the two stand side by side.
        if (accountButton.IsAlive() && accountButton!.GetComponent<UIRect>() is { } r) r.AnchoredPosition = new Vector2(inside ? -78 : 0, r.AnchoredPosition.Y);
        // The status text sits in the overlay, not beside the buttons; signed out, it is emptied
        // rather than hidden.
        if (signedInText != null) signedInText.Text = inside ? "Signed in as " + AccountSession.UserName : "";
    }
}

/// <summary>Shows its mark while the field on its object has the focus.</summary>
public class FieldFocusMark : Behaviour
{
    public GameObject? mark;
    UIInputField? _field;

    public override void Update()
    {
        _field ??= GetComponent<UIInputField>();
        bool on = _field != null && _field.IsFocused;
        if (mark.IsAlive() && mark!.ActiveSelf != on) mark.SetActive(on);
    }
}
