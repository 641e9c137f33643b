/*
 * Turns pointer and keyboard input into edits of one custom level and redraws the editor from the
 * result. Build makes the widgets and must run before Start, whose Refresh uses them. Each Update
 * polls the background check, then, unless a panel is open, reads the shortcuts and the pointer.
 * Changes to the level go through the LevelEdits held by EditorSession, whose Changed event calls
 * Refresh; the brush, the scroll position and the saved copy live in that static session too.
 * Refresh redraws everything from this state and rewrites the status line last.
 */
using System.Globalization;
using System.Numerics;
using Hazelpop.Game.App;
using Hazelpop.Game.Art;
using Hazelpop.Game.Board;
using Hazelpop.Game.Levels;
using Hazelpop.Platform;
using static Hazelpop.Game.Screens.Editor.LevelEditorScene;
using static Hazelpop.Game.Widgets.UiKit;

namespace Hazelpop.Game.Screens.Editor;

/// <summary>
/// The editor's behaviour: paints with the brush by press and drag, keeps the pictures in step with the level,
/// the shortcuts, the live check of what keeps the level from being saved, and TRY, CHECK and SAVE.
/// </summary>
public sealed partial class LevelEditorController : Behaviour
{
    static readonly Color Good = Color.FromHex(0xB8F5A0), Warn = Color.FromHex(0xFFB36B), Faint = Color.White.WithAlpha(0.3f);
    static readonly BrushKind[] Kinds = Enum.GetValues<BrushKind>();

    /// <summary>
    /// Indexed by row on screen, not by level row: the same objects are reused as the level
    /// scrolls, and level row j is drawn in row j - EditorSession.FirstRow.
    /// </summary>
    readonly UIImage[,] _main = new UIImage[VisibleRows, 11], _over = new UIImage[VisibleRows, 11];
    readonly UIText[,] _mark = new UIText[VisibleRows, 11];
    readonly UIImage[] _swatches = new UIImage[10], _kindImages = new UIImage[Kinds.Length];
    UIImage _hover = null!, _hoverOver = null!;
    UIRect _colourRing = null!, _kindRing = null!;
    UIText _status = null!, _title = null!, _brush = null!, _rowsShown = null!;
    UIButton _undo = null!, _redo = null!, _fill = null!;
    bool _painting, _fillMode;
    (int j, int x) _lastCell = (-1, -1);

    LevelEdits Edits => EditorSession.Current;
    CustomLevel Level => Edits.Level;

    /// <summary>The field, the palette, the tools and the actions.</summary>
    public void Build(Transform canvas)
    {
        _title = Text(Ui("EditorTitle", canvas, new Vector2(0, 1), new Vector2(14, -10), new Vector2(330, 40), new Vector2(0, 1)), "", 26, Cream, 1.2f);
        _title.Align = TextAlign.Left;
        _rowsShown = Text(Ui("RowsShown", canvas, new Vector2(1, 1), new Vector2(-14, -14), new Vector2(140, 30), new Vector2(1, 1)), "", 17, Cream);
        _rowsShown.Align = TextAlign.Right;

        for (int r = 0; r < VisibleRows; r++)
            for (int x = 0; x < 11; x++)
            {
                var go = Ui($"Cell{r}_{x}", canvas, Vector2.Zero, Vector2.Zero, new Vector2(Cell, Cell), new Vector2(0.5f, 0.5f));
                _main[r, x] = Image(go, GameArt.Glow, Faint, raycast: false);
                _over[r, x] = Image(Center($"Cell{r}_{x}Over", go.Transform, Vector2.Zero, new Vector2(Cell, Cell)), GameArt.Frost, Color.White, raycast: false);
                _over[r, x].GameObject.SetActive(false);
                _mark[r, x] = Text(Center($"Cell{r}_{x}Mark", go.Transform, new Vector2(0, 1), new Vector2(Cell, Cell)), "?", 24, Ink, 1.2f, Color.White);
                _mark[r, x].GameObject.SetActive(false);
            }
        var hover = Ui("HoverCell", canvas, Vector2.Zero, Vector2.Zero, new Vector2(Cell, Cell), new Vector2(0.5f, 0.5f));
        _hover = Image(hover, GameArt.BubbleSprites[0], Color.White.WithAlpha(0.55f), raycast: false);
        _hoverOver = Image(Center("HoverCellOver", hover.Transform, Vector2.Zero, new Vector2(Cell, Cell)), GameArt.Frost, Color.White.WithAlpha(0.55f), raycast: false);
        hover.SetActive(false);

        _status = Text(Ui("EditorStatus", canvas, Vector2.Zero, new Vector2(240, StatusY), new Vector2(468, 26), new Vector2(0.5f, 0.5f)), "", 17, Good);

        // Colours 1 to 10, then the kinds; the ring marks the choice.
        _colourRing = Ui("ColourChoice", canvas, Vector2.Zero, Vector2.Zero, new Vector2(44, 44), new Vector2(0.5f, 0.5f)).GetComponent<UIRect>()!;
        Image(_colourRing.GameObject, GameArt.FocusRing, Gold, raycast: false);
        for (int c = 1; c <= 10; c++)
        {
            // Each lambda needs its own copy: the loop has a single c, and without this every
            // button would pick 11.
            int colour = c;
            var b = PaletteButton($"Colour{c}", canvas, new Vector2(240 + (c - 5.5f) * 42, PaletteY), 36, () => PickColour(colour));
            _swatches[c - 1] = b;
        }
        _kindRing = Ui("KindChoice", canvas, Vector2.Zero, Vector2.Zero, new Vector2(44, 44), new Vector2(0.5f, 0.5f)).GetComponent<UIRect>()!;
        Image(_kindRing.GameObject, GameArt.FocusRing, Gold, raycast: false);
        for (int k = 0; k < Kinds.Length; k++)
        {
            var kind = Kinds[k];
            _kindImages[k] = PaletteButton("Kind" + kind, canvas, new Vector2(240 + (k - (Kinds.Length - 1) / 2f) * 41, KindsY), 36, () => PickKind(kind));
            if (kind == BrushKind.Frozen)
                Image(Center("KindFrozenFrost", _kindImages[k].Transform, Vector2.Zero, new Vector2(36, 36)), GameArt.Frost, Color.White, raycast: false);
            if (kind is BrushKind.Erase or BrushKind.Random)
                Text(Center("Kind" + kind + "Mark", _kindImages[k].Transform, new Vector2(0, 1), new Vector2(36, 36)), kind == BrushKind.Erase ? "×" : "?", 24, Ink, 1.2f, Color.White);
        }
        _brush = Text(Ui("BrushName", canvas, Vector2.Zero, new Vector2(240, KindsY - 27), new Vector2(300, 18), new Vector2(0.5f, 0.5f)), "", 15, Cream);

        var tools = new (string label, Action act)[]
        {
            ("UNDO", () => Edits.Undo()), ("REDO", () => Edits.Redo()), ("UP", () => Edits.MoveLayout(down: false)),
            ("DOWN", () => Edits.MoveLayout(down: true)), ("FILL", ToggleFill), ("LEVEL", OpenSettings),
        };
        for (int i = 0; i < tools.Length; i++)
        {
            var b = Button("Tool" + tools[i].label, canvas, new Vector2((i - 2.5f) * 77, ToolsY - 400), new Vector2(72, 40), tools[i].label, tools[i].act, 17);
            // The order of the array above decides which button is kept here, so reordering the
            // tools means changing these indices too.
            if (i == 0) _undo = b;
            if (i == 1) _redo = b;
            if (i == 4) _fill = b;
        }
        var actions = new (string label, Action act)[] { ("BACK", Leave), ("TRY", Try), ("CHECK", OpenCheck), ("SAVE", Save) };
        for (int i = 0; i < actions.Length; i++)
            Button("Editor" + actions[i].label, canvas, new Vector2((i - 1.5f) * 115, ActionsY - 400), new Vector2(108, 54), actions[i].label, actions[i].act, 24);
    }

    UIImage PaletteButton(string name, Transform canvas, Vector2 at, float size, Action pick)
    {
        var go = Ui(name, canvas, Vector2.Zero, at, new Vector2(size, size), new Vector2(0.5f, 0.5f));
        var img = Image(go, GameArt.BubbleSprites[0], Color.White);
        img.PreserveAspect = true;
        var b = go.AddComponent<UIButton>();
        b.OnClick = pick;
        return img;
    }

    public override void Start()
    {
        Edits.Changed += Refresh;
        Refresh();
    }

    public override void OnDestroy()
    {
        // The edits are reached through a static session and can outlast this object; a handler
        // left on them would run Refresh on the widgets of a closed scene.
        Edits.Changed -= Refresh;
        CancelCheck();
    }

    public override void Update()
    {
        // Comes before the panel test, because the check's own panel is open while it runs. An
        // open panel stops both shortcuts and painting.
        UpdateCheck();
        if (PanelOpen) { _hover.GameObject.SetActive(false); return; }
        Keys();
        Pointer();
    }

    // ---- input ----

    void Keys()
    {
        var input = Engine.Input;
        if (_nameField != null && _nameField.IsFocused) return;
        // With Control held only undo and redo count; the return keeps the same key press from
        // also acting as a brush shortcut.
        if (input.Held(GameAction.Control))
        {
            if (input.Down(GameAction.Undo)) { if (input.Held(GameAction.Shift)) Edits.Redo(); else Edits.Undo(); }
            else if (input.Down(GameAction.Redo)) Edits.Redo();
            return;
        }
        // Counts on the ten colour actions following one another in GameAction, from Colour1 on.
        for (int c = 1; c <= 10; c++)
            if (input.Down(GameAction.Colour1 + (c - 1))) PickColour(c);
        if (input.Down(GameAction.Eraser)) PickKind(EditorSession.Kind == BrushKind.Erase ? BrushKind.Plain : BrushKind.Erase);
        // Looked up after the eraser key, which may have changed the kind. Adding Kinds.Length
        // before the remainder turns a step back from index 0 into the last kind, not -1.
        int i = Array.IndexOf(Kinds, EditorSession.Kind);
        if (input.Down(GameAction.BrushNext)) PickKind(Kinds[(i + 1) % Kinds.Length]);
        if (input.Down(GameAction.BrushPrevious)) PickKind(Kinds[(i + Kinds.Length - 1) % Kinds.Length]);
        if (input.Down(GameAction.FillRow)) ToggleFill();
        // Positive moves towards later rows. Opposite keys cancel out, a page is half the visible
        // rows, and the wheel counts as one row a tick however far it turned.
        int scroll = (input.Down(GameAction.ScrollDown) ? 1 : 0) - (input.Down(GameAction.ScrollUp) ? 1 : 0)
                     + (input.Down(GameAction.PageDown) ? VisibleRows / 2 : 0) - (input.Down(GameAction.PageUp) ? VisibleRows / 2 : 0);
        if (input.MouseWheel != 0) scroll -= Math.Sign(input.MouseWheel);
        if (scroll != 0) ScrollBy(scroll);
        if (input.Down(GameAction.Back)) { input.ConsumeBack(); Leave(); }
    }

    void ScrollBy(int rows)
    {
        // The view may run two empty rows past the level's end: a level of exactly VisibleRows
        // rows can scroll to FirstRow 2, one at least two rows shorter stays at 0.
        int first = Math.Clamp(EditorSession.FirstRow + rows, 0, Math.Max(0, Level.Rows - VisibleRows + 2));
        if (first == EditorSession.FirstRow) return;
        EditorSession.FirstRow = first;
        Refresh();
    }

    /// <summary>The cell under a reference-screen point, if the level has one there.</summary>
    public (int j, int x)? CellAt(Vector2 p)
    {
        // Screen y grows upwards while rows count downwards, so the distance below the top row's
        // centre, in row pitches, gives the row. A point 2.3 pitches below it rounds to row 2 on
        // screen, which is level row 2 + FirstRow.
        float fr = (FieldTop - Cell / 2 - p.Y) / RowPitch;
        int shown = (int)MathF.Round(fr);
        if (shown < 0 || shown >= VisibleRows || MathF.Abs(fr - shown) > 0.62f) return null;
        int j = shown + EditorSession.FirstRow;
        if (j >= Level.Rows) return null;
        // A row that is not full starts half a cell further right. Floor matters left of the row:
        // -0.3 of a cell becomes -1, which is no column, where a plain cast would give 0.
        float offset = Level.IsFull(j) ? 0 : Cell / 2;
        int x = (int)MathF.Floor((p.X - FieldLeft - offset) / Cell);
        return Level.HasCell(j, x) ? (j, x) : null;
    }

    void Pointer()
    {
        // One tick in fixed order: preview, press, drag, release, then the resting place for the
        // next press. A press and release read in the same tick still paint, since the release
        // test comes later and closes the stroke just opened.
        var input = Engine.Input;
        var cell = CellAt(input.PointerPosition);
        ShowHover(cell);
        if (input.PointerDown && cell is { } c && !UISystem.PointerCapturedByUI)
        {
            if (_fillMode)
            {
                _fillMode = false;
                Edits.FillRow(c.j, Brush);
                ShowFill();
                return;
            }
            _painting = true;
            Edits.BeginStroke();
            // A press reaches the game with the next frame: a drag begun at once may have left the cell
            // it was pressed on. Where the pointer rested just before, if near, is where it went down.
            var p = input.PointerPosition;
            // Say the pointer rested in one cell and the press is read two cells further along the
            // row: that is within PressReach, so the resting cell is painted first and StrokeTo
            // adds the cell between and the one under the pointer.
            if (_rested && _restAt != p && Vector2.Distance(_restAt, p) <= PressReach && CellAt(_restAt) is { } first)
            {
                PaintAt(first);
                _strokeAt = _restAt;
                StrokeTo(p);
            }
            else
            {
                PaintAt(c);
                _strokeAt = p;
            }
        }
        // held, or let go this tick: the release's place belongs to the stroke too
        else if (_painting && (input.PointerHeld || input.PointerUp)) StrokeTo(input.PointerPosition);
        if (_painting && !input.PointerHeld)
        {
            _painting = false;
            _lastCell = (-1, -1);
            Edits.EndStroke();
            Refresh();
        }
        // Has to stay after the press code, which needs the state of the tick before. Resting
        // means the button is up and the pointer has not moved since that tick.
        var at = input.PointerPosition;
        _rested = !input.PointerHeld && at == _seenAt;
        if (_rested) _restAt = at;
        _seenAt = at;
    }

    /// <summary>How far a quick drag goes in one frame at most (three cells): a press read further from where
    /// the pointer rested is a move and a click, taken where it was read.</summary>
    const float PressReach = 3 * Cell;
    Vector2 _seenAt, _restAt;
    bool _rested;

    Vector2 _strokeAt;

    /// <summary>
    /// Paints every cell on the way from the last point of the stroke: a quick drag moves several cells
    /// between two ticks, and none of them is skipped.
    /// </summary>
    void StrokeTo(Vector2 p)
    {
        var from = _strokeAt;
        _strokeAt = p;
        // Samples lie at most a quarter of a cell apart, so a move of two cells takes 8. A still
        // pointer gets one sample, p itself. Points without a cell are passed over and the stroke
        // goes on.
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, p) / (Cell / 4)));
        for (int i = 1; i <= steps; i++)
            if (CellAt(Vector2.Lerp(from, p, i / (float)steps)) is { } c && c != _lastCell) PaintAt(c);
    }

    void PaintAt((int j, int x) c)
    {
        _lastCell = c;
        Edits.Paint(c.j, c.x, Brush);
    }

    static int Brush => EditorSession.CodeOf(EditorSession.Kind, EditorSession.Colour);

    void ShowHover((int j, int x)? cell)
    {
        // The status text is 26 high around StatusY, so 14 above that is just clear of its top
        // edge. While painting, the field itself shows the result.
        bool show = cell != null && !_painting && Engine.Input.PointerPosition.Y > StatusY + 14;
        _hover.GameObject.SetActive(show);
        if (!show) return;
        var (j, x) = cell!.Value;
        var at = CellCentre(j - EditorSession.FirstRow, x, Level.IsFull(j));
        _hover.Rect.AnchoredPosition = at;
        // Code 0 has no bubble to preview, so the cell's own content is drawn over it at 0.25 in
        // place of the brush at 0.55.
        SetPicture(_hover, _hoverOver, null, Brush == 0 ? Level[j, x] : Brush, Brush == 0 ? 0.25f : 0.55f);
    }

    void PickColour(int c)
    {
        EditorSession.Colour = c;
        // A colour picked for a kind that takes none would otherwise change nothing in the
        // painting.
        if (!EditorSession.TakesColour(EditorSession.Kind)) EditorSession.Kind = BrushKind.Plain;
        Refresh();
    }

    void PickKind(BrushKind k)
    {
        EditorSession.Kind = k;
        Refresh();
    }

    void ToggleFill()
    {
        _fillMode = !_fillMode;
        ShowFill();
    }

    void ShowFill() => Say(_fillMode ? "Click a row to fill it with the brush" : null);

    // ---- pictures ----

    /// <summary>The pictures of a code as the game draws it: the bubble, and the frost of a frozen one on top.</summary>
    public static (Sprite? main, Sprite? over, bool random) PicturesOf(int code)
    {
        if (code == 0) return (null, null, false);
        // Borrows the last colour's bubble, at LastColour - 1 because colours count from 1 and
        // sprites from 0; the flag tells callers to tint it and show the question mark.
        if (code == BubbleCodes.RandomColour) return (GameArt.BubbleSprites[BubbleCodes.LastColour - 1], null, true);
        if (!Bubble.Classify(code, out _, out _, out var part, out int i) || i < 0) return (null, null, false);
        // The length tests send an index without a sprite to the last arm, which draws nothing,
        // where indexing would throw.
        return part switch
        {
            BubblePartKind.Ring when i < GameArt.BubbleRingSprites.Length => (GameArt.BubbleRingSprites[i], null, false),
            BubblePartKind.Blank when i < GameArt.BlankBubbleSprites.Length => (GameArt.BlankBubbleSprites[i], null, false),
            BubblePartKind.Changing when i < GameArt.ChangingBubbleSprites.Length => (GameArt.ChangingBubbleSprites[i], null, false),
            BubblePartKind.Frozen when i < GameArt.BubbleSprites.Length => (GameArt.BubbleSprites[i], GameArt.Frost, false),
            BubblePartKind.Plain when i < GameArt.BubbleSprites.Length => (GameArt.BubbleSprites[i], null, false),
            _ => (null, null, false),
        };
    }

    static void SetPicture(UIImage main, UIImage over, UIText? mark, int code, float alpha = 1)
    {
        var (m, o, random) = PicturesOf(code);
        // An empty cell: a soft spot, with no colour symbol of its own.
        if (m == null) { main.Sprite = GameArt.Glow; main.Color = Faint; }
        else { main.Sprite = m; main.Color = random ? Color.FromHex(0xC9C2B8, alpha) : Color.White.WithAlpha(alpha); }
        if (over.GameObject.ActiveSelf != (o != null)) over.GameObject.SetActive(o != null);
        if (o != null) { over.Sprite = o; over.Color = Color.White.WithAlpha(alpha); }
        if (mark != null && mark.GameObject.ActiveSelf != random) mark.GameObject.SetActive(random);
    }

    /// <summary>Everything on screen from the level and the brush.</summary>
    public void Refresh()
    {
        var level = Level;
        // Limited again here, because the level may have lost rows since the last scroll.
        EditorSession.FirstRow = Math.Clamp(EditorSession.FirstRow, 0, Math.Max(0, level.Rows - VisibleRows + 2));
        for (int r = 0; r < VisibleRows; r++)
        {
            // j can pass the last row, in a short level or at the end of the scroll, so IsFull and
            // HasCell must answer for rows the level lacks.
            int j = r + EditorSession.FirstRow;
            bool full = level.IsFull(j);
            for (int x = 0; x < 11; x++)
            {
                var img = _main[r, x];
                bool there = level.HasCell(j, x);
                if (img.GameObject.ActiveSelf != there) img.GameObject.SetActive(there);
                if (!there) continue;
                img.Rect.AnchoredPosition = CellCentre(r, x, full);
                SetPicture(img, _over[r, x], _mark[r, x], level[j, x]);
            }
        }
        for (int c = 1; c <= 10; c++)
        {
            // Swatches preview each colour in the chosen kind. Only the main picture is taken, so
            // frozen swatches carry no frost.
            var (m, _, _) = PicturesOf(EditorSession.TakesColour(EditorSession.Kind) ? EditorSession.CodeOf(EditorSession.Kind, c) : c);
            _swatches[c - 1].Sprite = m ?? GameArt.BubbleSprites[c - 1];
        }
        for (int k = 0; k < Kinds.Length; k++)
        {
            var kind = Kinds[k];
            var (m, _, random) = PicturesOf(EditorSession.CodeOf(kind, EditorSession.Colour));
            _kindImages[k].Sprite = m ?? GameArt.BubbleSprites[BubbleCodes.LastColour - 1];
            _kindImages[k].Color = kind == BrushKind.Erase ? Color.White.WithAlpha(0.35f) : random ? Color.FromHex(0xC9C2B8) : Color.White;
        }
        _colourRing.AnchoredPosition = _swatches[EditorSession.Colour - 1].Rect.AnchoredPosition;
        _kindRing.AnchoredPosition = _kindImages[Array.IndexOf(Kinds, EditorSession.Kind)].Rect.AnchoredPosition;
        _brush.Text = EditorSession.NameOf(EditorSession.Kind) + (EditorSession.TakesColour(EditorSession.Kind) ? " · colour " + EditorSession.Colour.ToString(CultureInfo.InvariantCulture) : "")
                      + "   ·   keys 1-0, A/D, E, F, Ctrl+Z";

        _title.Text = level.Name + (EditorSession.Unsaved ? " *" : "");
        // Shown counting from 1 and ending at the last real row, even when the view goes past it:
        // FirstRow 4 with the end of a 9-row level in view reads "rows 5-9 of 9".
        int last = Math.Min(level.Rows, EditorSession.FirstRow + VisibleRows);
        _rowsShown.Text = $"rows {(EditorSession.FirstRow + 1).ToString(CultureInfo.InvariantCulture)}-{last.ToString(CultureInfo.InvariantCulture)} of {level.Rows.ToString(CultureInfo.InvariantCulture)}";
        _undo.Interactable = Edits.CanUndo;
        _redo.Interactable = Edits.CanRedo;
        _undo.ApplyStateLook();
        _redo.ApplyStateLook();
        RefreshSettings();
        // Outside fill mode this replaces any message on the status line, so a caller with
        // something to say must call Refresh first and Say afterwards.
        if (!_fillMode) Say(null);
    }

    /// <summary>The status line: a message, or what keeps the level from being saved, or that it is ready.</summary>
    void Say(string? message, bool warn = false)
    {
        if (message == null)
        {
            // Without a message the level's first problem is shown, and warn follows from the
            // problems, whatever the caller passed.
            var problems = Level.Problems();
            warn = problems.Count > 0;
            message = warn ? problems[0] : EditorSession.Unsaved ? "Ready to try, check and save" : "Saved";
        }
        _status.Text = message;
        _status.Color = warn ? Warn : Good;
    }

    /// <summary>Why the level cannot be saved yet, or null.</summary>
    public string? Blocker => Level.Problems().FirstOrDefault();

    // ---- actions ----

    void Try()
    {
        // Only the level's problems stop a try; having unsaved edits does not. Begin hands the
        // level over before the scene changes.
        if (Blocker is { } why) { Say(why, warn: true); return; }
        CustomPlay.Begin(Level, EditorSession.Id, LevelEditorScene.Name);
        Engine.Scenes.LoadScene("GameScene");
    }

    void Save()
    {
        if (Blocker is { } why) { Say(why, warn: true); return; }
        // When the store throws, Id and Saved keep their old values, because both are set only
        // after it returns.
        try
        {
            // _checked is the clone the check was given, so a level that no longer matches it goes
            // to the store with null, not true.
            bool proven = _checked != null && _checked.SameLevel(Level) && _checkedProven;
            EditorSession.Id = MyLevelStore.Current.Save(Level, EditorSession.Id, proven ? true : null);
            // A clone, because Level goes on changing with the edits while ShowReport needs the
            // level as it was saved.
            EditorSession.Saved = Level.Clone();
            Engine.Log.Info("Own level \"" + Level.Name + "\" saved as " + EditorSession.Id + (proven ? ", proven" : ""));
            Refresh();
            Say("Saved \"" + Level.Name + "\" in MY LEVELS" + (proven ? " (proven)" : ""));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Engine.Log.Warning("The level could not be saved: " + e.Message);
            Say("Could not save: " + e.Message, warn: true);
        }
    }

    void Leave()
    {
        CancelCheck();
        Engine.Scenes.LoadScene("HomeScene");
    }
}
