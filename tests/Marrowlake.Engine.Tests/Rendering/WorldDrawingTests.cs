/*
 * Checks what the world renderer sends to the graphics backend: order, culling, placement, colours
 * and layers. The constructor installs a recording backend into a headless 540 × 960 host, the
 * tests build cameras and renderers, and each host step renders one frame whose commands are then
 * read back. Commands carry the renderer they came from, which is how the helpers map them to
 * names. With the default camera size of 5, one world unit is 96 px.
 */
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Tests.Rendering;

public sealed class WorldDrawingTests : IDisposable
{
    private readonly HeadlessHost _host = new(new AppOptions { Strict = true, ScreenWidth = 540, ScreenHeight = 960 });
    private readonly RecordingBackend _gfx;

    public WorldDrawingTests() => _gfx = RenderSetup.Install(_host.App, new RecordingBackend());

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// At 32 pixels per unit the default 32 px texture is exactly one world unit wide, which keeps
    /// the expected positions simple.
    /// </summary>
    private static Sprite Square(string name, int px = 32)
        => Sprite.Create(new Texture2D(px, px) { name = name }, new Vector2(0.5f, 0.5f), 32);

    private static Camera MakeCamera(float size = 5, Vector3? at = null)
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.transform.position = at ?? new Vector3(0, 0, -10);
        return go.AddComponent<Camera>(c => c.orthographicSize = size);
    }

    /// <summary>
    /// Object and sprite share one name, so a test can look up the object or read the draw list
    /// with the same word.
    /// </summary>
    private SpriteRenderer MakeSprite(string name, int order = 0, Vector3? at = null)
    {
        var go = new GameObject(name);
        go.transform.position = at ?? Vector3.Zero;
        return go.AddComponent<SpriteRenderer>(r => { r.sprite = Square(name); r.sortingOrder = order; });
    }

    /// <summary>
    /// Reads the name from the sprite, which takes it from its texture. The commands are those of
    /// the latest frame only: after a second step the list is not twice as long.
    /// </summary>
    private List<string> DrawnSpriteNames()
        => _gfx.Commands.Where(c => c.Source is SpriteRenderer).Select(c => ((SpriteRenderer)c.Source!).sprite!.name).ToList();

    [Fact]
    public void Sprites_draw_by_sorting_order_then_creation_order()
    {
        MakeCamera();
        // Created first but ordered last among equals would be wrong here: -1 puts it behind
        // everything, while a, b and c share 0 and fall back to creation order.
        MakeSprite("back-late", order: -1);
        MakeSprite("a", order: 0);
        MakeSprite("front", order: 5);
        MakeSprite("b", order: 0);
        var early = MakeSprite("c", order: 0);
        _host.Step();
        Assert.Equal(new[] { "back-late", "a", "b", "c", "front" }, DrawnSpriteNames());

        // A changed order must take effect on the next frame: 10 moves "c" past "front" at 5.
        early.sortingOrder = 10;
        _host.Step();
        Assert.Equal(new[] { "back-late", "a", "b", "front", "c" }, DrawnSpriteNames());
    }

    [Fact]
    public void Hidden_disabled_and_culled_renderers_draw_nothing()
    {
        MakeCamera(size: 5);
        MakeSprite("hidden").gameObject.SetActive(false);
        MakeSprite("disabled").enabled = false;
        // The view is only 5 × 540 / 960 = 2.8 units to each side, so x = 100 is far outside.
        MakeSprite("far away", at: new Vector3(100, 0, 0));
        var parent = new GameObject("parent");
        var child = MakeSprite("child of hidden");
        child.transform.SetParent(parent.transform);
        // The child's own flag stays on; it disappears because its parent is inactive.
        parent.SetActive(false);
        MakeSprite("shown");
        _host.Step();
        Assert.Equal(new[] { "shown" }, DrawnSpriteNames());
    }

    [Fact]
    public void A_sprite_lands_where_the_camera_maps_it_and_flips_about_its_pivot()
    {
        MakeCamera(size: 5); // 960 px for 10 units: 96 px per unit
        var r = MakeSprite("fish", at: new Vector3(2, 1, 0)); // 32 px at 32 ppu: one unit wide
        _host.Step();
        var cmd = Assert.Single(_gfx.By(r));
        // The centre is (270 + 192, 480 - 96) = (462, 384); world up means a smaller y on the
        // target.
        Assert.Equal(270 + 2 * 96, cmd.Center.X, 2);
        Assert.Equal(480 - 1 * 96, cmd.Center.Y, 2);
        Assert.Equal(96, cmd.Bounds.width, 2);
        // The picture's top-left texel goes to the top-left corner on screen (smaller y is higher up).
        Assert.Equal(new Vector2(270 + 192 - 48, 384 - 48), cmd.Points[0]);

        // The pivot is the middle, so the quad covers the same area and only its first corner
        // moves, from x = 414 to 510.
        r.flipX = true;
        _host.Step();
        Assert.Equal(new Vector2(270 + 192 + 48, 384 - 48), _gfx.By(r).Single().Points[0]);
    }

    [Fact]
    public void A_camera_clears_in_its_colour_before_the_world_and_no_camera_clears_black()
    {
        // Without a camera the frame still holds one command, a black clear, so no old picture
        // stays behind.
        _host.Step();
        Assert.Equal(Color.black, Assert.Single(_gfx.Commands).Color);

        var cam = MakeCamera();
        cam.backgroundColor = Color.Hex("#1F6F8B");
        MakeSprite("s");
        _host.Step();
        Assert.Equal(DrawKind.Clear, _gfx.Commands[0].Kind);
        Assert.Equal(Color.Hex("#1F6F8B"), _gfx.Commands[0].Color);
        Assert.Equal(DrawKind.Quad, _gfx.Commands[^1].Kind);
    }

    [Fact]
    public void Cameras_draw_by_depth_and_only_their_layers()
    {
        var main = MakeCamera();
        // The mask is one bit per layer: this camera sees only layer 0, the other only layer 4.
        main.cullingMask = 1 << 0;
        var fxGo = new GameObject("fx camera");
        fxGo.transform.position = new Vector3(0, 0, -10);
        // Depth 1 puts this camera after the main one, and clearing nothing keeps the picture
        // drawn so far.
        fxGo.AddComponent<Camera>(c => { c.depth = 1; c.clearFlags = CameraClearFlags.Nothing; c.cullingMask = 1 << 4; });
        // Created before "wall" with the same sorting order, so creation order would draw it
        // first; the camera depth has to win.
        var liquid = MakeSprite("liquid");
        liquid.gameObject.layer = 4;
        MakeSprite("wall");
        _host.Step();
        Assert.Equal(new[] { "wall", "liquid" }, DrawnSpriteNames());
        // The fx camera has no main-camera tag, so it must not be returned here.
        Assert.Same(main, Camera.main);
    }

    [Fact]
    public void A_figure_draws_its_parts_together_in_its_drawing_order_and_colour()
    {
        MakeCamera();
        MakeSprite("before", order: 17);
        var boss = new GameObject("boss");
        var figure = boss.AddComponent<SpriteFigure>(f => f.drawOrder = new List<string> { "tail", "body", "eye" });
        // The parts are made in the reverse of the drawing order and carry -50, so the result
        // shows that the figure's list and its own order of 18 decide, placing them between 17 and
        // 19.
        foreach (var part in new[] { "eye", "body", "tail" })
        {
            var p = new GameObject(part, boss.transform);
            p.AddComponent<SpriteRenderer>(r => { r.sprite = Square(part); r.sortingOrder = -50; });
        }
        MakeSprite("after", order: 19);
        figure.sortingOrder = 18;
        figure.color = Color.black;
        _host.Step();

        Assert.Equal(new[] { "before", "tail", "body", "eye", "after" }, DrawnSpriteNames());
        Assert.All(_gfx.Commands.Where(c => c.Source is SpriteRenderer { gameObject.name: "body" or "tail" or "eye" }),
            c => Assert.Equal(Color.black, c.Color));

        // Index 0 is drawn first, so the eye goes behind the tail and body, while the figure keeps
        // its place between the other sprites.
        figure.SetPartOrder("eye", 0);
        _host.Step();
        Assert.Equal(new[] { "before", "eye", "tail", "body", "after" }, DrawnSpriteNames());
    }

    [Fact]
    public void A_copied_figure_draws_its_own_parts_and_the_original_keeps_its_own()
    {
        MakeCamera();
        var boss = new GameObject("boss");
        boss.AddComponent<SpriteFigure>(f => f.drawOrder = new List<string> { "tail", "body" });
        foreach (var part in new[] { "body", "tail" })
            new GameObject(part, boss.transform).AddComponent<SpriteRenderer>(r => r.sprite = Square(part));
        // The names in the list match parts of both figures, so a copy that still pointed at the
        // original's children would show up in the groups below.
        var copy = EngineObject.Instantiate(boss, new Vector3(2, 0, 0), 0);
        _host.Step();

        // Grouping by parent object separates the figures, and GroupBy keeps the draw order within
        // each group.
        var byFigure = _gfx.Commands.Where(c => c.Source is SpriteRenderer)
            .GroupBy(c => ((SpriteRenderer)c.Source!).transform.parent!.gameObject)
            .ToDictionary(g => g.Key, g => g.Select(c => ((SpriteRenderer)c.Source!).gameObject.name).ToList());
        Assert.Equal(new[] { "tail", "body" }, byFigure[boss]);
        Assert.Equal(new[] { "tail", "body" }, byFigure[copy]);
    }

    [Fact]
    public void Shapes_draw_as_meshes_with_fill_then_outline()
    {
        MakeCamera();
        var go = new GameObject("wall");
        var poly = go.AddComponent<PolygonRenderer>(p =>
        {
            // The same concave L as in the tessellator tests: 6 corners give 6 - 2 = 4 fill
            // triangles, and 6 edges give 12 for the outline.
            p.points = new List<Vector2> { new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3) };
            p.fillColor = Color.Hex("#6D5A4B");
            p.outlineColor = Color.Hex("#3B2A1E");
            p.outlineWidth = 0.1f;
        });
        _host.Step();
        var cmds = _gfx.By(poly).ToList();
        Assert.Equal(2, cmds.Count);
        Assert.Equal(4, cmds[0].TriangleCount); // six corners, concave: four triangles
        // The colour goes through Color32 on its way to the mesh, so the expected value takes the
        // same rounding to 8 bits.
        Assert.Equal((Color)(Color32)Color.Hex("#6D5A4B"), cmds[0].Color);
        Assert.Equal(12, cmds[1].TriangleCount); // two per edge
    }

    [Fact]
    public void Tests_can_press_world_objects_by_name_through_the_camera()
    {
        // An off-centre camera makes the test depend on its position. At 48 px per unit the pin is
        // 2 right and 3 up of the middle, at (366, 624).
        var cam = MakeCamera(size: 10, at: new Vector3(3, -2, -10));
        MakeSprite("pin", at: new Vector3(5, 1, 0));
        var pin = GameObject.Find("pin")!;
        // No frame has been stepped, so the point has to come from the scene itself and not from
        // recorded commands.
        var p = _host.ScreenPointOf(pin);
        Assert.NotNull(p);
        var world = cam.ScreenToWorldPoint(new Vector3(p!.Value, 0));
        Assert.Equal(5, world.X, 3);
        Assert.Equal(1, world.Y, 3);
        // An object with nothing to show has no point to press, and the result is null instead of
        // a guess at its position.
        Assert.Null(_host.ScreenPointOf(new GameObject("nothing drawn")));
    }
}
