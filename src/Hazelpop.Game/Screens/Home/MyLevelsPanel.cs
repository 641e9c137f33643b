/*
 * Shows the player's stored levels in pages of five and runs the actions on the chosen one. Build
 * creates the widgets once and leaves the panel hidden; activating the veil triggers OnEnable,
 * which reads the store through Reload and draws through Show. Copy, delete and export go through
 * Act, which reports failures in the message line and reloads the list. Play and edit load the
 * level first, then set ReopenOnHome and change scene, and HomeScene uses that flag to open the
 * panel again. The choice is kept as a level id, so it survives reloading and paging.
 */
using System.Globalization;
using System.Numerics;
using Hazelpop.Game.Art;
using Hazelpop.Game.Levels;
using Hazelpop.Game.Screens.Editor;
using Hazelpop.Platform;
using static Hazelpop.Game.Widgets.UiKit;

namespace Hazelpop.Game.Screens.Home;

/// <summary>
/// MY LEVELS: the player's own levels with their names, proven marks and best results. A row is chosen by a
/// click; PLAY, EDIT, COPY, DELETE (asked first) and EXPORT act on it; NEW LEVEL opens the editor on a new one,
/// IMPORT reads a level file from the path typed above it.
/// </summary>
public sealed class MyLevelsPanel : Behaviour
{
    public const int RowsPerPage = 5;
    /// <summary>
    /// Distance from one row's centre to the next. The row itself is 6 less, which leaves a gap
    /// between neighbours.
    /// </summary>
    const float RowHeight = 66;

    /// <summary>
    /// A fixed set of RowsPerPage widgets, reused for each page: widget i shows _levels[_first +
    /// i], or is hidden past the end of the list.
    /// </summary>
    readonly List<(GameObject row, UIImage back, UIText name, UIText info, UIImage[] stars)> _rows = new();
    UIText _message = null!, _page = null!, _empty = null!;
    UIInputField _path = null!;
    UIButton[] _acts = Array.Empty<UIButton>();
    UIButton _prev = null!, _next = null!;
    GameObject _confirm = null!;
    UIText _confirmText = null!;
    /// <summary>
    /// The list as of the last Reload; changes in the store show only after the next one.
    /// </summary>
    IReadOnlyList<MyLevelEntry> _levels = Array.Empty<MyLevelEntry>();
    /// <summary>
    /// Index in _levels of the first level shown, kept at a multiple of RowsPerPage.
    /// </summary>
    int _first;
    /// <summary>
    /// Id of the chosen level, or null when there is none to choose.
    /// </summary>
    string? _chosen;

    public GameObject Veil { get; private set; } = null!;
    public IReadOnlyList<MyLevelEntry> Levels => _levels;
    public string? Chosen => _chosen;
    public string Message => _message.Text;

    public static MyLevelsPanel Build(Transform canvas)
    {
        var veil = Modal("MyLevelsPanel", canvas, out var card, new Vector2(450, 680));
        var p = veil.AddComponent<MyLevelsPanel>();
        p.Veil = veil;
        var c = card.Transform;
        Label("MyLevelsTitle", c, new Vector2(0, 300), new Vector2(400, 44), "MY LEVELS", 34, Ink);
        for (int i = 0; i < RowsPerPage; i++)
        {
            // A copy for the click action: the loop variable is shared by all the closures, so
            // using i directly would make each row call Choose(5).
            int index = i;
            var row = Center("MyLevelRow" + i, c, new Vector2(0, 232 - RowHeight * i), new Vector2(400, RowHeight - 6));
            var back = Image(row, GameArt.White, Color.FromHex(0x7A4A22, 0.10f));
            var b = row.AddComponent<UIButton>();
            b.OnClick = () => p.Choose(index);
            var name = Text(Ui("MyLevelRowName" + i, row.Transform, new Vector2(0, 0.5f), new Vector2(12, 12), new Vector2(300, 30), new Vector2(0, 0.5f)), "", 22, Ink);
            name.Align = TextAlign.Left;
            // The text ignores the pointer so that a click on it reaches the row's button.
            name.RaycastTarget = false;
            var info = Text(Ui("MyLevelRowInfo" + i, row.Transform, new Vector2(0, 0.5f), new Vector2(12, -15), new Vector2(300, 24), new Vector2(0, 0.5f)), "", 16, Color.FromHex(0x6B5138));
            info.Align = TextAlign.Left;
            info.RaycastTarget = false;
            var stars = new UIImage[3];
            for (int s = 0; s < 3; s++)
                stars[s] = Image(Ui($"MyLevelRowStar{i}_{s}", row.Transform, new Vector2(1, 0.5f), new Vector2(-74 + 26 * s, 0), new Vector2(24, 24), new Vector2(0.5f, 0.5f)), GameArt.StarEmpty, Color.White, raycast: false);
            p._rows.Add((row, back, name, info, stars));
        }
        p._empty = Label("MyLevelsEmpty", c, new Vector2(0, 120), new Vector2(380, 90), "No levels yet: make one with NEW LEVEL,\nor import a level file.", 20, Ink);
        p._prev = IconButton("MyLevelsPrev", c, new Vector2(-150, -88), 44, "back", () => p.Page(-1));
        p._next = IconButton("MyLevelsNext", c, new Vector2(150, -88), 44, "next", () => p.Page(1));
        p._page = Label("MyLevelsPage", c, new Vector2(0, -88), new Vector2(200, 30), "", 18, Ink);

        var acts = new (string label, Action act)[] { ("PLAY", p.PlayChosen), ("EDIT", p.EditChosen), ("COPY", p.CopyChosen), ("DELETE", p.AskDelete), ("EXPORT", p.ExportChosen) };
        // Centred on the middle button: x runs -164, -82, 0, 82, 164, and a width of 78 leaves 4
        // between buttons. A sixth action would need new spacing.
        p._acts = acts.Select((a, i) => Button("MyLevels" + a.label, c, new Vector2((i - 2) * 82, -140), new Vector2(78, 44), a.label, a.act, 16)).ToArray();

        var field = Center("ImportPath", c, new Vector2(-62, -196), new Vector2(290, 44));
        Image(field, GameArt.StarBarFrame, Color.White, sliced: true);
        p._path = field.AddComponent<UIInputField>();
        p._path.CharacterLimit = 1024;
        var text = Text(Center("ImportPathText", field.Transform, Vector2.Zero, new Vector2(266, 36)), "", 16, Cream);
        text.Align = TextAlign.Left;
        p._path.TextComponent = text;
        var hint = Text(Center("ImportPathHint", field.Transform, Vector2.Zero, new Vector2(266, 36)), "path of a level file to import", 16, Cream.WithAlpha(0.55f));
        hint.Align = TextAlign.Left;
        p._path.Placeholder = hint;
        Button("MyLevelsImport", c, new Vector2(150, -196), new Vector2(110, 44), "IMPORT", p.Import, 18);
        p._message = Label("MyLevelsMessage", c, new Vector2(0, -240), new Vector2(420, 26), "", 15, Ink);
        Button("MyLevelsNew", c, new Vector2(-100, -288), new Vector2(190, 54), "NEW LEVEL", p.NewLevel, 22);
        Button("MyLevelsClose", c, new Vector2(100, -288), new Vector2(190, 54), "CLOSE", () => veil.SetActive(false), 24);

        p._confirm = Modal("MyLevelsConfirm", canvas, out var ask, new Vector2(380, 230));
        p._confirmText = Label("MyLevelsConfirmText", ask.Transform, new Vector2(0, 40), new Vector2(340, 80), "", 22, Ink);
        Button("MyLevelsConfirmYes", ask.Transform, new Vector2(-85, -60), new Vector2(150, 54), "DELETE", p.DeleteChosen, 22);
        Button("MyLevelsConfirmNo", ask.Transform, new Vector2(85, -60), new Vector2(150, 54), "KEEP", () => p._confirm.SetActive(false), 22);
        p._confirm.SetActive(false);
        // Hidden last, so the next activation finds all widgets in place and OnEnable can fill
        // them.
        veil.SetActive(false);
        return p;
    }

    /// <summary>
    /// Each opening starts with a fresh list. The message is cleared before Reload, because Reload
    /// may write a read error there that must stay visible.
    /// </summary>
    public override void OnEnable()
    {
        // Also called while the panel is still being built.
        if (_message == null) return;
        _message.Text = "";
        Reload();
    }

    /// <summary>Escape: the question closes first, then the panel.</summary>
    public void Back()
    {
        if (_confirm.ActiveSelf) _confirm.SetActive(false); else Veil.SetActive(false);
    }

    /// <summary>
    /// Reads the list, then repairs the choice and the page to fit it, then redraws. It leaves the
    /// message alone unless reading fails, so callers can say their result first.
    /// </summary>
    void Reload()
    {
        try { _levels = MyLevelStore.Current.List(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // With an empty list the choice below becomes null, and Show then disables the action
            // buttons.
            _levels = Array.Empty<MyLevelEntry>();
            Say("Your levels cannot be read: " + e.Message);
        }
        // A choice that is no longer listed is dropped here, and the next line falls back to the
        // first level, if there is one.
        if (_chosen != null && !_levels.Any(l => l.Id == _chosen)) _chosen = null;
        _chosen ??= _levels.FirstOrDefault()?.Id;
        // The upper limit is the start of the last page: 11 levels give 10 / 5 * 5 = 10, 10 levels
        // give 5, and an empty list gives 0. Deleting the only level on the last page therefore
        // moves back one page.
        _first = Math.Clamp(_first, 0, Math.Max(0, (_levels.Count - 1) / RowsPerPage * RowsPerPage));
        Show();
    }

    void Show()
    {
        for (int i = 0; i < _rows.Count; i++)
        {
            var (row, back, name, info, stars) = _rows[i];
            int k = _first + i;
            row.SetActive(k < _levels.Count);
            // A hidden row keeps its old texts, which are rewritten before it is shown again.
            if (k >= _levels.Count) continue;
            var l = _levels[k];
            name.Text = l.Name;
            info.Text = (l.Proven ? "proven" : "not proven") + (l.BestScore > 0 ? " · best " + l.BestScore.ToString("N0", CultureInfo.InvariantCulture) : " · not won yet");
            for (int s = 0; s < 3; s++) stars[s].Sprite = s < l.Stars ? GameArt.StarFull : GameArt.StarEmpty;
            back.Color = l.Id == _chosen ? Color.FromHex(0xFFC02E, 0.45f) : Color.FromHex(0x7A4A22, 0.10f);
        }
        _empty.GameObject.SetActive(_levels.Count == 0);
        // Rounds up, so 5 levels make one page and 6 make two; an empty list still counts as one
        // page, which shows no page text.
        int pages = Math.Max(1, (_levels.Count + RowsPerPage - 1) / RowsPerPage);
        _page.Text = pages == 1 ? "" : $"page {(_first / RowsPerPage + 1).ToString(CultureInfo.InvariantCulture)} of {pages.ToString(CultureInfo.InvariantCulture)}";
        _prev.GameObject.SetActive(_first > 0);
        _next.GameObject.SetActive(_first + RowsPerPage < _levels.Count);
        // Without a choice none of the actions can be pressed. The look is applied after the flag
        // so that it matches the new state.
        foreach (var a in _acts) { a.Interactable = _chosen != null; a.ApplyStateLook(); }
    }

    /// <summary>
    /// Keeps the message to one line of at most 70 characters: longer text is cut to 69 plus the
    /// ellipsis.
    /// </summary>
    void Say(string text) => _message.Text = text.Length > 70 ? text[..69] + "…" : text;

    /// <summary>
    /// Takes the row's position on the page, not in the list: row 2 on the second page is level 5 +
    /// 2 = 7, counted from zero. A position past the end leaves the choice as it was.
    /// </summary>
    public void Choose(int row)
    {
        int k = _first + row;
        if (k < _levels.Count) _chosen = _levels[k].Id;
        Show();
    }

    /// <summary>
    /// Moves by whole pages and stops at the first and last. The choice does not change, so the
    /// actions still apply to a level chosen on another page.
    /// </summary>
    void Page(int by)
    {
        _first = Math.Clamp(_first + by * RowsPerPage, 0, Math.Max(0, (_levels.Count - 1) / RowsPerPage * RowsPerPage));
        Show();
    }

    /// <summary>
    /// Returns null both when nothing is chosen and when reading fails; only a failure writes a
    /// message. Callers just stop on null and stay on the panel.
    /// </summary>
    CustomLevel? LoadChosen()
    {
        if (_chosen == null) return null;
        try { return MyLevelStore.Current.Load(_chosen); }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            Say("That level cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Set when an own level is played or edited from here, so home opens this panel again afterwards.</summary>
    public static bool ReopenOnHome;

    /// <summary>
    /// Clears the flag when the engine resets its statics, so a request to reopen does not carry
    /// over into the next run.
    /// </summary>
    static MyLevelsPanel() => Engine.ResettingStatics += () => ReopenOnHome = false;

    /// <summary>
    /// Loads before touching any shared state, so an unreadable level leaves ReopenOnHome and the
    /// scene unchanged.
    /// </summary>
    public void PlayChosen()
    {
        if (LoadChosen() is not { } level) return;
        ReopenOnHome = true;
        CustomPlay.Begin(level, _chosen, "HomeScene");
        Engine.Scenes.LoadScene("GameScene");
    }

    /// <summary>
    /// The id goes to the editor session along with the level, whereas NewLevel opens one with
    /// neither.
    /// </summary>
    public void EditChosen()
    {
        if (LoadChosen() is not { } level) return;
        EditorSession.Open(level, _chosen);
        ReopenOnHome = true;
        Engine.Scenes.LoadScene(LevelEditorScene.Name);
    }

    public void NewLevel()
    {
        // An unsaved level in the editor is picked up again rather than thrown away.
        if (!EditorSession.Unsaved || EditorSession.Edits == null) EditorSession.Open(null, null);
        // the editor's BACK comes back to this list, where a level just saved shows
        ReopenOnHome = true;
        Engine.Scenes.LoadScene(LevelEditorScene.Name);
    }

    /// <summary>
    /// The copy becomes the chosen level, and the Reload in Act keeps it chosen as long as the
    /// store lists it.
    /// </summary>
    public void CopyChosen() => Act(store => { _chosen = store.Copy(_chosen!); Say("Copied"); });

    /// <summary>
    /// Only asks; the deletion happens in DeleteChosen when the question is confirmed. Naming the
    /// level matters because the chosen row may be on another page.
    /// </summary>
    public void AskDelete()
    {
        if (_chosen == null) return;
        var name = _levels.FirstOrDefault(l => l.Id == _chosen)?.Name ?? "";
        _confirmText.Text = "Delete \"" + name + "\"?\nThis cannot be undone.";
        _confirm.SetActive(true);
    }

    /// <summary>
    /// The choice is cleared only after Delete returns, so a failed delete keeps it. After a
    /// successful one, Reload chooses the first level left.
    /// </summary>
    public void DeleteChosen()
    {
        _confirm.SetActive(false);
        Act(store => { store.Delete(_chosen!); _chosen = null; Say("Deleted"); });
    }

    /// <summary>Where exported levels go: a folder of the data folder, named in the message.</summary>
    public static string ExportFolder => Path.Combine(Engine.Current.Prefs.DataDirectory, "exports");

    /// <summary>
    /// The folder is created inside Act, so a failure there also ends up as a message. The log gets
    /// the full path because the message line may cut it short.
    /// </summary>
    public void ExportChosen() => Act(store =>
    {
        Directory.CreateDirectory(ExportFolder);
        string path = store.Export(_chosen!, ExportFolder);
        Say("Exported to " + path);
        Engine.Log.Info("Level exported to " + path);
    });

    public void Import()
    {
        // Drops surrounding spaces and then quotes, as pasted paths often have both. The order
        // matters: a space outside the quotes would otherwise keep them from being trimmed.
        string path = _path.Text.Trim().Trim('"');
        if (path.Length == 0) { Say("Type the path of a level file first"); return; }
        if (path.StartsWith("~/", StringComparison.Ordinal))
            path = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), path[2..]);
        try
        {
            // Assigned only if the import succeeds, so a failure keeps the earlier choice. The
            // typed path is likewise cleared only afterwards, leaving a mistyped one to be
            // corrected.
            _chosen = MyLevelStore.Current.Import(path);
            _path.Text = "";
            Say("Imported \"" + (MyLevelStore.Current.Find(_chosen)?.Name ?? "") + "\"");
        }
        catch (FormatException e) { Say(e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Say("That file cannot be read: " + e.Message);
        }
        Reload();
    }

    /// <summary>
    /// Common frame for actions on the chosen level. The null check is what lets the actions use
    /// _chosen! freely. Expected store and file errors become a message, while other exceptions
    /// pass through.
    /// </summary>
    void Act(Action<MyLevelStore> act)
    {
        if (_chosen == null) return;
        try { act(MyLevelStore.Current); }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or InvalidOperationException)
        {
            Say(e.Message);
        }
        // Runs after a failure too, since the store may have changed before the error.
        Reload();
    }
}
