/*
 * Edits the level's values in one panel and, in the other, has a judge play the level on a worker
 * thread. BuildPanels must run before the first Update, which reads both panels through PanelOpen.
 * A stepper sends its change to Edits, and the new value comes back through Refresh and
 * RefreshSettings. OpenCheck starts the task, UpdateCheck polls it every frame and ShowReport
 * draws the outcome, so the widgets are touched on the game's thread and the worker reports only
 * through _progress.
 */
using System.Globalization;
using System.Numerics;
using Hazelpop.Game.Art;
using Hazelpop.Game.Board;
using Hazelpop.Game.Levels;
using Hazelpop.Platform;
using static Hazelpop.Game.Widgets.UiKit;

namespace Hazelpop.Game.Screens.Editor;

// The editor's two panels: the level's values (name, rows, squirrels, bullets, stars, clock) and the check.
public sealed partial class LevelEditorController
{
    /// <summary>Games each person-like player plays in a check.</summary>
    public const int CheckGames = 50;

    GameObject _settings = null!, _check = null!;
    UIInputField? _nameField;
    readonly Dictionary<string, UIText> _values = new();
    UIText _topRow = null!;
    UIImage _checkBar = null!;
    UIText _checkState = null!, _checkLines = null!, _checkAdvice = null!;
    UIButton _apply = null!, _checkClose = null!;

    /// <summary>
    /// Not null only while a check is being followed; finishing and cancelling both clear it, and
    /// UpdateCheck does nothing without it.
    /// </summary>
    Task<JudgeReport>? _running;
    CancellationTokenSource? _cancel;
    double _progress;
    JudgeReport? _report;
    /// <summary>
    /// The clone handed to the check, kept so that Save and ShowReport can tell whether the result
    /// belongs to the level at hand.
    /// </summary>
    CustomLevel? _checked;
    bool _checkedProven;

    bool PanelOpen => _settings.ActiveSelf || _check.ActiveSelf;

    /// <summary>True while a check plays in the background.</summary>
    public bool Checking => _running != null;
    public JudgeReport? LastReport => _report;

    public void BuildPanels(Transform canvas)
    {
        _settings = Modal("LevelSettings", canvas, out var card, new Vector2(420, 640));
        var c = card.Transform;
        Label("LevelSettingsTitle", c, new Vector2(0, 282), new Vector2(380, 44), "LEVEL", 34, Ink);
        var field = Center("LevelNameField", c, new Vector2(0, 228), new Vector2(340, 46));
        Image(field, GameArt.StarBarFrame, Color.White, sliced: true);
        _nameField = field.AddComponent<UIInputField>();
        _nameField.CharacterLimit = CustomLevel.MaxNameLength;
        var text = Text(Center("LevelNameText", field.Transform, Vector2.Zero, new Vector2(310, 38)), "", 22, Cream);
        text.Align = TextAlign.Left;
        _nameField.TextComponent = text;
        _nameField.OnEndEdit = name => Edits.SetName(name);

        // The steppers ask Edits for the current value plus or minus a step and test no limits
        // here: with 12 rows, "–" asks for 11.
        Stepper(c, "Rows", 170, () => Level.Rows.ToString(CultureInfo.InvariantCulture), d => Edits.SetRows(Level.Rows + d));
        Label("TopRowLabel", c, new Vector2(-100, 120), new Vector2(160, 36), "Top row", 22, Ink).Align = TextAlign.Left;
        var top = Button("TopRowButton", c, new Vector2(70, 120), new Vector2(170, 42), "", () => Edits.SetTopRowFull(!Level.TopRowFull), 20);
        _topRow = top.GameObject.GetComponentInChildren<UIText>(true)!;
        Stepper(c, "Squirrels", 70, () => Level.Squirrels.ToString(CultureInfo.InvariantCulture) + " of " + Level.Rings.ToString(CultureInfo.InvariantCulture),
            d => Edits.SetSquirrels(Level.Squirrels + d));
        Stepper(c, "Bullets", 20, () => Level.Bullets.ToString(CultureInfo.InvariantCulture), d => Edits.SetBullets(Level.Bullets + d));
        for (int i = 0; i < 3; i++)
        {
            // A copy for the two lambdas below: they run after the loop, when i is 3 and would
            // index past the third star.
            int star = i;
            Stepper(c, "Star " + (i + 1).ToString(CultureInfo.InvariantCulture), -30 - 50 * i,
                () => Level.Stars[star].ToString("N0", CultureInfo.InvariantCulture), d => Edits.SetStar(star, Level.Stars[star] + 50 * d));
        }
        // A clock of 0 seconds means none, so "–" at 10 s turns the clock off.
        Stepper(c, "Clock", -180, () => Level.Seconds == 0 ? "none" : Level.Seconds.ToString(CultureInfo.InvariantCulture) + " s",
            d => Edits.SetSeconds(Level.Seconds + 10 * d));
        Button("CloseLevelSettings", c, new Vector2(0, -262), new Vector2(200, 58), "CLOSE", CloseSettings, 28);
        _settings.SetActive(false);

        _check = Modal("CheckPanel", canvas, out var cc, new Vector2(440, 560));
        var k = cc.Transform;
        Label("CheckTitle", k, new Vector2(0, 242), new Vector2(380, 44), "CHECK", 34, Ink);
        var frame = Center("CheckBarFrame", k, new Vector2(0, 190), new Vector2(360, 30));
        Image(frame, GameArt.StarBarFrame, Color.White, sliced: true, raycast: false);
        _checkBar = Image(Center("CheckBar", frame.Transform, Vector2.Zero, new Vector2(336, 16)), GameArt.StarBarFill, Color.White, raycast: false);
        _checkBar.Type = ImageType.Filled;
        _checkBar.FillMethod = FillMethod.Horizontal;
        _checkState = Label("CheckState", k, new Vector2(0, 150), new Vector2(400, 30), "", 19, Ink);
        _checkLines = Label("CheckLines", k, new Vector2(0, 40), new Vector2(400, 170), "", 19, Ink);
        _checkAdvice = Label("CheckAdvice", k, new Vector2(0, -100), new Vector2(400, 90), "", 18, Ink);
        _apply = Button("CheckApply", k, new Vector2(-105, -222), new Vector2(190, 58), "APPLY", ApplySuggestion, 26);
        _checkClose = Button("CheckClose", k, new Vector2(105, -222), new Vector2(190, 58), "CANCEL", CloseCheck, 26);
        _check.SetActive(false);
    }

    /// <summary>
    /// Builds one line of the panel: the buttons call step with -1 or 1, and value gives the text,
    /// once now and again through _refreshers at each refresh. The label is also the key in
    /// _values, so it must differ from line to line.
    /// </summary>
    void Stepper(Transform card, string label, float y, Func<string> value, Action<int> step)
    {
        Label(label + "Label", card, new Vector2(-100, y), new Vector2(160, 36), label, 22, Ink).Align = TextAlign.Left;
        Button(label + "Less", card, new Vector2(-4, y), new Vector2(44, 42), "–", () => step(-1), 26);
        _values[label] = Label(label + "Value", card, new Vector2(76, y), new Vector2(112, 36), value(), 21, Ink);
        Button(label + "More", card, new Vector2(156, y), new Vector2(44, 42), "+", () => step(1), 26);
        _refreshers.Add(() => _values[label].Text = value());
    }

    readonly List<Action> _refreshers = new();

    void RefreshSettings()
    {
        foreach (var r in _refreshers) r();
        if (_topRow != null) _topRow.Text = Level.TopRowFull ? "11 cells" : "10 cells";
        // Refresh also runs while the player types; writing the level's name then would wipe the
        // unfinished text.
        if (_nameField != null && !_nameField.IsFocused) _nameField.Text = Level.Name;
    }

    void OpenSettings()
    {
        // An open panel stops the pointer code, so a waiting fill would otherwise strike at the
        // first click after closing.
        _fillMode = false;
        RefreshSettings();
        _settings.SetActive(true);
    }

    void CloseSettings()
    {
        // Takes the text as it stands, so the name counts even if the field has not reported the
        // end of its edit.
        if (_nameField != null) Edits.SetName(_nameField.Text);
        _settings.SetActive(false);
        Refresh();
    }

    // ---- the check ----

    void OpenCheck()
    {
        if (Blocker is { } why) { Say(why, warn: true); return; }
        var judge = LevelJudge.Current;
        if (judge == null) { Say("Checking needs the game's players, which this build lacks", warn: true); return; }
        // The players score by the game's tables: read here, on the game's thread, when the editor was the
        // first scene (started straight into it, nothing had read them and every star came out near 0).
        try { GlobalData.LoadLevelData(); }
        catch (Exception e) when (e is IOException or FormatException or LevelDataException)
        {
            Say("The game's tables cannot be read: " + e.Message, warn: true);
            return;
        }
        _fillMode = false;
        _report = null;
        _progress = 0;
        _cancel = new CancellationTokenSource();
        // The worker gets its own copy, as the level on the game's thread can change while the
        // games are played.
        var level = Level.Clone();
        // Kept in a local because the lambda runs later, when the _cancel field may already belong
        // to another check.
        var token = _cancel.Token;
        _checked = level;
        // The token goes to Task.Run as well, so a check cancelled before it starts never runs.
        // Progress crosses threads, hence the volatile write here and the volatile read in
        // UpdateCheck.
        _running = Task.Run(() => judge.Judge(level, CheckGames, p => Volatile.Write(ref _progress, p), token), token);
        _checkLines.Text = "";
        _checkAdvice.Text = "";
        _apply.GameObject.SetActive(false);
        _checkClose.GameObject.GetComponentInChildren<UIText>(true)!.Text = "CANCEL";
        _check.SetActive(true);
    }

    void UpdateCheck()
    {
        // Polled from Update, so the outcome is handled on the game's thread. The percentage is
        // cut, not rounded: progress 0.376 shows as 37 %.
        if (_running == null) return;
        double p = Volatile.Read(ref _progress);
        _checkBar.FillAmount = (float)p;
        _checkState.Text = "The players are trying your level… " + ((int)(p * 100)).ToString(CultureInfo.InvariantCulture) + " %";
        if (!_running.IsCompleted) return;
        var task = _running;
        // Cleared before the outcome is looked at, so that each of the ways out below leaves the
        // check ended and none is handled twice.
        _running = null;
        if (task.IsCanceled) return;
        if (task.IsFaulted)
        {
            var e = task.Exception!.GetBaseException();
            Engine.Log.Exception("Level check", e);
            _checkState.Text = "The check could not finish: " + e.Message;
            _checkClose.GameObject.GetComponentInChildren<UIText>(true)!.Text = "CLOSE";
            return;
        }
        // Reading Result neither blocks nor throws here: the task has completed, and the cancelled
        // and failed cases have returned above.
        ShowReport(task.Result);
    }

    void ShowReport(JudgeReport r)
    {
        _report = r;
        _checkedProven = r.PerfectWon;
        _checkBar.FillAmount = 1;
        _checkState.Text = r.PerfectWon ? "Proven: the perfect planner wins it" : "Not proven: even the perfect planner loses it";
        // WinRate is a fraction, so 0.62 reads "62 %". The shots are left out for a player without
        // a win, who has no mean to show.
        _checkLines.Text = string.Join("\n", r.Lines.Select(l =>
            $"{Capital(l.Player)}: wins {((int)Math.Round(l.WinRate * 100)).ToString(CultureInfo.InvariantCulture)} %"
            + (l.Wins > 0 ? ", " + l.MeanShotsPerWin.ToString("0.0", CultureInfo.InvariantCulture) + " shots a win" : "")));
        _checkAdvice.Text = "Suggested: " + r.SuggestedBullets.ToString(CultureInfo.InvariantCulture) + " bullets, stars at "
                            + string.Join(" / ", r.SuggestedStars.Select(s => s.ToString("N0", CultureInfo.InvariantCulture)));
        // ApplySuggestion reads three stars by index without a test of its own, so its button
        // appears only when there are exactly three.
        _apply.GameObject.SetActive(r.SuggestedStars.Length == 3 && r.SuggestedStars[0] > 0);
        _checkClose.GameObject.GetComponentInChildren<UIText>(true)!.Text = "CLOSE";
        Engine.Log.Info("Level check: " + string.Join(", ", r.Lines.Select(l => $"{l.Player} {l.Wins}/{l.Games}")) + (r.PerfectWon ? ", proven" : ", not proven"));
        // The mark belongs to the stored level, so it is written only if the saved copy equals the
        // one checked. A lost check is written too, as false.
        if (EditorSession.Id != null && _checked != null && EditorSession.Saved != null && EditorSession.Saved.SameLevel(_checked))
        {
            try { MyLevelStore.Current.SetProven(EditorSession.Id, r.PerfectWon); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Engine.Log.Warning("The proven mark could not be kept: " + e.Message); }
        }
    }

    static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    void ApplySuggestion()
    {
        if (_report is not { } r) return;
        var s = r.SuggestedStars;
        // A suggestion without a positive time leaves the clock as it is.
        Edits.SetSuggestion(r.SuggestedBullets, s[0], s[1], s[2], r.SuggestedSeconds > 0 ? r.SuggestedSeconds : Level.Seconds);
        // Other bullets or another clock play otherwise: only a new check proves the level.
        _checked = null;
        // Closing refreshes the status line, so the message has to follow it.
        CloseCheck();
        Say("Suggestion applied: CHECK again to prove the level");
    }

    void CloseCheck()
    {
        CancelCheck();
        _check.SetActive(false);
        Refresh();
    }

    void CancelCheck()
    {
        // Cancel only asks the worker to stop, and it may run on for a while. With _running
        // cleared, UpdateCheck no longer looks at that task, so whatever it still returns is
        // dropped.
        if (_running == null) return;
        _cancel?.Cancel();
        _running = null;
        _checkState.Text = "Check cancelled";
    }
}
