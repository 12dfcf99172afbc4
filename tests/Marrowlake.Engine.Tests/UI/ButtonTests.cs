using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Input;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Engine.UI;
using UIText = Marrowlake.Engine.UI.Text;

namespace Marrowlake.Engine.Tests.UI;

public sealed class ButtonTests : UiFixture
{
    private sealed class Menu : Component
    {
        public readonly List<string> Calls = new();
        public GameObject? SelectedDuringClick;
        public void PlayBtnClicked() { Calls.Add("play"); SelectedDuringClick = EventSystem.currentSelectedGameObject; }
        public void LevelIconClicked(int lvlNum) => Calls.Add("level " + lvlNum);
        public void OnButtonClick(string btnName) => Calls.Add("lang " + btnName);
    }

    private sealed class WorldCaster(GameObject go) : IPointerCaster, IPointerTarget
    {
        public int Hits;
        public int Priority => 0;
        public IPointerTarget? Hit(Vector2 screen) { Hits++; return this; }
        public GameObject gameObject => go;
        public void PointerDown(Vector2 screen) { }
        public void PointerDrag(Vector2 screen) { }
        public void PointerUp(Vector2 screen, bool stillOver) { }
    }

    [Fact]
    public void A_click_needs_the_release_over_the_button_the_press_began_on()
    {
        var canvas = NewCanvas();
        var a = AddButton(canvas, "A", -300, 0);
        var b = AddButton(canvas, "B", 300, 0);
        var log = new List<string>();
        a.onClick.AddListener(() => log.Add("A click"));
        b.onClick.AddListener(() => log.Add("B click"));
        a.onPointerDown.AddListener(() => log.Add("A down"));
        a.onPointerUp.AddListener(() => log.Add("A up"));

        // Pressed on A, released on B: nobody clicks, A is told the press ended.
        Host.PointerDown(ScreenOf(canvas, -300, 0));
        Assert.True(a.isPressed);
        Host.PointerUp(ScreenOf(canvas, 300, 0));
        Assert.Equal(new[] { "A down", "A up" }, log);

        // Dragged off and back onto A before letting go: that is a click.
        log.Clear();
        Host.PointerDown(ScreenOf(canvas, -300, 0));
        Host.PointerMove(ScreenOf(canvas, 0, 400));
        Host.Step();
        Host.PointerUp(ScreenOf(canvas, -320, 10));
        Assert.Equal(new[] { "A down", "A up", "A click" }, log);

        // Pressed on empty space and released on B: B does not click either.
        log.Clear();
        Host.PointerDown(ScreenOf(canvas, 0, -700));
        Host.PointerUp(ScreenOf(canvas, 300, 0));
        Assert.Empty(log);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_is_hidden_never_clicks()
    {
        var canvas = NewCanvas();
        var button = AddButton(canvas, "Play", 0, 0);
        int clicks = 0, downs = 0;
        button.onClick.AddListener(() => clicks++);
        button.onPointerDown.AddListener(() => downs++);

        button.interactable = false;
        Host.Press("Play");
        Assert.Equal(0, clicks);
        Assert.Equal(0, downs);
        Assert.False(button.isPressed);

        button.interactable = true;
        Host.Press("Play");
        Assert.Equal(1, clicks);

        // Hidden between press and release: the release clicks nothing.
        var at = Host.ScreenPointOf(button.gameObject)!.Value;
        Host.PointerDown(at);
        button.gameObject.SetActive(false);
        Host.PointerUp(at);
        Assert.Equal(1, clicks);

        // Scaled to nothing (before a pop-in), it covers no point; at half size it does.
        button.gameObject.SetActive(true);
        button.transform.localScale = Vector3.Zero;
        Host.Click(at);
        Assert.Equal(1, clicks);
        button.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        Host.Click(at);
        Assert.Equal(2, clicks);
        // Popped back in x and y only (a press look after a pop-in), its depth scale still 0: it is pressable.
        button.transform.localScale = new Vector3(1, 1, 0);
        Host.Click(at);
        Assert.Equal(3, clicks);
        button.transform.localScale = Vector3.One;

        // Becoming non-interactable while held cancels the click too.
        Host.PointerDown(at);
        button.interactable = false;
        Host.PointerUp(at);
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void Handlers_bound_by_name_are_called_with_their_argument()
    {
        var canvas = NewCanvas();
        var controller = new GameObject("Controller").AddComponent<Menu>();
        var play = AddButton(canvas, "PlayBtn", 0, 300);
        play.onClick.AddPersistentListener(controller, nameof(Menu.PlayBtnClicked));
        var level = AddButton(canvas, "Level7", 0, 0);
        level.onClick.AddPersistentListener(controller, nameof(Menu.LevelIconClicked), 7);
        var german = AddButton(canvas, "German", 0, -300);
        german.onClick.AddPersistentListener(controller, nameof(Menu.OnButtonClick), "German");
        int delegates = 0;
        play.onClick.AddListener(() => delegates++);

        Host.Press("PlayBtn");
        Host.Press("Level7");
        Host.Press("German");

        Assert.Equal(new[] { "play", "level 7", "lang German" }, controller.Calls);
        Assert.Equal(1, delegates);
        // The UI's current selection is the button being clicked.
        Assert.Same(play.gameObject, controller.SelectedDuringClick);
        Assert.Equal(nameof(Menu.PlayBtnClicked), play.onClick.GetPersistentMethodName(0));

        // A destroyed target is skipped; removing the code listeners keeps the bound ones.
        play.onClick.RemoveAllListeners();
        Host.Press("PlayBtn");
        Assert.Equal(1, delegates);
        Assert.Equal(4, controller.Calls.Count);
        EngineObject.Destroy(controller.gameObject);
        Host.Step();
        Host.Press("PlayBtn");
        Assert.Equal(4, controller.Calls.Count);
    }

    private sealed class Icon : Component
    {
        public int Clicks;
        public void IconClicked() => Clicks++;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_copied_button_calls_the_copy_of_its_bound_target_and_draws_its_own_label(bool typed)
    {
        var canvas = NewCanvas();
        var template = AddButton(canvas, "Icon", -300, 0, 200, 200);
        var icon = template.gameObject.AddComponent<Icon>();
        if (typed) template.onClick.AddPersistentListener(icon, static i => i.IconClicked());
        else template.onClick.AddPersistentListener(icon, nameof(Icon.IconClicked));
        Assert.Equal(nameof(Icon.IconClicked), template.onClick.GetPersistentMethodName(0));
        Box("Number", template.gameObject, 0, 0, 200, 200).AddComponent<UIText>(t => t.text = "1");
        Host.Step();

        var copyGo = EngineObject.Instantiate(template.gameObject, canvas.transform);
        copyGo.name = "Icon2";
        copyGo.transform.localPosition = new Vector3(300, 0, 0);
        copyGo.GetComponentInChildren<UIText>()!.text = "2";
        Host.Press("Icon2");
        Assert.Equal(1, copyGo.GetComponent<Icon>()!.Clicks);
        Assert.Equal(0, icon.Clicks);
        Host.Press("Icon");
        Assert.Equal(1, icon.Clicks);

        // Destroying the copy leaves the original's label drawing.
        EngineObject.Destroy(copyGo);
        Host.Step();
        var label = template.GetComponentInChildren<UIText>()!;
        Assert.Single(Gfx.By(label));
        Assert.True(Gfx.LiveTextures >= 1);
        Assert.Equal(1, template.onClick.GetPersistentEventCount());
    }

    [Fact]
    public void A_handler_name_that_matches_nothing_is_an_error()
    {
        var canvas = NewCanvas();
        var controller = new GameObject("Controller").AddComponent<Menu>();
        var b = AddButton(canvas, "Typo", 0, 0);
        b.onClick.AddPersistentListener(controller, "PlayBtnClickd");
        var ex = Assert.ThrowsAny<Exception>(() => Host.Press("Typo"));
        Assert.Contains("PlayBtnClickd", ex.ToString());
    }

    [Fact]
    public void Presses_go_to_the_topmost_element_that_catches_them()
    {
        // Made first, but sorted in front of the canvas made after it.
        var front = NewCanvas("Front", sortingOrder: 5);
        var back = NewCanvas("Back", sortingOrder: 0);
        var under = AddButton(back, "Under", 0, 0, 600, 600);
        var first = AddButton(front, "First", 0, 0, 400, 400);
        var second = AddButton(front, "Second", 50, 0, 400, 400);
        var log = new List<string>();
        under.onClick.AddListener(() => log.Add("under"));
        first.onClick.AddListener(() => log.Add("first"));
        second.onClick.AddListener(() => log.Add("second"));
        var world = new WorldCaster(new GameObject("world"));
        Host.App.GetSystem<PointerRouter>()!.AddCaster(world);

        // The later sibling is on top where they overlap; the first shows where it does not.
        Host.Click(ScreenOf(front, 0, 0));
        Host.Click(ScreenOf(front, -180, 0));
        // Only the canvas behind is under this point.
        Host.Click(ScreenOf(back, 0, 280));
        Assert.Equal(new[] { "second", "first", "under" }, log);

        // An image that ignores the pointer lets presses through; a label on a button passes them to it.
        second.GetComponent<Image>()!.raycastTarget = false;
        var label = Box("Label", second.gameObject, 0, 0, 400, 400).AddComponent<UIText>(t => t.text = "Second");
        log.Clear();
        Host.Click(ScreenOf(front, 0, 0));
        Assert.Equal(new[] { "first" }, log);
        label.raycastTarget = true;
        Host.Click(ScreenOf(front, 0, 0));
        Assert.Equal(new[] { "first", "second" }, log);

        // Where no UI catches the press, it reaches the world; a transparent panel keeps it from the world.
        Assert.Equal(0, world.Hits);
        Host.Click(ScreenOf(front, 0, -800));
        Assert.True(world.Hits > 0);
        world.Hits = 0;
        AddImage(front, "Blocker", 0, 0, 1080, 1920, Color.clear);
        Host.Click(ScreenOf(front, 0, -800));
        Assert.Equal(0, world.Hits);
    }

    [Fact]
    public void The_pressed_look_tints_the_image_and_releasing_restores_it()
    {
        var canvas = NewCanvas();
        var b = AddButton(canvas, "B", 0, 0);
        var img = b.GetComponent<Image>()!;
        var at = Host.ScreenPointOf(b.gameObject)!.Value;
        Host.PointerDown(at);
        Assert.Equal(b.colors.pressedColor, img.DrawColor);
        Host.PointerUp(at);
        Assert.Equal(Color.white, img.DrawColor);
        b.interactable = false;
        Assert.Equal(b.colors.disabledColor, img.DrawColor);
        b.transition = ButtonTransition.None;
        b.interactable = true;
        b.interactable = false;
        Assert.Equal(Color.white, img.DrawColor);
    }
}
