using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.Services;
using Marrowlake.Engine.Services.Localization;
using Marrowlake.Engine.UI;
using Marrowlake.Game.Core;
using Marrowlake.Game.Level;
using Marrowlake.Game.Made;
using Marrowlake.Game.Scenes;
using Marrowlake.Game.Shell;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Game.MyLevels;

/// <summary>
/// The "My levels" page, a scene of its own so the menu, the editor and a made level's end page can all open
/// it: the levels the player made, each with its plan, its name, its proven mark and the buttons to play, edit,
/// copy and delete it, in a list that scrolls; "New level" and "Open folder" above it. Back (and Escape) goes
/// to the menu.
/// </summary>
public static class MyLevelsScene
{
    public const string Name = MenuManager.MyLevelsScene;
    public const string PageName = "MyLevelsPage";
    public const string BackButton = "MyLevels_BackBtn";
    public const string NewLevelButton = "MyLevels_NewBtn";
    public const string OpenFolderButton = "MyLevels_FolderBtn";
    public const string ScrollUpButton = "MyLevels_UpBtn";
    public const string ScrollDownButton = "MyLevels_DownBtn";
    public const string DeleteYesButton = "MyLevels_DeleteYesBtn";
    public const string DeleteNoButton = "MyLevels_DeleteNoBtn";
    public const string EmptyText = "MyLevels_Empty";

    /// <summary>A level's row, and its buttons: "MyLevel_pond", "MyLevel_pond_Play"…</summary>
    public static string RowName(string level) => "MyLevel_" + level;
    public static string ButtonName(string level, MadeLevelAction action) => RowName(level) + "_" + action;

    [GameScene(Name)]
    public static void Build()
    {
        using var _ = App.Current.BeginConstruction();
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => c.backgroundColor = SceneUi.DeepSea);
        SoundManagerObject.Build();
        ShellUi.ApplyStoredSoundSwitch();

        var canvas = new GameObject("MyLevelsCanvas");
        canvas.AddComponent<Canvas>();
        var root = SceneUi.Fill(PageName, canvas);
        MyLevelsPage.Furnish(root);
        canvas.AddComponent<TextLocalisation>(t => t.allPageTexts = ShellUi.WordsUnder(canvas));
    }
}

/// <summary>What a row's buttons do.</summary>
public enum MadeLevelAction { Play, Edit, Duplicate, Delete }

/// <summary>
/// Runs the "My levels" page: lists the store's levels into rows (again after every copy and delete), asks
/// before a delete, scrolls, and keeps the row under the keyboard's focus ring in view, with a little of the
/// next row showing, so Tab and the arrows walk down a list longer than the window.
/// </summary>
public sealed class MyLevelsPage : Component, IClosesOnBackKey
{
    public const float RowHeight = 250, ListWidth = 960, ViewportHeight = 1180;
    private const float ListY = -130;
    /// <summary>How much of the rows beside the focused one is kept in view, so the ring can step onto them.</summary>
    private const float FocusMargin = RowHeight * 0.9f;

    public RectTransform? content;
    public ScrollRect? scroll;
    public GameObject? emptyText;
    public GameObject? confirmPage;
    public UIText? confirmName;
    public readonly List<GameObject> rows = new();

    private string? _deleting;
    private GameObject? _lastFocused;

    /// <summary>The level the delete question is about, while it is asked.</summary>
    public string? AskingToDelete => confirmPage is { activeSelf: true } ? _deleting : null;

    public static MyLevelsPage? Instance => FindObjectOfType<MyLevelsPage>();

    internal static void Furnish(GameObject root)
    {
        SceneUi.Backdrop("MyLevelsBg", root, "bg_menu");
        var page = root.AddComponent<MyLevelsPage>();
        root.AddComponent<ClosesOnBackKey>();

        var title = SceneUi.Box("MyLevelsTitle", root, 40, 790, 620, 124);
        SceneUi.Sliced(title, "panel_title", 36).raycastTarget = false;
        ShellUi.Word(title, "Title", WordIDs.MyLevelsID, 0, 4, 540, 92, 62);
        SceneUi.RoundButton(MyLevelsScene.BackButton, root, -450, 790, "btn_round_orange", "icon_home", page, static p => p.BackClicked(), 120);

        var newLevel = ShellUi.WordButton(MyLevelsScene.NewLevelButton, root, -245, 630, 460, 130, "btn_green", "icon_new", WordIDs.NewLevelID);
        ShellUi.Pressable(newLevel, page, static p => p.NewLevelClicked());
        var folder = ShellUi.WordButton(MyLevelsScene.OpenFolderButton, root, 245, 630, 460, 130, "btn_blue", "icon_folder", WordIDs.OpenFolderID);
        ShellUi.Pressable(folder, page, static p => p.OpenFolderClicked());

        var board = SceneUi.Box("MyLevelsBoard", root, 0, ListY, ListWidth + 60, ViewportHeight + 50);
        SceneUi.Sliced(board, "panel", 64).raycastTarget = false;
        var viewport = SceneUi.Box("Viewport", board, 0, 0, ListWidth, ViewportHeight);
        viewport.AddComponent<RectMask>();
        // The viewport's own picture (invisible) catches drags and the wheel between the rows' buttons.
        viewport.AddComponent<Image>(i => i.color = new Color(0, 0, 0, 0));
        var list = SceneUi.Box("MyLevelsList", viewport, 0, 0, ListWidth, RowHeight);
        page.content = RectTransform.Of(list);
        page.scroll = viewport.AddComponent<ScrollRect>(s =>
        {
            s.content = page.content;
            s.horizontal = false;
            s.scrollSensitivity = RowHeight / 2;
        });
        var empty = ShellUi.Word(viewport, MyLevelsScene.EmptyText, WordIDs.NoMadeLevelsID, 0, 300, 820, 240, 48);
        page.emptyText = empty.gameObject;

        SceneUi.RoundButton(MyLevelsScene.ScrollUpButton, root, -90, -875, "btn_round_blue", "icon_up", page, static p => p.ScrollRows(-1), 100);
        SceneUi.RoundButton(MyLevelsScene.ScrollDownButton, root, 90, -875, "btn_round_blue", "icon_down", page, static p => p.ScrollRows(1), 100);

        page.confirmPage = ConfirmPage(root, page, out page.confirmName);
        page.Refresh();
    }

    private static GameObject ConfirmPage(GameObject root, MyLevelsPage page, out UIText name)
    {
        var ask = SceneUi.Fill("MyLevels_DeleteAsk", root, active: false);
        // The backdrop catches presses, so the rows behind stay put while the question is asked.
        SceneUi.Plain(SceneUi.Fill("Backdrop", ask), new Color(0.02f, 0.06f, 0.12f, 0.78f));
        var panel = SceneUi.Box("Panel", ask, 0, 0, 860, 620);
        SceneUi.Sliced(panel, "panel", 64);
        ShellUi.Word(panel, "Question", WordIDs.DeleteLevelAskID, 0, 150, 760, 160, 54);
        name = SceneUi.Label(SceneUi.Box("LevelName", panel, 0, 10, 760, 90), "", 50, SceneUi.Coin);
        var yes = ShellUi.WordButton(MyLevelsScene.DeleteYesButton, panel, -190, -170, 330, 130, "btn_red", "icon_trash", WordIDs.YesID);
        ShellUi.Pressable(yes, page, static p => p.ConfirmDelete());
        var no = ShellUi.WordButton(MyLevelsScene.DeleteNoButton, panel, 190, -170, 330, 130, "btn_green", null, WordIDs.NoID);
        ShellUi.Pressable(no, page, static p => p.CancelDelete());
        return ask;
    }

    /// <summary>Reads the levels folder again and rebuilds the rows, keeping the scroll where it was as far as the list allows.</summary>
    public void Refresh()
    {
        if (content is null) return;
        using var _ = App.Current.BeginConstruction();
        float kept = ScrollOffset;
        foreach (var row in rows)
        {
            row.SetActive(false);
            Destroy(row);
        }
        rows.Clear();
        var levels = MadeLevelStore.Current.List();
        float height = MathF.Max(RowHeight, levels.Count * RowHeight);
        content.SetSize(ListWidth, height);
        var shown = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < levels.Count; i++)
        {
            rows.Add(Row(content.gameObject, levels[i], height / 2 - RowHeight * (i + 0.5f)));
            if (levels[i].Hash is { } hash) shown.Add(hash);
        }
        MadeLevelThumbnail.Trim(shown);
        emptyText?.SetActive(levels.Count == 0);
        SetScroll(TopAt + kept);
    }

    private GameObject Row(GameObject list, MadeLevel level, float y)
    {
        var row = SceneUi.Box(MyLevelsScene.RowName(level.Name), list, 0, y, ListWidth, RowHeight - 16);
        SceneUi.Sliced(row, "panel_inner", 28).raycastTarget = false;

        var plan = SceneUi.Box("Plan", row, -300, 0, MadeLevelThumbnail.Width, MadeLevelThumbnail.Height);
        if (level.Level is { } read && level.Hash is { } hash)
            plan.AddComponent<Image>(i => { i.sprite = MadeLevelThumbnail.Of(hash, read); i.raycastTarget = false; });
        else
        {
            SceneUi.Plain(plan, new Color(0.25f, 0.25f, 0.3f, 1f)).raycastTarget = false;
            SceneUi.Label(SceneUi.Box("Broken", plan, 0, 0, 200, 120), "!", 110, Color.Hex("#FF6B5A"));
        }
        if (level.Proven)
        {
            var mark = SceneUi.Box("Proven", row, -420, 70, 76, 76);
            SceneUi.Picture(mark, "icon_proven", 76, 76).raycastTarget = false;
        }

        var name = SceneUi.Label(SceneUi.Box("Name", row, 160, 78, 600, 64), level.Name, 46, alignment: TextAnchor.MiddleLeft);
        name.wrap = false;
        if (level.Proven)
        {
            var proven = ShellUi.Word(row, "ProvenText", WordIDs.ProvenID, 160, 38, 600, 30, 26, Color.Hex("#8BD63A"));
            proven.alignment = TextAnchor.MiddleLeft;
        }

        if (level.Reads)
        {
            Action(row, level.Name, MadeLevelAction.Play, -60, "btn_round_green", "icon_play", WordIDs.PlayID);
            Action(row, level.Name, MadeLevelAction.Edit, 90, "btn_round_blue", "icon_edit", WordIDs.EditID);
            Action(row, level.Name, MadeLevelAction.Duplicate, 240, "btn_round_orange", "icon_copy", WordIDs.DuplicateID);
            Action(row, level.Name, MadeLevelAction.Delete, 390, "btn_round_red", "icon_trash", WordIDs.DeleteID);
        }
        else
        {
            // What the reader said, first faults first, under a line that says the file has mistakes; such a
            // file can only be mended in the editor or thrown away.
            var head = ShellUi.Word(row, "ErrorsTitle", WordIDs.LevelFileErrorsID, 60, 34, 400, 32, 28, Color.Hex("#FF9C8F"));
            head.alignment = TextAnchor.MiddleLeft;
            var text = string.Join("\n", level.Problems.Take(3).Select(p => p.Line is { } line ? $"{p.Field}: {p.Problem} (line {line})" : $"{p.Field}: {p.Problem}"));
            var errors = SceneUi.Label(SceneUi.Box("Errors", row, 60, -40, 400, 112), text, 24, Color.Hex("#FFD7D0"), outline: false, alignment: TextAnchor.UpperLeft);
            errors.resizeTextMinSize = 14;
            Action(row, level.Name, MadeLevelAction.Edit, 310, "btn_round_blue", "icon_edit", WordIDs.EditID);
            Action(row, level.Name, MadeLevelAction.Delete, 420, "btn_round_red", "icon_trash", WordIDs.DeleteID);
        }
        return row;
    }

    private void Action(GameObject row, string level, MadeLevelAction action, float x, string face, string icon, WordIDs caption, float y = -28)
    {
        var button = SceneUi.RoundButton(MyLevelsScene.ButtonName(level, action), row, x, y, face, icon, 100);
        button.GetComponent<Button>()!.onClick.AddPersistentListener(this, p => p.RowClicked(level, action));
        var label = ShellUi.Word(row, action + "Caption", caption, x, y - 68, 140, 32, 26);
        label.wrap = false;
    }

    // ---- the buttons ---------------------------------------------------------------------------------

    public void BackClicked()
    {
        SoundManager.PlayButtonSoundIfLive();
        SceneManager.LoadScene(MenuScene.Name);
    }

    public void CloseOnBackKey()
    {
        if (AskingToDelete is not null) CancelDelete();
        else BackClicked();
    }

    public void NewLevelClicked()
    {
        SoundManager.PlayButtonSoundIfLive();
        MadeLevelLinks.NewLevel();
    }

    public void OpenFolderClicked()
    {
        SoundManager.PlayButtonSoundIfLive();
        MadeLevelStore.Current.OpenFolder();
    }

    public void RowClicked(string level, MadeLevelAction action)
    {
        SoundManager.PlayButtonSoundIfLive();
        var store = MadeLevelStore.Current;
        switch (action)
        {
            case MadeLevelAction.Play:
                if (store.Load(level) is { Reads: true, Json: { } json }) MadeLevelLinks.Play(level, json);
                else Refresh();
                break;
            case MadeLevelAction.Edit:
                MadeLevelLinks.Edit(level);
                break;
            case MadeLevelAction.Duplicate:
                var copy = store.Duplicate(level);
                if (!copy.Saved) Log.Warn($"my levels: {level} not copied: {copy.Message}");
                Refresh();
                break;
            case MadeLevelAction.Delete:
                _deleting = level;
                if (confirmName is not null) confirmName.text = level;
                confirmPage?.SetActive(true);
                KeyFocus.Of(App.Current)?.FocusOn(GameObject.Find(MyLevelsScene.DeleteNoButton));
                break;
        }
    }

    public void ConfirmDelete()
    {
        if (_deleting is { } level) MadeLevelStore.Current.Delete(level);
        _deleting = null;
        confirmPage?.SetActive(false);
        Refresh();
    }

    public void CancelDelete()
    {
        SoundManager.PlayButtonSoundIfLive();
        var level = _deleting;
        _deleting = null;
        confirmPage?.SetActive(false);
        if (level is not null) KeyFocus.Of(App.Current)?.FocusOn(GameObject.Find(MyLevelsScene.ButtonName(level, MadeLevelAction.Delete)));
    }

    /// <summary>Scrolls the list by whole rows (positive: down the list).</summary>
    public void ScrollRows(int by)
    {
        if (content is null) return;
        SetScroll(content.transform.localPosition.Y + by * RowHeight);
    }

    /// <summary>How far the list is scrolled down, in reference pixels (0 at its top).</summary>
    public float ScrollOffset => content is null ? 0 : content.transform.localPosition.Y - TopAt;

    private float TopAt => content is null ? 0 : ViewportHeight / 2 - content.rect.height / 2;

    private void SetScroll(float contentY)
    {
        if (content is null) return;
        float top = TopAt, lowest = top + MathF.Max(0, content.rect.height - ViewportHeight);
        var p = content.transform.localPosition;
        content.transform.localPosition = new Vector3(p.X, Math.Clamp(contentY, top, lowest), p.Z);
    }

    protected override void Update()
    {
        // The keys' ring steps only onto what shows: keep the focused row, and a little of its neighbours, in view.
        var focused = KeyFocus.Of(App.Current)?.Focused;
        if (focused == _lastFocused) return;
        _lastFocused = focused;
        if (focused is null || content is null) return;
        var row = rows.FirstOrDefault(r => focused.transform.IsChildOf(r.transform));
        if (row is null) return;
        float y = row.transform.localPosition.Y + content.transform.localPosition.Y;
        float contentY = content.transform.localPosition.Y;
        float top = y + RowHeight / 2 + FocusMargin, bottom = y - RowHeight / 2 - FocusMargin;
        if (top > ViewportHeight / 2) contentY -= top - ViewportHeight / 2;
        else if (bottom < -ViewportHeight / 2) contentY += -ViewportHeight / 2 - bottom;
        SetScroll(contentY);
    }
}
