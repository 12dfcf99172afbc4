/*
 * Renders one scene with the still layer on and again with it off, and compares the two byte for
 * byte, while StillLayerRedraws tells how often the kept picture was rebuilt. The constructor sets
 * up a sea and two walls marked staticLayer, and a ball that is not. Each test first steps the
 * host so that the picture exists, notes the counter, changes something and then calls BothWays.
 */
using System.Numerics;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Tests.Rendering;

/// <summary>
/// The background and walls kept in a picture of their own: the window must look exactly as if they were drawn
/// straight every frame, and the picture must be drawn anew whenever something in it changes, and only then.
/// </summary>
public sealed class StillLayerTests : IDisposable
{
    private readonly HeadlessHost _host = new(new AppOptions { Strict = true, ScreenWidth = 160, ScreenHeight = 120 });
    private readonly RecordingBackend _gfx;
    private readonly WorldRenderSystem _world;
    private readonly Camera _camera;
    private readonly PolygonRenderer _wall;
    private readonly CircleRenderer _ball;

    public StillLayerTests()
    {
        _gfx = RenderSetup.Install(_host.App, new RecordingBackend(new RasterBackend(160, 120)));
        _world = WorldRenderSystem.Of(_host.App);
        _camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag }
            .AddComponent<Camera>(c => { c.orthographicSize = 3; c.backgroundColor = Color.Hex("#0B3D5C"); });
        new GameObject("Sea").AddComponent<RoundedRectRenderer>(r =>
        {
            r.size = new Vector2(6, 4); r.cornerRadius = 0.5f; r.fillColor = Color.Hex("#2A7FA8"); r.sortingOrder = -100; r.staticLayer = true;
        });
        _wall = Wall("Wall", Color.Hex("#6D5A4B"), new Vector2(-1.5f, -0.5f));
        // A translucent wall makes the comparison stricter: its blend with the sea must come out
        // the same in the kept picture as when drawn straight.
        Wall("Ledge", Color.Hex("#8E7865").WithAlpha(0.75f), new Vector2(1, 0.8f));
        // Something that moves, drawn over the walls: it must never end up in their picture.
        _ball = new GameObject("Ball").AddComponent<CircleRenderer>(r =>
        {
            r.radius = 0.4f; r.fillColor = Color.Hex("#F2C14E"); r.outlineColor = Color.black; r.outlineWidth = 0.05f; r.sortingOrder = 5;
        });
    }

    private static PolygonRenderer Wall(string name, Color fill, Vector2 at)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 0);
        return go.AddComponent<PolygonRenderer>(r =>
        {
            r.points = [new(-1, -0.3f), new(1.2f, -0.6f), new(0.9f, 0.4f), new(-0.8f, 0.3f)];
            r.fillColor = fill; r.outlineColor = Color.Hex("#3B2A1E"); r.outlineWidth = 0.1f; r.staticLayer = true;
        });
    }

    public void Dispose() => _host.Dispose();

    // The frame as it stands, then the same frame drawn without the still picture.
    private (byte[] Kept, byte[] Straight) BothWays()
    {
        // The kept frame comes first because the layer is on at entry. Nothing in the scene moves
        // by itself, so the second step shows the same scene, and the layer is switched on again
        // for the next call.
        _host.Step();
        var kept = _gfx.ReadPixels().Rgba;
        _world.StillLayersEnabled = false;
        _host.Step();
        var straight = _gfx.ReadPixels().Rgba;
        _world.StillLayersEnabled = true;
        return (kept, straight);
    }

    [Fact]
    public void The_picture_is_drawn_once_while_only_what_lies_over_it_moves_and_the_window_looks_the_same()
    {
        _host.Step();
        // Read after a first step, so the initial drawing of the picture is not counted as a
        // redraw.
        int redraws = _world.StillLayerRedraws;
        for (int i = 0; i < 5; i++)
        {
            // The ball travels from (-2, 0) to (2, 0.8), passing over the walls, so a copy of it
            // caught in the kept picture would show as a difference in a later round.
            _ball.transform.position = new Vector3(-2 + i, 0.2f * i, 0);
            var (kept, straight) = BothWays();
            Assert.Equal(straight, kept);
        }
        // This also shows that switching the layer off and on in BothWays does not by itself cause
        // a redraw.
        Assert.Equal(redraws, _world.StillLayerRedraws);
    }

    /// <summary>
    /// Each name must match a case in the switch below; one without a case would change nothing and
    /// fail on the redraw count.
    /// </summary>
    public static TheoryData<string> Changes => ["wall moved", "wall turned", "wall hidden", "wall recoloured", "wall reshaped", "wall added", "camera moved", "camera zoomed", "camera colour"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_anything_in_the_picture_draws_it_anew(string change)
    {
        _host.Step();
        _host.Step();
        // The scene has settled by now, so any further redraw comes from the change made below.
        int redraws = _world.StillLayerRedraws;
        switch (change)
        {
            case "wall moved": _wall.transform.position += new Vector3(0.5f, 0.25f, 0); break;
            case "wall turned": _wall.transform.localRotationZ = 20; break;
            case "wall hidden": _wall.gameObject.SetActive(false); break;
            case "wall recoloured": _wall.fillColor = Color.Hex("#A99380"); break;
            case "wall reshaped": _wall.points = [new(-1, -1), new(1, -1), new(0, 1)]; break;
            case "wall added": Wall("Rubble", Color.Hex("#54443A"), new Vector2(0, -1.5f)); break;
            case "camera moved": _camera.transform.position = new Vector3(0.7f, -0.3f, -10); break;
            case "camera zoomed": _camera.orthographicSize = 2.5f; break;
            case "camera colour": _camera.backgroundColor = Color.Hex("#123456"); break;
        }
        var (kept, straight) = BothWays();
        // Exactly one more: the change is noticed in the first step of BothWays, and the second,
        // with the layer off, adds none.
        Assert.Equal(redraws + 1, _world.StillLayerRedraws);
        Assert.Equal(straight, kept);
    }
}
