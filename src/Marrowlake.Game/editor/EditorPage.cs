/*
 * Lays out the editor's panels and keeps what they show in step with the level being edited.
 * LateUpdate watches the canvas size and the advert band and calls Layout when either changes;
 * Refresh then fills the panel from the controller's current target. Step buttons and the keyboard
 * both change a value through the controller's Editing and then call PanelChanged. Rows are reused
 * while the target and its field paths stay the same, and setting _shownTarget to null forces them
 * to be rebuilt. One message box serves notices, verdicts and questions: ShowMessage empties it,
 * so buttons must be added after that call.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Scenes;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Editor;

/// <summary>
/// The editor's bars and panels on the canvas: the command bars across the top, the palette, the property panel,
/// the message line, the help page and the message box. A tall window stacks the palette and the panel under the
/// field; a wide one sets the palette on the left and the panel on the right, so the field keeps the middle.
/// </summary>
public sealed class EditorPage : Component
{
    /// <summary>
    /// Set from outside. Layout, Refresh and the message methods use these without a null check, so
    /// they must be in place before the first LateUpdate.
    /// </summary>
    public GameObject? bars, palette, panel, rows, help, messageBox, messageButtons, progress;
    public UIText? panelTitle, status, messageText, progressText;
    public Image? progressBar;
    public Canvas? canvas;
    /// <summary>
    /// The order here is the order in the palette's grid, and each object's name is matched against
    /// the tool's ButtonName to light the one in hand.
    /// </summary>
    public readonly List<GameObject> paletteButtons = new();

    /// <summary>
    /// Sizes in canvas units. Layout places by them and FreeArea subtracts them, so a change moves
    /// both, but the small gaps are written out in each method and must be kept in agreement by
    /// hand.
    /// </summary>
    public const float BarsHeight = 330, PaletteTall = 330, PanelTall = 560, SideWidth = 620;
    public const float RowHeight = 44;
    /// <summary>A canvas at least this wide (reference pixels) takes the side-by-side layout.</summary>
    public const float WideFrom = 1900;

    public static readonly Color BarColor = Color.Hex("#13294BE6");
    public static readonly Color RowFocus = Color.Hex("#F2B70555");

    /// <summary>
    /// Starts at zero, so the first LateUpdate with a canvas of any size triggers a layout.
    /// </summary>
    private Vector2 _laidOutFor;
    private readonly List<PieceField> _shownFields = new();
    /// <summary>
    /// The JSON object the rows were built for, compared by reference; null means the next Refresh
    /// rebuilds them.
    /// </summary>
    private JsonObject? _shownTarget;
    public bool PanelFocused { get; private set; }
    /// <summary>
    /// An index into _shownFields. It outlives a rebuild and is clamped there to the new count.
    /// </summary>
    private int _fieldFocus;

    /// <summary>
    /// Without a canvas the width counts as 1080, which gives the tall layout.
    /// </summary>
    public bool Wide => (canvas?.CanvasSize.X ?? 1080) >= WideFrom;

    /// <summary>The band the advert banner takes at the top once a level has been played (the banner stays across scenes).</summary>
    public float BannerBand { get; private set; }

    protected override void LateUpdate()
    {
        var size = canvas?.CanvasSize ?? new Vector2(1080, 1920);
        // The band is zero when no ad system is registered or its banner is not showing.
        float band = App.Current.GetSystem<Engine.Services.Ads.SimulatedAdNetwork>()?.BannerShowing == true ? AdServiceObject.BannerHeight : 0;
        if (size != _laidOutFor || band != BannerBand)
        {
            // Stored before the call, because Layout reads BannerBand to push the bars down and
            // shorten the side panels.
            BannerBand = band;
            Layout(size);
        }
    }

    /// <summary>Places the bars, the palette and the panel for the canvas's shape.</summary>
    public void Layout(Vector2 size)
    {
        _laidOutFor = size;
        bool wide = size.X >= WideFrom;
        Place(bars!, new Vector2(0.5f, 1), new Vector2(0, -BarsHeight / 2 - BannerBand), new Vector2(1080, BarsHeight));
        if (wide)
        {
            // What is left under the bars, less 10 units below and 10 above: a canvas 1080 high
            // without a banner leaves 730.
            float h = size.Y - BarsHeight - BannerBand - 20;
            Place(palette!, new Vector2(0, 0), new Vector2(SideWidth / 2 + 10, h / 2 + 10), new Vector2(SideWidth, h));
            Place(panel!, new Vector2(1, 0), new Vector2(-SideWidth / 2 - 10, h / 2 + 10), new Vector2(SideWidth, h));
        }
        else
        {
            Place(palette!, new Vector2(0.5f, 0), new Vector2(0, PaletteTall / 2 + 6), new Vector2(1060, PaletteTall));
            // The panel sits on top of the palette: the palette covers 6 to 336 from the bottom,
            // the panel is centred on 622 and covers 342 to 902.
            Place(panel!, new Vector2(0.5f, 0), new Vector2(0, PaletteTall + 12 + PanelTall / 2), new Vector2(1060, PanelTall));
        }
        var box = RectTransform.Of(palette!).size;
        int columns = wide ? 4 : 7;
        // In the tall layout four rows share the palette's height: (330 - 16) / 4 is 78.5 each, so
        // 7 columns hold 28 buttons. The wide layout has height to spare and uses fixed rows of
        // 86.
        float w = (box.X - 16) / columns, hgt = wide ? 86 : (box.Y - 16) / 4;
        for (int i = 0; i < paletteButtons.Count; i++)
        {
            // Fills row by row from the top left: with 7 columns, button 9 lands in column 2 of
            // row 1, both counted from zero.
            int c = i % columns, r = i / columns;
            var b = paletteButtons[i];
            RectTransform.Of(b).SetSize(w - 8, hgt - 8);
            b.transform.localPosition = new Vector3(-box.X / 2 + 8 + w * (c + 0.5f), box.Y / 2 - 8 - hgt * (r + 0.5f), 0);
            if (b.transform.Find("Label") is { } label) RectTransform.Of(label.gameObject).SetSize(w - 20, hgt * 0.5f);
        }
        var pbox = RectTransform.Of(panel!).size;
        // The rows' box is 120 shorter than the panel and moved down by 50, which leaves 110 units
        // at the top for the title and the message line and 10 at the bottom.
        RectTransform.Of(rows!).SetSize(pbox.X - 20, pbox.Y - 120);
        rows!.transform.localPosition = new Vector3(0, -50, 0);
        panelTitle!.transform.localPosition = new Vector3(0, pbox.Y / 2 - 30, 0);
        RectTransform.Of(panelTitle.gameObject).SetSize(pbox.X - 30, 50);
        status!.transform.localPosition = new Vector3(0, pbox.Y / 2 - 78, 0);
        RectTransform.Of(status.gameObject).SetSize(pbox.X - 30, 40);
        _shownTarget = null;
        // The rows are laid out for the panel's new width at the next refresh.
        GameObject.Find("Editor")?.GetComponent<EditorController>()?.PanelChanged();
    }

    private static void Place(GameObject go, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var r = RectTransform.Of(go);
        // Both anchors lie on one point, so the size is absolute and does not stretch with the
        // parent.
        r.anchorMin = r.anchorMax = anchor;
        r.SetSize(size.X, size.Y);
        r.anchoredPosition = at;
    }

    /// <summary>The window's pixels the field may use: what the bars and panels leave free.</summary>
    public Rect FreeArea(int width, int height)
    {
        // Turns canvas units into window pixels, so its mode and reference size must match the
        // canvas's own. At scale 1 in a window 1920 high without a banner, the tall layout leaves
        // the band from 910 to 1590.
        float s = Canvas.ScaleFor(CanvasScaleMode.Expand, new Vector2(1080, 1920), 0.5f, 1f, width, height);
        float top = (BarsHeight + BannerBand) * s;
        if (Wide)
        {
            float side = (SideWidth + 20) * s;
            // The lower limits keep the area from turning empty or inside out when the window is
            // too small for the side panels and bars.
            return Rect.MinMax(side, 10 * s, Math.Max(side + 1, width - side), Math.Max(11 * s, height - top));
        }
        float bottom = (PaletteTall + PanelTall + 20) * s;
        return Rect.MinMax(0, bottom, width, Math.Max(bottom + 1, height - top));
    }

    // ---- the panel ----------------------------------------------------------------------------------------

    /// <summary>Shows the fields of what is selected (or of the level), and marks the tool in hand.</summary>
    public void Refresh(EditorController editor)
    {
        // Needs a level being edited; the controller must not call this while Editing is null.
        var e = editor.Editing!;
        foreach (var b in paletteButtons)
            if (b.GetComponent<Image>() is { } img)
                img.color = editor.Tool is { } t && b.name == t.ButtonName ? Color.Hex("#FFD23F") : Color.white;
        // The select button is lit when no tool is held, so either it or a palette button shows
        // the current mode.
        if (GameObject.Find(EditorScene.SelectButton)?.GetComponent<Image>() is { } sel) sel.color = editor.Tool is null ? Color.Hex("#FFD23F") : Color.white;
        if (GameObject.Find(EditorScene.GridButton)?.GetComponent<Image>() is { } grid) grid.color = editor.GridShown ? Color.Hex("#FFD23F") : Color.white;
        if (GameObject.Find(EditorScene.SnapButton)?.GetComponent<Image>() is { } snap) snap.color = editor.Snapping ? Color.Hex("#FFD23F") : Color.white;
        if (GameObject.Find(EditorScene.GridStepText)?.GetComponent<UIText>() is { } step) step.text = PieceField.Show(editor.GridStep);
        ShowStatus(editor);
        // What cannot be done now shows so.
        Usable("Editor_Undo", e.CanUndo);
        Usable("Editor_Redo", e.CanRedo);
        Usable("Editor_Paste", e.CanPaste);
        bool any = e.Selection.Count > 0;
        foreach (var name in new[] { "Editor_Delete", "Editor_Copy", "Editor_Duplicate", "Editor_Rotate", "Editor_Bigger", "Editor_Smaller" }) Usable(name, any);

        var (target, fields) = e.PanelTarget();
        // With one selected piece the title adds its kind, or failing that its id. Otherwise it is
        // the count, such as "3 ×", or the word for the level when nothing is selected.
        panelTitle!.text = e.Selected is { } p
            ? p + ((string?)target["kind"] is { } k ? " · " + k : (string?)target["id"] is { } id ? " · " + id : "")
            : (e.Selection.Count > 1 ? $"{e.Selection.Count} ×" : Localizer.Current.GetText(WordIDs.LevelID));
        // Both tests are needed: another piece can have the same paths, and the same piece can
        // offer other fields after one of its values changes.
        bool sameShape = ReferenceEquals(target, _shownTarget) && fields.Select(f => f.Path).SequenceEqual(_shownFields.Select(f => f.Path));
        if (!sameShape)
        {
            foreach (var child in rows!.transform.Children.ToList()) Destroy(child.gameObject);
            _shownFields.Clear();
            _shownFields.AddRange(fields);
            _shownTarget = target;
            // The inner Max matters for an empty list, where the upper limit would be -1 and Clamp
            // would throw.
            _fieldFocus = Math.Clamp(_fieldFocus, 0, Math.Max(0, fields.Count - 1));
            var size = RectTransform.Of(rows).size;
            for (int i = 0; i < fields.Count; i++) Row(editor, fields[i], i, size);
        }
        // Runs on each refresh, also when the rows were kept, so changed values and the focus mark
        // appear without a rebuild. Rows are found again by the name that Row gave them.
        for (int i = 0; i < _shownFields.Count; i++)
        {
            var f = _shownFields[i];
            var row = rows!.transform.Find("Field_" + f.Path)?.gameObject;
            if (row is null) continue;
            row.transform.Find("Value")!.gameObject.GetComponent<UIText>()!.text = PieceFields.Shown(f, target);
            row.GetComponent<Image>()!.color = PanelFocused && i == _fieldFocus ? RowFocus : Color.Hex("#FFFFFF10");
        }
    }

    private static void Usable(string button, bool on)
    {
        if (GameObject.Find(button)?.GetComponent<Button>() is { } b) b.interactable = on;
    }

    private void Row(EditorController editor, PieceField f, int i, Vector2 size)
    {
        // Rows are stacked from the top edge: in a box 440 high, row 0 is centred on 198 and row 1
        // on 154.
        float y = size.Y / 2 - RowHeight * (i + 0.5f);
        var row = SceneUi.Box("Field_" + f.Path, rows!, 0, y, size.X, RowHeight - 4);
        row.AddComponent<Image>(img => { img.color = Color.Hex("#FFFFFF10"); img.raycastTarget = false; });
        float w = size.X;
        // Name, value and range share what the two step buttons (170 wide, on the right) leave.
        float free = w - 180;
        // Maps a share of the free width to an x measured from the row's centre. The shares are
        // box centres: the name covers 0.01 to 0.41, the value 0.42 to 0.68 and the range 0.69 to
        // 0.99, so they do not overlap.
        float Left(float at) => -w / 2 + free * at;
        var label = SceneUi.Label(SceneUi.Box("Name", row, Left(0.21f), 0, free * 0.4f, RowHeight - 8), f.Path, 30, outline: false, alignment: TextAnchor.MiddleLeft);
        label.bold = false;
        SceneUi.Label(SceneUi.Box("Value", row, Left(0.55f), 0, free * 0.26f, RowHeight - 8), "", 32, SceneUi.Coin, outline: false);
        var range = SceneUi.Label(SceneUi.Box("Range", row, Left(0.84f), 0, free * 0.3f, RowHeight - 8), f.Kind is FieldKind.Number or FieldKind.Whole ? RangeText(editor, f) : "", 24, Color.Hex("#F8F4E3AA"), outline: false);
        range.bold = false;
        string path = f.Path;
        // A switch passes an empty text here, for which StepButton makes nothing, so it keeps only
        // the tick button, which steps by 1.
        StepButton(row, $"Field_{path}_Less", w / 2 - 120, f.Kind == FieldKind.Switch ? "" : "−", editor, path, -1);
        StepButton(row, $"Field_{path}_More", w / 2 - 40, f.Kind == FieldKind.Switch ? "✓" : "+", editor, path, 1);
    }

    private static string RangeText(EditorController editor, PieceField f)
    {
        var (target, _) = editor.Editing!.PanelTarget();
        // Limits are worked out from the target and the field's size as well as the field itself,
        // so they can differ between pieces.
        var (lo, hi) = PieceFields.RangeOf(f, target, editor.Editing.Field);
        return $"{PieceField.Show(lo)}…{PieceField.Show(hi)}";
    }

    private static void StepButton(GameObject row, string name, float x, string text, EditorController editor, string path, int steps)
    {
        if (text.Length == 0) return;
        var go = SceneUi.Box(name, row, x, 0, 74, RowHeight - 4);
        var img = SceneUi.Sliced(go, "btn_blue", 14);
        var label = SceneUi.Label(SceneUi.Box("Label", go, 0, 1, 64, RowHeight - 4), text, 36);
        label.resizeTextForBestFit = false;
        var b = go.AddComponent<Button>(bt => bt.targetGraphic = img);
        // Holds the path, not the JSON object, so a click acts on whatever Editing has as its
        // target at that moment.
        b.onClick.AddListener(() =>
        {
            editor.Editing?.Step(path, steps);
            editor.PanelChanged();
        });
    }

    public void FocusPanel(bool on)
    {
        // Focus is refused while no rows are shown, so it depends on the last Refresh having found
        // fields. The mark itself is painted by the next Refresh.
        PanelFocused = on && _shownFields.Count > 0;
        _shownTarget = null;
    }

    public void MoveFieldFocus(int by)
    {
        if (_shownFields.Count == 0) return;
        // Adding the count before the second remainder wraps negative steps: with 5 fields, moving
        // -1 from 0 gives 4.
        _fieldFocus = ((_fieldFocus + by) % _shownFields.Count + _shownFields.Count) % _shownFields.Count;
        _shownTarget = null;
    }

    public void StepFocusedField(int steps, EditorController editor)
    {
        // Also covers the empty list, where the focus is 0 and the count is 0.
        if (_fieldFocus >= _shownFields.Count) return;
        editor.Editing?.Step(_shownFields[_fieldFocus].Path, steps);
        editor.PanelChanged();
    }

    // ---- messages ----------------------------------------------------------------------------------------

    public void ShowSaveResult(EditorSaveResult result)
    {
        if (result.Saved)
        {
            // Only the file name is shown, as the full path would crowd the line.
            SetStatus(Localizer.Current.GetText(WordIDs.EditorSavedID) + ": " + System.IO.Path.GetFileName(result.Where));
            return;
        }
        SetStatus(Localizer.Current.GetText(WordIDs.EditorNotSavedID));
        ShowMessage(Localizer.Current.GetText(WordIDs.EditorNotSavedID), result.Messages);
    }

    public void ShowMessage(string title, IEnumerable<string> lines)
    {
        // Lines after the twelfth are dropped without a sign that there were more.
        var shown = lines.Take(12).ToList();
        messageText!.text = title + "\n\n" + string.Join("\n", shown);
        // Buttons of the previous message go first, and the copy made by ToList keeps the loop
        // apart from changes to the children. The keyboard's mark is cleared with them.
        foreach (var child in messageButtons!.transform.Children.ToList()) Destroy(child.gameObject);
        _buttonFocus = -1;
        messageBox!.SetActive(true);
    }

    /// <summary>The last thing a save or a check said, shown until the level next changes.</summary>
    private string? _note;
    /// <summary>
    /// The level version the note belongs to; -1 means it has not been tied to one yet.
    /// </summary>
    private int _noteVersion = -1;
    private string _levelName = "";

    public void SetStatus(string text)
    {
        _note = text;
        // SetStatus has no editor at hand to ask for the version, so ShowStatus fills it in at the
        // next refresh.
        _noteVersion = -1;
        status!.text = _levelName.Length > 0 ? _levelName + " — " + text : text;
    }

    /// <summary>The message line: the level's name, a dot while changes are not saved, and the last save's or check's word.</summary>
    private void ShowStatus(EditorController editor)
    {
        var e = editor.Editing!;
        _levelName = (editor.Target?.Name ?? "") + (e.Unsaved ? " •" : "");
        // The first refresh after SetStatus ties the note to the current version, say 7. It stays
        // through further refreshes at 7 and is dropped at the first one that finds another
        // version.
        if (_noteVersion == -1) _noteVersion = e.Version;
        else if (_noteVersion != e.Version) _note = null;
        status!.text = _note is { } note ? (_levelName.Length > 0 ? _levelName + " — " + note : note) : _levelName;
    }

    public bool MessageOpen => messageBox is { activeSelf: true };
    private int _buttonFocus = -1;

    /// <summary>
    /// Destroyed buttons are filtered out because they may still be listed as children after
    /// ShowMessage has replaced them.
    /// </summary>
    private List<GameObject> MessageButtonsShown => messageButtons!.transform.Children.Select(c => c.gameObject).Where(g => !g.IsDestroyed).ToList();

    /// <summary>Moves the keyboard's mark over the box's buttons, shown as a gold face.</summary>
    public void MoveButtonFocus(int by)
    {
        var buttons = MessageButtonsShown;
        if (buttons.Count == 0) return;
        // With nothing marked, a forward move takes the first button and a backward one the last.
        // After that it wraps: with 2 buttons, 1 plus 1 gives 0.
        _buttonFocus = _buttonFocus < 0 ? (by > 0 ? 0 : buttons.Count - 1) : ((_buttonFocus + by) % buttons.Count + buttons.Count) % buttons.Count;
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].GetComponent<Image>() is { } img) img.color = i == _buttonFocus ? Color.Hex("#FFD23F") : Color.white;
    }

    /// <summary>Presses the marked button of the box; false when none is marked.</summary>
    public bool PressFocusedButton()
    {
        var buttons = MessageButtonsShown;
        // The mark is an index, so it is checked against the buttons present now before one is
        // pressed.
        if (_buttonFocus < 0 || _buttonFocus >= buttons.Count) return false;
        buttons[_buttonFocus].GetComponent<Button>()?.onClick.Invoke();
        return true;
    }

    /// <summary>The check's progress over the canvas: the bar, the stage, and the Cancel button.</summary>
    public void ShowProgress(Level.Proof.ProofProgress p, bool shown)
    {
        if (progress!.activeSelf != shown) progress.SetActive(shown);
        if (!shown) return;
        // A total of zero shows an empty bar instead of dividing by zero, and the clamp holds the
        // fill between 0 and 1.
        progressBar!.fillAmount = p.Total <= 0 ? 0 : Math.Clamp(p.Done / (float)p.Total, 0, 1);
        progressText!.text = $"{Localizer.Current.GetText(WordIDs.EditorCheckingID)} {p.Done}/{p.Total}\n{p.Stage}";
    }

    /// <summary>The check's verdict, and each failed rule as a button that selects the piece it is about.</summary>
    public void ShowVerdict(Level.Proof.ProofVerdict v, EditorController editor)
    {
        var word = (WordIDs id) => Localizer.Current.GetText(id);
        // Must come before the loop, since it clears the old buttons that the new ones would
        // otherwise join.
        ShowMessage(word(v.Passed ? WordIDs.EditorPassedID : WordIDs.EditorFailedID), EditorCheck.Lines(v, word));
        SetStatus(word(v.Passed ? WordIDs.EditorPassedID : WordIDs.EditorFailedID));
        // At most five failures become buttons; the text above can list more.
        for (int i = 0; i < Math.Min(5, v.Failures.Count); i++)
        {
            // The loop variable is shared by all turns of a for loop, so each listener needs its
            // own copy to open its own failure.
            int index = i;
            var f = v.Failures[i];
            string where = f.Piece is { } piece ? piece + ": " : "";
            // Red marks a failure that can be traced to a piece, grey one that cannot.
            var b = MessageButton("Failure_" + i, i, where + f.Message, EditorCheck.PieceOf(f) is not null ? "btn_red" : "btn_grey");
            b.onClick.AddListener(() => editor.ShowFailure(index));
        }
    }

    /// <summary>The question shown when the editor is left with changes not saved.</summary>
    public bool AskingToLeave => messageBox is { activeSelf: true } && messageButtons!.transform.Find(EditorScene.LeaveButton) is not null;

    /// <summary>Leaving with changes not saved: save them, or leave without them (Escape or the box's close stays).</summary>
    public void AskLeave(EditorController editor)
    {
        ShowMessage(Localizer.Current.GetText(WordIDs.EditorNotSavedID), []);
        var save = MessageButton(EditorScene.SaveAndLeaveButton, 0, Localizer.Current.GetText(WordIDs.EditorSaveID), "btn_green");
        // The presence of this button in an open box is what AskingToLeave tests, so its name and
        // parent must stay as they are.
        var leave = MessageButton(EditorScene.LeaveButton, 1, Localizer.Current.GetText(WordIDs.EditorDiscardID), "btn_red");
        // The editor is handed over as an argument, which lets the static lambda do without
        // capturing anything.
        save.onClick.AddPersistentListener(editor, static e => e.SaveAndLeave());
        leave.onClick.AddPersistentListener(editor, static e => e.LeaveNow());
    }

    /// <summary>Asks whether the moves of the play just won become the level's solution.</summary>
    public void AskKeepSolution(int steps)
    {
        ShowMessage(Localizer.Current.GetText(WordIDs.EditorKeepSolutionID), [$"{steps} ×"]);
        var keep = MessageButton(EditorScene.KeepSolutionButton, 0, Localizer.Current.GetText(WordIDs.EditorKeepID), "btn_green");
        var discard = MessageButton(EditorScene.DiscardSolutionButton, 1, Localizer.Current.GetText(WordIDs.EditorDiscardID), "btn_red");
        var editor = GameObject.Find("Editor")?.GetComponent<EditorController>();
        if (editor is null) return;
        keep.onClick.AddPersistentListener(editor, static e => e.KeepPlayedSolution());
        discard.onClick.AddPersistentListener(editor, static e => e.DiscardPlayedSolution());
    }

    private Button MessageButton(string name, int i, string text, string face)
    {
        // Buttons are 88 high and placed 96 apart going down, which leaves a gap of 8: button 2 is
        // centred on -192.
        var go = SceneUi.Box(name, messageButtons!, 0, -i * 96, 900, 88);
        var img = SceneUi.Sliced(go, face, 24);
        var label = SceneUi.Label(SceneUi.Box("Label", go, 0, 2, 840, 76), text, 30);
        label.resizeTextMinSize = 22;
        return go.AddComponent<Button>(b => b.targetGraphic = img);
    }

    /// <summary>Closes the message box if it is open (Escape and its close button).</summary>
    public bool CloseMessage()
    {
        // The result tells the caller whether a box was really closed, so one key press can do
        // something else when none was open. The buttons stay in the hidden box until the next
        // ShowMessage.
        if (messageBox is null || !messageBox.activeSelf) return false;
        messageBox.SetActive(false);
        return true;
    }

    /// <summary>
    /// Drops the result, giving a click listener a method that returns nothing.
    /// </summary>
    public void CloseMessageClicked() => CloseMessage();
}
