/*
 * Builds the level editor's scene in one pass: the camera, the liquid renderer, the controller,
 * and a canvas with its bars, palette, property panel, help, message and progress boxes. Helper
 * methods make the widgets and return their root objects, which are stored on the EditorPage,
 * while clicks go to the EditorController or the page. Controller and page refer to each other,
 * and both links are set before any level is opened. Only after the widgets exist is the page laid
 * out and its texts gathered. Last, OpenRequested resumes the kept work, opens the requested level
 * or starts a blank one.
 */
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Shell;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.Editor;

/// <summary>
/// The level editor: the level's play field built by the game's own level builder and held still, the grid,
/// the palette of every piece, the property panel, the command bars and the help page.
/// </summary>
public static class EditorScene
{
    /// <summary>
    /// Takes its value from the menu's constant, so the name the scene is registered under and the
    /// name the menu holds cannot drift apart.
    /// </summary>
    public const string Name = MenuManager.EditorScene;
    public const string SurfaceName = "EditorSurface";
    public const string SelectButton = "Editor_Select";
    public const string GridButton = "Editor_Grid";
    public const string SnapButton = "Editor_Snap";
    public const string GridStepText = "Editor_GridStepValue";
    public const string HelpButton = "Editor_Help";
    public const string KeepSolutionButton = "Editor_KeepSolution";
    public const string DiscardSolutionButton = "Editor_DiscardSolution";
    public const string SaveAndLeaveButton = "Editor_SaveAndLeave";
    public const string LeaveButton = "Editor_LeaveUnsaved";

    [GameScene(Name)]
    public static void Build()
    {
        // Held until Build returns, so the opening of the level at the end also runs inside the
        // construction scope.
        using var _ = App.Current.BeginConstruction();
        SoundManagerObject.Build();

        var camObject = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camObject.transform.position = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>(c => c.backgroundColor = SceneUi.DeepSea);
        new GameObject("Liquids").AddComponent<LiquidRenderer>(r => r.sortingOrder = LevelLayers.Liquids);

        var editorObject = new GameObject("Editor");
        var editor = editorObject.AddComponent<EditorController>(c => c.cam = cam);
        new GameObject("EditorMarks").AddComponent<EditorMarks>(m =>
        {
            // The marks get the controller by capture, so the controller's object has to be
            // created first.
            m.editor = editor;
            m.sortingOrder = LevelLayers.HelpHand - 2;
        });

        var canvasObject = new GameObject("EditorCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        var surface = SceneUi.Fill(SurfaceName, canvasObject);
        surface.AddComponent<Image>(i => i.color = new Color(0, 0, 0, 0));
        surface.AddComponent<EditorSurface>(s => s.editor = editor);

        var page = canvasObject.AddComponent<EditorPage>(p => p.canvas = canvas);
        // Closes the loop between controller and page; it must come before OpenRequested, which
        // opens a level through the one and may show messages through the other.
        editor.page = page;
        page.bars = Bars(canvasObject, editor);
        page.palette = PalettePanel(canvasObject, editor, page);
        page.panel = PropertyPanel(canvasObject, page);
        page.help = HelpPage(canvasObject, editor);
        page.messageBox = MessageBox(canvasObject, page);
        page.progress = ProgressPanel(canvasObject, editor, page);
        // The bars, palette, property panel and palette buttons are all created at 0, 0, so their
        // real places have to come from here. The call follows the assignments above because the
        // page's fields are null until the helpers have run.
        page.Layout(canvas.CanvasSize);
        // WordsUnder runs at this point, so the list it hands over can hold only texts that
        // already exist under the canvas; a new panel with words belongs above this line.
        canvasObject.AddComponent<TextLocalisation>(t => t.allPageTexts = ShellUi.WordsUnder(canvasObject));

        OpenRequested(editor, page);
    }

    /// <summary>Opens what the command line or the caller asked for; a fresh level otherwise.</summary>
    private static void OpenRequested(EditorController editor, EditorPage page)
    {
        // Back from a play: the work goes on where it stood.
        if (editor.Resume()) return;
        // Read only when there was no work to resume. A file path wins over a made level's name
        // when the request carries both, and a missing request falls to the last arm.
        var request = App.Current.GetService<EditorRequest>();
        EditorTarget? target = request switch
        {
            { File: { } file } => EditorTarget.ForFile(file),
            { MadeName: { } name } => EditorTarget.Made(name),
            _ => null,
        };
        // The target is null when nothing was asked for, and also when Made refuses the name; both
        // start a blank level with no place to save to yet.
        if (target is null) { editor.Open(EditedLevel.Blank(), null); return; }
        // A file that does not exist yet gives a blank level with no messages, so it keeps its
        // target and the first save can create it. A file that cannot be read or parsed gives a
        // blank level with messages.
        var level = target.Open(out var messages);
        if (messages.Count == 0) { editor.Open(level, target); return; }
        // A file that does not read is never saved over: the work starts afresh and goes to a new made level.
        editor.Open(level, null);
        page.ShowMessage(System.IO.Path.GetFileName(target.Path), messages);
    }

    /// <summary>
    /// Makes a sliced button with a centred label sized from the button: a height of 96 gives a
    /// label box about 59.5 high and a text size of about 40. A word takes precedence over the
    /// plain text, and with neither the label is empty.
    /// </summary>
    private static Button Command(string name, GameObject parent, float x, float y, float w, float h, string face, WordIDs? word, string? text = null)
    {
        var go = SceneUi.Box(name, parent, x, y, w, h);
        var img = SceneUi.Sliced(go, face, 22);
        var button = go.AddComponent<Button>(b => b.targetGraphic = img);
        var label = SceneUi.Label(SceneUi.Box("Label", go, 0, 3, w - 20, h * 0.62f), word is { } id ? Localizer.Current.GetText(id) : text ?? "", h * 0.42f);
        label.wrap = false;
        // Only labels made from a word get this component; signs such as "?" or "1:1" stay the
        // same in every language. The pattern variable needs a name other than id, which is still
        // in scope from the label's line.
        if (word is { } wid) label.gameObject.AddComponent<LocalizedText>(t => t.wordID = wid);
        return button;
    }

    private static GameObject Bars(GameObject canvas, EditorController editor)
    {
        var bars = SceneUi.Box("EditorBars", canvas, 0, 0, 1080, EditorPage.BarsHeight);
        bars.AddComponent<Image>(i => i.color = EditorPage.BarColor);
        // Positions count from the middle of the bar, so half its height is the top edge and the
        // rows are measured down from it. Row centres at 58, 160 and 262 with heights of 96, 88
        // and 88 leave gaps of 10 and 14.
        float top = EditorPage.BarsHeight / 2;
        // First row: leaving, history, and the level's file and proof.
        float y1 = top - 58;
        Bind(Command("Editor_Back", bars, -475, y1, 100, 96, "btn_red", null, "←"), editor, static e => e.Leave());
        Bind(Command("Editor_Undo", bars, -335, y1, 160, 96, "btn_blue", WordIDs.EditorUndoID), editor, static e => e.Undo());
        Bind(Command("Editor_Redo", bars, -170, y1, 160, 96, "btn_blue", WordIDs.EditorRedoID), editor, static e => e.Redo());
        Bind(Command("Editor_Save", bars, 0, y1, 170, 96, "btn_green", WordIDs.EditorSaveID), editor, static e => e.Save());
        Bind(Command("Editor_Play", bars, 180, y1, 170, 96, "btn_green", WordIDs.PlayID), editor, static e => e.Play());
        Bind(Command("Editor_Check", bars, 360, y1, 170, 96, "btn_orange", WordIDs.EditorCheckID), editor, static e => e.Check());
        Bind(Command(HelpButton, bars, 490, y1, 80, 96, "btn_orange", null, "?"), editor, static e => e.ToggleHelp());
        // Second row: what to do with the selection.
        float y2 = top - 160, w2 = 128;
        // Spreads eight buttons evenly about the middle: the pitch is 128 + 4 = 132, so index 0
        // sits at -462 and index 7 at 462. The outer edges reach 526 on either side, inside the
        // bar's 540; a ninth button would not fit at this width.
        Button Row2(string name, int i, WordIDs word) => Command(name, bars, -(w2 + 4) * 3.5f + (w2 + 4) * i, y2, w2, 88, "btn_blue", word);
        Bind(Row2(SelectButton, 0, WordIDs.EditorSelectID), editor, static e => e.SelectTool());
        Bind(Row2("Editor_Delete", 1, WordIDs.EditorDeleteID), editor, static e => e.DeleteSelection());
        Bind(Row2("Editor_Copy", 2, WordIDs.EditorCopyID), editor, static e => e.CopySelection());
        Bind(Row2("Editor_Paste", 3, WordIDs.EditorPasteID), editor, static e => e.PasteClipboard());
        Bind(Row2("Editor_Duplicate", 4, WordIDs.EditorDuplicateID), editor, static e => e.DuplicateSelection());
        Bind(Row2("Editor_Rotate", 5, WordIDs.EditorRotateID), editor, static e => e.RotateSelection(false));
        Bind(Row2("Editor_Bigger", 6, WordIDs.EditorBiggerID), editor, static e => e.GrowSelection(false));
        // The flag means smaller: false grows the selection and true shrinks it.
        Bind(Row2("Editor_Smaller", 7, WordIDs.EditorSmallerID), editor, static e => e.GrowSelection(true));
        // Third row: the grid and the view.
        float y3 = top - 262;
        Bind(Command(GridButton, bars, -430, y3, 190, 88, "btn_grey", WordIDs.EditorGridID), editor, static e => e.ToggleGrid());
        Bind(Command(SnapButton, bars, -230, y3, 190, 88, "btn_grey", WordIDs.EditorSnapID), editor, static e => e.ToggleSnap());
        Bind(Command("Editor_GridFiner", bars, -85, y3, 80, 88, "btn_blue", null, "−"), editor, static e => e.StepGrid(-1));
        // The starting text matches the default GridStep of 0.5 in EditorSession.
        SceneUi.Label(SceneUi.Box(GridStepText, bars, 0, y3, 80, 70), "0.5", 40, SceneUi.Coin);
        Bind(Command("Editor_GridCoarser", bars, 85, y3, 80, 88, "btn_blue", null, "+"), editor, static e => e.StepGrid(1));
        Bind(Command("Editor_ZoomOut", bars, 230, y3, 100, 88, "btn_blue", null, "−"), editor, static e => e.ZoomOut());
        Bind(Command("Editor_ZoomIn", bars, 340, y3, 100, 88, "btn_blue", null, "+"), editor, static e => e.ZoomIn());
        Bind(Command("Editor_ViewReset", bars, 455, y3, 110, 88, "btn_blue", null, "1:1"), editor, static e => e.ResetView());
        return bars;
    }

    /// <summary>
    /// The handlers are static lambdas that capture nothing, so the controller is passed beside
    /// them as the listener's target. The compiler fills in text with the handler's source, for
    /// example "static e =&gt; e.Undo()"; callers should leave that argument out.
    /// </summary>
    private static Button Bind(Button b, EditorController editor, Action<EditorController> handler, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(handler))] string text = "")
    {
        b.onClick.AddPersistentListener(editor, handler, text);
        return b;
    }

    private static GameObject PalettePanel(GameObject canvas, EditorController editor, EditorPage page)
    {
        var panel = SceneUi.Box("EditorPalette", canvas, 0, 0, 1060, EditorPage.PaletteTall);
        panel.AddComponent<Image>(i => i.color = EditorPage.BarColor);
        for (int i = 0; i < Palette.Entries.Count; i++)
        {
            var entry = Palette.Entries[i];
            var b = Command(entry.ButtonName, panel, 0, 0, 140, 70, "btn_grey", entry.Word);
            // This handler needs its entry as well as the controller, so it is a capturing closure
            // and does not go through Bind. The entry is declared inside the loop, which gives
            // each button its own.
            b.onClick.AddListener(() => editor.ChooseTool(entry));
            // The first ten entries show a digit in keyboard order: index 0 shows 1, index 8 shows
            // 9 and index 9 shows 0. Reordering the palette therefore changes which digit a piece
            // shows.
            if (i < 10)
                SceneUi.Label(SceneUi.Box("Key", b.gameObject, -52, 20, 30, 26), ((i + 1) % 10).ToString(System.Globalization.CultureInfo.InvariantCulture), 22, SceneUi.Coin, outline: false);
            // Added in palette order, so an index into this list is also the index of the entry in
            // Palette.Entries.
            page.paletteButtons.Add(b.gameObject);
        }
        return panel;
    }

    private static GameObject PropertyPanel(GameObject canvas, EditorPage page)
    {
        var panel = SceneUi.Box("EditorPanel", canvas, 0, 0, 1060, EditorPage.PanelTall);
        panel.AddComponent<Image>(i => i.color = EditorPage.BarColor);
        page.panelTitle = SceneUi.Label(SceneUi.Box("PanelTitle", panel, 0, 0, 1000, 50), "", 36);
        page.status = SceneUi.Label(SceneUi.Box("EditorStatus", panel, 0, 0, 1000, 40), "", 28, Color.Hex("#F8F4E3CC"), outline: false);
        // Starts as an empty holder; the title and status above it also start blank, since nothing
        // is open yet.
        page.rows = SceneUi.Box("PanelRows", panel, 0, 0, 1040, 440);
        return panel;
    }

    private static GameObject HelpPage(GameObject canvas, EditorController editor)
    {
        var page = SceneUi.Fill("EditorHelp", canvas);
        page.AddComponent<Image>(i => i.color = new Color(0.02f, 0.06f, 0.12f, 0.8f));
        var panel = SceneUi.Box("HelpPanel", page, 0, 0, 1000, 1400);
        SceneUi.Sliced(panel, "panel", 64);
        ShellUi.TitlePlate(panel, WordIDs.EditorShortcutsID, 640, 640);
        var close = SceneUi.RoundButton("Editor_HelpClose", panel, 430, 620, 110, "btn_round_red", "icon_close", out _);
        Bind(close, editor, static e => e.ToggleHelp());
        var rows = EditorController.Shortcuts;
        // Rows start at 520 and go down by 84, with the mouse text 20 below the next free row. The
        // panel's bottom is at -700, so 13 shortcuts fit (the mouse text then ends at -647), while
        // a fourteenth would push it out to -731.
        float y = 520;
        foreach (var (keys, does) in rows)
        {
            var k = SceneUi.Label(SceneUi.Box("Keys", panel, -300, y, 340, 70), keys, 30, SceneUi.Coin, outline: false, alignment: TextAnchor.MiddleRight);
            k.wrap = false;
            var d = ShellUi.Word(panel, "Does", does, 180, y, 580, 80, 30, SceneUi.PanelText, outline: false);
            d.alignment = TextAnchor.MiddleLeft;
            d.bold = false;
            y -= 84;
        }
        var mouse = ShellUi.Word(panel, "Mouse", WordIDs.EditorHelpMouseID, 0, y - 20, 900, 110, 30, SceneUi.PanelText, outline: false);
        mouse.bold = false;
        page.SetActive(false);
        return page;
    }

    /// <summary>The running check: its bar, its stage and Cancel, over the middle of the canvas (the bars stay usable).</summary>
    private static GameObject ProgressPanel(GameObject canvas, EditorController editor, EditorPage owner)
    {
        var panel = SceneUi.Box("EditorCheckProgress", canvas, 0, -330, 900, 300);
        SceneUi.Sliced(panel, "panel", 48);
        owner.progressText = SceneUi.Label(SceneUi.Box("ProgressText", panel, 0, 70, 820, 110), "", 34, outline: false);
        var back = SceneUi.Box("ProgressBarBack", panel, 0, -20, 780, 40);
        back.AddComponent<Image>(i => i.color = SceneUi.DeepSea);
        // The bar is 10 smaller than its back each way, which leaves a rim of 5. It fills
        // horizontally from 0, so progress is shown through fillAmount and not by resizing the
        // box.
        owner.progressBar = SceneUi.Box("ProgressBar", back, 0, 0, 770, 30).AddComponent<Image>(i =>
        {
            i.color = SceneUi.Coin;
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Horizontal;
            i.fillAmount = 0;
        });
        Bind(Command("Editor_CheckCancel", panel, 0, -100, 300, 80, "btn_red", WordIDs.EditorCancelID), editor, static e => e.CancelCheck());
        panel.SetActive(false);
        return panel;
    }

    private static GameObject MessageBox(GameObject canvas, EditorPage owner)
    {
        var page = SceneUi.Fill("EditorMessage", canvas);
        page.AddComponent<Image>(i => i.color = new Color(0.02f, 0.06f, 0.12f, 0.7f));
        var panel = SceneUi.Box("MessagePanel", page, 0, 0, 1000, 900);
        SceneUi.Sliced(panel, "panel", 64);
        owner.messageText = SceneUi.Label(SceneUi.Box("MessageText", panel, -20, 240, 840, 380), "", 30, outline: false, alignment: TextAnchor.UpperLeft);
        owner.messageButtons = SceneUi.Box("MessageButtons", panel, 0, 0, 900, 10);
        owner.messageText.bold = false;
        // The number and length of the messages vary, so the text may shrink to stay in its box.
        owner.messageText.resizeTextForBestFit = true;
        var close = SceneUi.RoundButton("Editor_MessageClose", panel, 430, 400, 100, "btn_round_red", "icon_close", out _);
        // The listener's target is the page and not the controller, so Bind, which takes only an
        // EditorController, cannot be used here.
        close.onClick.AddPersistentListener(owner, static p => p.CloseMessageClicked());
        page.SetActive(false);
        return page;
    }
}
