/*
 * Checks the orthographic camera's conversions between screen, world and render target
 * coordinates. Each test builds its own headless host with a chosen screen size, because the
 * visible width follows from that size and the camera's half height. Screen points count Y upwards
 * from the bottom left, while the target matrix counts it downwards from the top left, and the
 * tests tie the two together.
 */
using System.Numerics;
using CsCheck;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Tests.Rendering;

public sealed class CameraTests
{
    [Theory]
    [InlineData(540, 960, 5f, 0f, 0f)]
    [InlineData(1080, 1920, 29.78f, 3f, -4f)]
    [InlineData(1920, 1080, 10f, -12.5f, 7f)]
    [InlineData(333, 777, 0.75f, 1000f, 0.001f)]
    public void Screen_and_world_points_round_trip(int w, int h, float size, float cx, float cy)
    {
        using var host = new HeadlessHost(new AppOptions { Strict = true, ScreenWidth = w, ScreenHeight = h });
        var go = new GameObject("cam");
        go.transform.position = new Vector3(cx, cy, -10);
        var cam = go.AddComponent<Camera>(c => c.orthographicSize = size);

        // Random screen points, many far outside the window, must survive the trip there and back.
        // The Z of 10 is the distance in front of the camera, which stands at z = -10, so it has
        // to come back as 10.
        Gen.Float[-5000, 5000].Select(Gen.Float[-5000, 5000]).Sample((sx, sy) =>
        {
            var world = cam.ScreenToWorldPoint(new Vector3(sx, sy, 10));
            var back = cam.WorldToScreenPoint(world);
            return MathF.Abs(back.X - sx) < 0.05f && MathF.Abs(back.Y - sy) < 0.05f && MathF.Abs(back.Z - 10) < 1e-3f;
        });

        // The window's centre is the camera's position, its top edge is orthographicSize above it.
        var centre = cam.ScreenToWorldPoint(new Vector3(w / 2f, h / 2f, 0));
        Assert.Equal(cx, centre.X, 3);
        Assert.Equal(cy, centre.Y, 3);
        Assert.Equal(cy + size, cam.ScreenToWorldPoint(new Vector3(0, h, 0)).Y, 2);
        // Half the width is size × w / h: at 1920 × 1080 and size 10 that is 17.78, so the left
        // edge is at -12.5 - 17.78 = -30.28.
        Assert.Equal(cx - size * w / h, cam.ScreenToWorldPoint(new Vector3(0, 0, 0)).X, 2);
    }

    [Fact]
    public void Screen_points_have_their_origin_at_the_bottom_left_and_follow_a_resize()
    {
        using var host = new HeadlessHost(new AppOptions { Strict = true, ScreenWidth = 100, ScreenHeight = 200 });
        var cam = new GameObject("cam").AddComponent<Camera>(c => c.orthographicSize = 1);
        Assert.Equal(-1, cam.ScreenToWorldPoint(Vector3.Zero).Y, 4);
        Assert.Equal(1, cam.ScreenToWorldPoint(new Vector3(0, 200, 0)).Y, 4);

        // The camera must pick up the new size without being touched: aspect 200 / 100 = 2, half
        // width 2, and 100 px over 2 units of height gives 50 px per unit.
        host.App.Screen.Resize(200, 100);
        Assert.Equal(2f, cam.aspect);
        Assert.Equal(-2, cam.ScreenToWorldPoint(Vector3.Zero).X, 4);
        Assert.Equal(50, cam.PixelsPerUnit);
    }

    [Fact]
    public void The_target_matrix_puts_world_up_at_the_top_of_the_picture()
    {
        using var host = new HeadlessHost(new AppOptions { Strict = true, ScreenWidth = 540, ScreenHeight = 960 });
        var cam = new GameObject("cam").AddComponent<Camera>(c => c.orthographicSize = 5);
        var m = cam.WorldToTargetMatrix(540, 960);
        // 960 px show 10 units, so 96 px per unit: the origin goes to the middle, and 5 units up
        // is 480 px higher, at y = 0.
        Assert.Equal(new Vector2(270, 480), Vector2.Transform(Vector2.Zero, m));
        Assert.Equal(new Vector2(270, 0), Vector2.Transform(new Vector2(0, 5), m));
        // The same point through the screen conversion, flipped to a top-left origin.
        var s = cam.WorldToScreenPoint(new Vector3(1.5f, -2, 0));
        // The matrix gives (270 + 144, 480 + 192) = (414, 672); the screen point is (414, 288),
        // and 960 - 288 = 672.
        var t = Vector2.Transform(new Vector2(1.5f, -2), m);
        Assert.Equal(s.X, t.X, 3);
        Assert.Equal(960 - s.Y, t.Y, 3);
    }

    [Fact]
    public void A_ray_from_the_camera_starts_at_the_world_point_and_looks_into_the_scene()
    {
        using var host = new HeadlessHost(new AppOptions { Strict = true, ScreenWidth = 540, ScreenHeight = 960 });
        var go = new GameObject("cam");
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>(c => c.orthographicSize = 5);
        // At 96 px per unit, 96 px right of the centre is one world unit.
        var ray = cam.ScreenPointToRay(new Vector3(270 + 96, 480, 0));
        Assert.Equal(new Vector3(1, 0, -10), ray.origin);
        // Ten units along the ray only Z changes, from -10 to 0, so the direction is straight
        // along +Z with length 1.
        Assert.Equal(new Vector3(1, 0, 0), ray.GetPoint(10));
    }
}
