using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Input;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Level.Proof;
using Marrowlake.Game.Made;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Shell;

namespace Marrowlake.Game.Editor;

/// <summary>
/// The editor at work: the level being edited, the tool in hand, the view (zoom and pan), the grid, and every
/// pointer and key the scene hears. The canvas under the bars is the game's own level, built by the level
/// builder from the edited file after each change and held still (the clock is stopped while editing).
/// </summary>
public sealed class EditorController : Component, IDisposable
{
    public LevelEditing? Editing { get; private set; }
    public EditorPage? page;
    public Camera? cam;

    /// <summary>The palette entry in hand, or null for the select tool.</summary>
    public PaletteEntry? Tool { get; private set; }
    public bool GridShown { get; private set; } = true;
    public bool Snapping { get; private set; } = true;
    public float GridStep { get; private set; } = 0.5f;
    public static readonly float[] GridSteps = [0.25f, 0.5f, 1f, 2f];
    public float Zoom { get; private set; } = 1f;
    public Vector2 Pan { get; private set; }
    public bool HelpShown => page?.help is { } h && h.activeSelf;

    /// <summary>Where the pointer is in the world (for the outline being drawn).</summary>
    public Vector2 PointerWorld { get; private set; }
    /// <summary>The box being spanned to select, or the wall rectangle being drawn.</summary>
    public Rect? SpanBox { get; private set; }
    /// <summary>The points of an outline wall being drawn, or null.</summary>
    public List<Vector2>? OutlineDrawn { get; private set; }
    /// <summary>Pieces the last check found at fault, framed in red until the next change.</summary>
    public List<PieceAt> FailedPieces { get; } = new();

    /// <summary>The built level on the canvas.</summary>
    public LevelFromFile? Built { get; private set; }
    /// <summary>Where the edited level is kept: its made-level name, or the file given on the command line.</summary>
    public EditorTarget? Target { get; private set; }

    private int _builtVersion = -1;
    private int _panelVersion = -1;
    private enum Gesture { None, Move, Resize, Box, Rectangle }
    private Gesture _gesture;
    private Vector2 _pressWorld;
    private Vector2 _moveAnchor;
    private List<PieceAt> _moving = new();
    private float _savedTimeScale = 1f;

    public void Open(EditedLevel level, EditorTarget? target)
    {
        Editing = new LevelEditing(level);
        Target = target;
        // Only changes count: a fresh level left untouched leaves without a question.
        Editing.Unsaved = false;
        _builtVersion = -1;
        _panelVersion = -1;
    }

    protected override void Start()
    {
        // Nothing moves while the level is being edited.
        _savedTimeScale = App.Current.Time.timeScale;
        App.Current.Time.timeScale = 0f;
        if (KeyFocus.Of(App.Current) is { } focus) focus.Suspended = true;
        if (Editing is null) Open(EditedLevel.Blank(), null);
        if (Session is { AwaitingRecording: true } kept)
        {
            kept.AwaitingRecording = false;
            if (MadeLevelPlay.LastRecording is { Count: > 0 } played) { _played = played; page?.AskKeepSolution(played.Count); }
        }
    }

    private List<SolutionStep>? _played;

    /// <summary>The work kept across a play, when the editor was left for one.</summary>
    private static EditorSession? Session => App.Current.GetService<EditorSession>();

    /// <summary>Carries on with the work kept across a play, if there is any; false when the editor starts afresh.</summary>
    public bool Resume()
    {
        if (Session is not { Editing: { } editing } kept) return false;
        if (!ReferenceEquals(kept.Request, App.Current.GetService<EditorRequest>())) { kept.Editing = null; return false; }
        Editing = editing;
        Target = kept.Target;
        (Zoom, Pan, GridStep, GridShown, Snapping) = (kept.Zoom, kept.Pan, kept.GridStep, kept.GridShown, kept.Snapping);
        _builtVersion = -1;
        _panelVersion = -1;
        return true;
    }

    private void Keep(bool awaitingRecording)
    {
        var kept = Session ?? new EditorSession();
        (kept.Editing, kept.Target, kept.Zoom, kept.Pan, kept.GridStep, kept.GridShown, kept.Snapping) = (Editing, Target, Zoom, Pan, GridStep, GridShown, Snapping);
        kept.AwaitingRecording = awaitingRecording;
        kept.Request = App.Current.GetService<EditorRequest>();
        App.Current.SetService(kept);
    }

    /// <summary>The moves of the play just won become the level's solution (one step of the history).</summary>
    public void KeepPlayedSolution()
    {
        if (_played is { } steps) Editing?.SetSolution(steps);
        _played = null;
        page?.CloseMessage();
        PanelChanged();
    }

    public void DiscardPlayedSolution()
    {
        _played = null;
        page?.CloseMessage();
    }

    /// <summary>Stops a running check (its games end within a frame) when the editor goes.</summary>
    public void Dispose()
    {
        _check?.Dispose();
        _check = null;
    }

    protected override void OnDestroy()
    {
        Dispose();
        if (App.CurrentOrNull is not { } app) return;
        app.Time.timeScale = _savedTimeScale <= 0 ? 1f : _savedTimeScale;
        if (KeyFocus.Of(app) is { } focus) focus.Suspended = false;
    }

    protected override void Update()
    {
        if (Editing is null) return;
        PollCheck();
        Keys();
        if (Editing.Version != _builtVersion) Rebuild();
        if (Editing.Version != _panelVersion || _panelDirty)
        {
            _panelVersion = Editing.Version;
            _panelDirty = false;
            page?.Refresh(this);
        }
        FitView();
    }

    private bool _panelDirty = true;
    /// <summary>The panel shows the selection and the tool afresh next frame.</summary>
    public void PanelChanged() => _panelDirty = true;

    // ---- the canvas --------------------------------------------------------------------------------------

    /// <summary>
    /// Builds the edited level on the canvas with the game's own level builder. A whole rebuild takes a few
    /// milliseconds for the largest of the fifty levels, so every change simply rebuilds.
    /// </summary>
    public void Rebuild()
    {
        _builtVersion = Editing!.Version;
        FailedPieces.Clear();
        if (Built is not null) Destroy(Built.gameObject);
        Built = null;
        var level = Editing.Level.ToLevel();
        if (level is null) return;
        var go = new GameObject("EditedLevel");
        go.SetActive(false);
        Built = go.AddComponent<LevelFromFile>(l => l.Level = level);
        go.SetActive(true);
        // The level scene brings the fish in when the level starts; the editor shows it where it will wait.
        if (Built.FishSpawn is { } spawn) LevelArt.AddSprite(spawn, "FishPicture", "fish_0_sad", LevelLayers.Fish);
    }

    /// <summary>The camera shows the whole field in the space the bars leave, zoomed and panned on top.</summary>
    private void FitView()
    {
        if (cam is null || Editing is null) return;
        var screen = App.Current.Screen;
        var free = page?.FreeArea(screen.Width, screen.Height) ?? new Rect(0, 0, screen.Width, screen.Height);
        var field = Editing.Field;
        float margin = 1.06f;
        float ppu = MathF.Min(free.width / (field.Width * margin), free.height / (field.Height * margin)) * Zoom;
        ppu = MathF.Max(ppu, 1e-3f);
        cam.orthographicSize = screen.Height / (2f * ppu);
        // The field's middle sits in the middle of the free area.
        var offset = new Vector2(screen.Width / 2f - free.center.X, screen.Height / 2f - free.center.Y) / ppu;
        cam.transform.position = new Vector3(Pan.X + offset.X, Pan.Y + offset.Y, -10);
    }

    public Vector2 ToWorld(Vector2 screen)
    {
        if (cam is null) return screen;
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }

    public Vector2 Snap(Vector2 p)
        => Snapping ? new Vector2(MathF.Round(p.X / GridStep) * GridStep, MathF.Round(p.Y / GridStep) * GridStep) : new Vector2(PieceShapes.Round(p.X), PieceShapes.Round(p.Y));

    private Vector2 InField(Vector2 p)
    {
        var f = Editing!.Field;
        return new Vector2(Math.Clamp(p.X, -f.HalfWidth, f.HalfWidth), Math.Clamp(p.Y, -f.HalfHeight, f.HalfHeight));
    }

    // ---- pointer ----------------------------------------------------------------------------------------

    public void PointerDown(Vector2 screen)
    {
        if (Editing is null) return;
        var p = ToWorld(screen);
        PointerWorld = Snap(p);
        _pressWorld = p;
        var at = InField(Snap(p));
        if (Tool is { } tool)
        {
            switch (tool.Place)
            {
                case PlaceBy.Points:
                    OutlineDrawn ??= new List<Vector2>();
                    if (OutlineDrawn.Count >= 3 && Vector2.Distance(at, OutlineDrawn[0]) < MathF.Max(0.4f, 12f / PixelsPerUnit)) FinishOutline();
                    else if (OutlineDrawn.Count == 0 || OutlineDrawn[^1] != at) OutlineDrawn.Add(at);
                    break;
                case PlaceBy.Rectangle:
                    _gesture = Gesture.Rectangle;
                    SpanBox = Rect.MinMax(at.X, at.Y, at.X, at.Y);
                    break;
                default:
                    Editing.Add(tool, at);
                    if (!Shift) ChooseTool(null);
                    break;
            }
            PanelChanged();
            return;
        }

        if (Editing.Selected is { } one && Editing.Level.Piece(one) is { } sel && PieceShapes.ResizeHandle(one.List, sel) is { } handle
            && Vector2.Distance(handle, p) <= MathF.Max(0.35f, 14f / PixelsPerUnit))
        {
            _gesture = Gesture.Resize;
            Editing.BeginDrag();
            return;
        }
        if (Editing.PieceAtPoint(p) is { } hit)
        {
            if (Shift || Ctrl)
            {
                if (!Editing.Selection.Remove(hit)) Editing.Select(hit, add: true);
            }
            else if (!Editing.Selection.Contains(hit)) Editing.Select(hit);
            _gesture = Gesture.Move;
            _moving = Editing.Selection.ToList();
            _moveAnchor = PieceShapes.Anchor(hit.List, Editing.Level.Piece(hit)!);
            PanelChanged();
            return;
        }
        if (!Shift && !Ctrl) Editing.Select(null);
        _gesture = Gesture.Box;
        SpanBox = Rect.MinMax(p.X, p.Y, p.X, p.Y);
        PanelChanged();
    }

    public void PointerDrag(Vector2 screen)
    {
        if (Editing is null) return;
        var p = ToWorld(screen);
        PointerWorld = Snap(p);
        switch (_gesture)
        {
            case Gesture.Move when _moving.Count > 0:
                // The grabbed piece's own point lands on the grid; the others keep their places about it.
                var by = Snap(_moveAnchor + (p - _pressWorld)) - _moveAnchor;
                var moving = _moving;
                Editing.DragFrom(l => LevelEditing.MoveNow(l, moving, by));
                break;
            case Gesture.Resize when Editing.Selected is { } one:
                var corner = InField(Snap(p));
                Editing.DragFrom(l => PieceShapes.ResizeTo(one.List, l.Piece(one)!, corner));
                break;
            case Gesture.Box:
                SpanBox = Rect.MinMax(MathF.Min(_pressWorld.X, p.X), MathF.Min(_pressWorld.Y, p.Y), MathF.Max(_pressWorld.X, p.X), MathF.Max(_pressWorld.Y, p.Y));
                break;
            case Gesture.Rectangle:
                var a = InField(Snap(_pressWorld));
                var b = InField(Snap(p));
                SpanBox = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
                break;
        }
    }

    public void PointerUp(Vector2 screen)
    {
        if (Editing is null) return;
        switch (_gesture)
        {
            case Gesture.Move:
            case Gesture.Resize:
                Editing.EndDrag();
                break;
            case Gesture.Box when SpanBox is { } box:
                if (box.width > 0.2f || box.height > 0.2f) Editing.SelectAll(Editing.PiecesIn(box).Concat(Shift || Ctrl ? Editing.Selection : []).Distinct().ToList());
                break;
            case Gesture.Rectangle when SpanBox is { } rect && Tool is { } tool:
                string material = tool.Name.StartsWith("Glass", StringComparison.Ordinal) ? "glass" : "stone";
                if (rect.width >= 0.25f && rect.height >= 0.25f) Editing.Add("walls", Palette.WallRectangle(material, rect.min, rect.max));
                else Editing.Add(tool, InField(Snap(_pressWorld)));
                if (!Shift) ChooseTool(null);
                break;
        }
        _gesture = Gesture.None;
        SpanBox = null;
        _moving = new();
        PanelChanged();
    }

    public void Scroll(float delta)
    {
        if (delta > 0) ZoomBy(1.15f);
        else if (delta < 0) ZoomBy(1 / 1.15f);
    }

    private float PixelsPerUnit => cam is null ? 32f : cam.PixelsPerUnit;
    private static bool Shift => Input.GetKey(Key.Shift);
    private static bool Ctrl => Input.GetKey(Key.Control);

    // ---- commands (the buttons and the keys call these) --------------------------------------------------

    public void ChooseTool(PaletteEntry? entry)
    {
        if (OutlineDrawn is { Count: >= 3 }) FinishOutline();
        OutlineDrawn = null;
        Tool = entry;
        PanelChanged();
    }

    /// <summary>Closes the outline being drawn into a wall (three points at least); fewer are dropped.</summary>
    public void FinishOutline()
    {
        if (OutlineDrawn is { Count: >= 3 } pts && Tool is { } tool && Editing is not null)
        {
            string material = tool.Name.StartsWith("Glass", StringComparison.Ordinal) ? "glass" : "stone";
            var wall = Palette.WallOutline(material, pts);
            OutlineDrawn = null;
            Editing.Add("walls", wall);
        }
        else OutlineDrawn = null;
        if (!Shift) Tool = null;
        PanelChanged();
    }

    public void SelectTool() => ChooseTool(null);
    public void Undo() { Editing?.Undo(); PanelChanged(); }
    public void Redo() { Editing?.Redo(); PanelChanged(); }
    public void DeleteSelection() { Editing?.Delete(); PanelChanged(); }
    public void CopySelection() { Editing?.Copy(); PanelChanged(); }
    public void PasteClipboard() { Editing?.Paste(new Vector2(GridStep * 2, -GridStep * 2)); PanelChanged(); }
    public void DuplicateSelection() { Editing?.Duplicate(new Vector2(GridStep * 2, -GridStep * 2)); PanelChanged(); }
    public void RotateSelection(bool back = false) => Editing?.Rotate(back ? -15 : 15);
    public void GrowSelection(bool smaller = false) => Editing?.Grow(smaller ? -GridStep : GridStep);
    public void ToggleGrid() { GridShown = !GridShown; PanelChanged(); }
    public void ToggleSnap() { Snapping = !Snapping; PanelChanged(); }

    public void StepGrid(int by)
    {
        int i = Array.IndexOf(GridSteps, GridStep);
        GridStep = GridSteps[Math.Clamp((i < 0 ? 1 : i) + by, 0, GridSteps.Length - 1)];
        PanelChanged();
    }

    public void ZoomBy(float k) => Zoom = Math.Clamp(Zoom * k, 0.5f, 6f);
    public void ZoomIn() => ZoomBy(1.25f);
    public void ZoomOut() => ZoomBy(1 / 1.25f);
    public void PanBy(Vector2 units) => Pan += units / Zoom;
    public void ResetView() { Zoom = 1; Pan = Vector2.Zero; }

    public void Nudge(Vector2 dir)
    {
        if (Editing is null || Editing.Selection.Count == 0) return;
        Editing.Move(Editing.Selection.ToList(), dir * (Shift ? GridStep : 0.1f));
        PanelChanged();
    }

    /// <summary>Selects the next (or previous) piece in the file's order: Tab walks every piece of the level.</summary>
    public void NextPiece(int by)
    {
        if (Editing is null) return;
        var all = Editing.Level.Pieces().ToList();
        int at = Editing.Selected is { } s ? all.IndexOf(s) : (by > 0 ? -1 : 0);
        Editing.Select(all[((at + by) % all.Count + all.Count) % all.Count]);
        PanelChanged();
    }

    public void SelectPiece(PieceAt piece)
    {
        Editing?.Select(piece);
        PanelChanged();
    }

    public void ToggleHelp()
    {
        if (page?.help is { } h) h.SetActive(!h.activeSelf);
    }

    /// <summary>Back to the menu. The level is kept as it was last saved; what has changed since is left behind.</summary>
    public void Leave()
    {
        // Changes not yet saved are not thrown away unasked.
        if (Editing is { Unsaved: true } && page is not null && !page.AskingToLeave)
        {
            page.AskLeave(this);
            return;
        }
        LeaveNow();
    }

    /// <summary>Back to the menu, leaving what has not been saved.</summary>
    public void LeaveNow()
    {
        if (Session is { } kept) kept.Editing = null;
        SceneManager.LoadScene(Loading.MenuScene);
    }

    /// <summary>Saves, and leaves once the save went through.</summary>
    public void SaveAndLeave()
    {
        page?.CloseMessage();
        if (Save()) LeaveNow();
    }

    // ---- play and check --------------------------------------------------------------------------------

    /// <summary>
    /// Plays the level from its start in the real level scene, recording the moves: won, they are offered as the
    /// level's solution when the editor comes back. Nothing of the player's progress changes.
    /// </summary>
    public void Play()
    {
        if (Editing?.Level.ToLevel() is not { } level || _check is not null) return;
        string json = LevelFileWriter.Write(level);
        Keep(awaitingRecording: true);
        MadeLevelPlay.SetReturn(MadeLevelReturn.Editor, static () => SceneManager.LoadScene(EditorScene.Name));
        var start = MadeLevelPlay.Start(Target?.Name ?? "level", json, MadeLevelReturn.Editor, record: true);
        if (!start.Started)
        {
            Keep(awaitingRecording: false);
            page?.ShowMessage(Localizer.Current.GetText(WordIDs.EditorFailedID), start.Problems.Select(p => p.ToString()));
        }
    }

    private EditorCheck? _check;
    public EditorCheck? RunningCheck => _check;
    /// <summary>The trials a check plays; the editor uses the checker's own defaults.</summary>
    public ProofOptions CheckOptions { get; set; } = new();

    /// <summary>
    /// Saves the level and checks it in the background: the same check the LevelCheck tool makes. A level with no
    /// solution yet is not checked: it asks to be played first.
    /// </summary>
    public void Check()
    {
        if (Editing?.Level.ToLevel() is not { } level || _check is not null) return;
        if (!EditorCheck.HasSolution(level))
        {
            page?.ShowMessage(Localizer.Current.GetText(WordIDs.EditorNoSolutionID), []);
            return;
        }
        if (!Save()) return;
        string json = LevelFileWriter.Write(level);
        FailedPieces.Clear();
        _check = new EditorCheck(EditorCheck.FileNameOf(Target), json, CheckOptions with { MadeLevel = true });
        page?.ShowProgress(_check.Latest, true);
    }

    public void CancelCheck() => _check?.Cancel();

    private void PollCheck()
    {
        if (_check is not { } check) return;
        page?.ShowProgress(check.Latest, true);
        if (!check.Done) return;
        _check = null;
        page?.ShowProgress(check.Latest, false);
        if (check.Verdict is not { } verdict)
        {
            page?.ShowMessage(Localizer.Current.GetText(WordIDs.EditorFailedID), [check.Fault ?? ""]);
            return;
        }
        if (verdict.Cancelled) { page?.SetStatus(Localizer.Current.GetText(WordIDs.EditorCancelID)); return; }
        if (verdict.Passed && Target is { IsMade: true } made) MadeLevelStore.Current.MarkProven(made.Name, check.Json);
        FailedPieces.Clear();
        FailedPieces.AddRange(verdict.Failures.Select(EditorCheck.PieceOf).OfType<PieceAt>().Where(p => Editing!.Level.Piece(p) is not null));
        LastVerdict = verdict;
        page?.ShowVerdict(verdict, this);
    }

    public ProofVerdict? LastVerdict { get; private set; }

    /// <summary>A failure of the last check clicked: its piece is selected (the solution's steps have no piece on the canvas).</summary>
    public void ShowFailure(int index)
    {
        if (LastVerdict is not { } v || index < 0 || index >= v.Failures.Count) return;
        if (EditorCheck.PieceOf(v.Failures[index]) is { } piece && Editing?.Level.Piece(piece) is not null)
        {
            SelectPiece(piece);
            page?.CloseMessage();
        }
    }

    // ---- saving ----------------------------------------------------------------------------------------

    /// <summary>Saves the level; the message line says where, or shows what the reader refused.</summary>
    public bool Save()
    {
        if (Editing is null) return false;
        Target ??= EditorTarget.NewMadeLevel();
        if (Editing.Level.ToLevel() is { } level && !EditorCheck.HasSolution(level))
        {
            page?.ShowMessage(Localizer.Current.GetText(WordIDs.EditorNoSolutionID), Target.Save(Editing.Level).Messages);
            return false;
        }
        var result = Target.Save(Editing.Level);
        if (result.Saved) Editing.Unsaved = false;
        page?.ShowSaveResult(result);
        PanelChanged();
        return result.Saved;
    }

    // ---- keys --------------------------------------------------------------------------------------------

    /// <summary>The shortcuts, in the order the help page lists them: the keys shown, and what they do.</summary>
    public static readonly (string Keys, WordIDs Does)[] Shortcuts =
    [
        ("Ctrl+Z, Ctrl+Y", WordIDs.EditorHelpUndoID),
        ("Delete", WordIDs.EditorHelpDeleteID),
        ("Ctrl+C, Ctrl+V, Ctrl+D", WordIDs.EditorHelpCopyID),
        ("R, Shift+R", WordIDs.EditorHelpRotateID),
        ("], [", WordIDs.EditorHelpGrowID),
        ("G, Shift+G, Ctrl+] Ctrl+[", WordIDs.EditorHelpGridID),
        ("← → ↑ ↓", WordIDs.EditorHelpNudgeID),
        ("Ctrl+arrows, + −, Ctrl+0", WordIDs.EditorHelpPanID),
        ("Tab, Shift+Tab", WordIDs.EditorHelpTabID),
        ("1–9, 0, “,” “.”", WordIDs.EditorHelpPaletteID),
        ("Enter", WordIDs.EditorHelpOutlineID),
        ("Ctrl+S, Ctrl+P, Ctrl+K", WordIDs.EditorHelpFilesID),
        ("F1", WordIDs.EditorShortcutsID),
    ];

    private static readonly Key[] Digits = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9, Key.Digit0];

    private void Keys()
    {
        bool ctrl = Ctrl, shift = Shift;
        if (Input.GetKeyDown(Key.F1)) { ToggleHelp(); return; }
        if (Input.GetKeyDown(Key.Escape))
        {
            if (_check is not null) CancelCheck();
            else if (HelpShown) ToggleHelp();
            else if (page?.CloseMessage() == true) { }
            else if (OutlineDrawn is not null) { OutlineDrawn = null; PanelChanged(); }
            else if (Tool is not null) ChooseTool(null);
            else if (Editing!.Selection.Count > 0) { Editing.Select(null); PanelChanged(); }
            else Leave();
            return;
        }
        if (HelpShown) return;
        if (page?.MessageOpen == true)
        {
            // The box's buttons (keep or discard, save or leave, the failed rules) by keys: up and down, then Enter.
            if (Input.GetKeyDown(Key.Up) || (Input.GetKeyDown(Key.Tab) && shift)) page.MoveButtonFocus(-1);
            else if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.Tab)) page.MoveButtonFocus(1);
            if (Input.GetKeyDown(Key.Enter) && !page.PressFocusedButton()) page.CloseMessage();
            return;
        }
        if (ctrl)
        {
            if (Input.GetKeyDown(Key.RightBracket)) StepGrid(1);
            if (Input.GetKeyDown(Key.LeftBracket)) StepGrid(-1);
            if (Input.GetKeyDown(Key.Digit0)) ResetView();
            if (Input.GetKeyDown(Key.Z)) { if (shift) Redo(); else Undo(); }
            if (Input.GetKeyDown(Key.Y)) Redo();
            if (Input.GetKeyDown(Key.C)) CopySelection();
            if (Input.GetKeyDown(Key.V)) PasteClipboard();
            if (Input.GetKeyDown(Key.D)) DuplicateSelection();
            if (Input.GetKeyDown(Key.S)) Save();
            if (Input.GetKeyDown(Key.P)) Play();
            if (Input.GetKeyDown(Key.K)) Check();
            float pan = 2f;
            if (Input.GetKeyDown(Key.Left)) PanBy(new Vector2(-pan, 0));
            if (Input.GetKeyDown(Key.Right)) PanBy(new Vector2(pan, 0));
            if (Input.GetKeyDown(Key.Up)) PanBy(new Vector2(0, pan));
            if (Input.GetKeyDown(Key.Down)) PanBy(new Vector2(0, -pan));
            return;
        }
        if (page?.PanelFocused == true)
        {
            if (Input.GetKeyDown(Key.Enter)) { page.FocusPanel(false); return; }
            if (Input.GetKeyDown(Key.Up)) page.MoveFieldFocus(-1);
            if (Input.GetKeyDown(Key.Down)) page.MoveFieldFocus(1);
            if (Input.GetKeyDown(Key.Left)) page.StepFocusedField(shift ? -10 : -1, this);
            if (Input.GetKeyDown(Key.Right)) page.StepFocusedField(shift ? 10 : 1, this);
            return;
        }
        if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace)) DeleteSelection();
        if (Input.GetKeyDown(Key.R)) RotateSelection(back: shift);
        if (Input.GetKeyDown(Key.RightBracket)) GrowSelection();
        if (Input.GetKeyDown(Key.LeftBracket)) GrowSelection(smaller: true);
        if (Input.GetKeyDown(Key.G)) { if (shift) ToggleSnap(); else ToggleGrid(); }
        if (Input.GetKeyDown(Key.Equal)) ZoomIn();
        if (Input.GetKeyDown(Key.Minus)) ZoomOut();
        if (Input.GetKeyDown(Key.Tab)) NextPiece(shift ? -1 : 1);
        if (Input.GetKeyDown(Key.Left)) Nudge(new Vector2(-1, 0));
        if (Input.GetKeyDown(Key.Right)) Nudge(new Vector2(1, 0));
        if (Input.GetKeyDown(Key.Up)) Nudge(new Vector2(0, 1));
        if (Input.GetKeyDown(Key.Down)) Nudge(new Vector2(0, -1));
        if (Input.GetKeyDown(Key.Enter))
        {
            if (OutlineDrawn is not null) FinishOutline();
            else page?.FocusPanel(true);
        }
        for (int i = 0; i < Digits.Length; i++)
            if (Input.GetKeyDown(Digits[i])) ChooseTool(Palette.Entries[i]);
        if (Input.GetKeyDown(Key.Period) || Input.GetKeyDown(Key.Comma))
        {
            int at = Tool is null ? -1 : Palette.Entries.ToList().IndexOf(Tool);
            int n = Palette.Entries.Count + 1;
            int next = ((at + 1 + (Input.GetKeyDown(Key.Period) ? 1 : -1)) % n + n) % n;
            ChooseTool(next == 0 ? null : Palette.Entries[next - 1]);
        }
    }
}

/// <summary>The canvas's pointer surface: a transparent element behind the bars that hands the pointer to the editor.</summary>
public sealed class EditorSurface : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public EditorController? editor;

    public void OnPointerDown(PointerEventData eventData) => editor?.PointerDown(eventData.position);
    public void OnBeginDrag(PointerEventData eventData) => editor?.PointerDrag(eventData.position);
    public void OnDrag(PointerEventData eventData) => editor?.PointerDrag(eventData.position);
    public void OnEndDrag(PointerEventData eventData) { }
    public void OnPointerUp(PointerEventData eventData) => editor?.PointerUp(eventData.position);
    public void OnScroll(PointerEventData eventData) => editor?.Scroll(eventData.scrollDelta);
}
