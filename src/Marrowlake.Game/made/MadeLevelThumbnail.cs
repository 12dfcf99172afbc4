/*
 * Turns a parsed level file into a 300 by 200 sprite and remembers it under the hash the caller
 * supplies. Of looks the hash up and, on a miss, has Draw paint a Skia bitmap whose pixels become
 * a texture. Draw sets up a canvas in level units and hands it to the nested Plan, where Field
 * must run before Pieces because it sets the clip. The cache, its age list and the lock around
 * them are shared by Of, Trim and KeptCount. Of only adds plans, so the cache shrinks only when
 * Trim is called.
 */
using System.Numerics;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Rendering;
using Marrowlake.Game.Level.Files;
using SkiaSharp;

namespace Marrowlake.Game.Made;

/// <summary>
/// The small plan of a made level on the "My levels" page: its field, walls and glass, liquids, pins, the fish,
/// enemies and the other pieces, drawn as flat shapes with Skia straight from the level's file (no physics, no
/// game), so a page of many levels opens at once. Plans are kept by the text's hash: a level that has not
/// changed is not drawn again, and one that has gets a new plan.
/// </summary>
public static class MadeLevelThumbnail
{
    /// <summary>The plan's size in pixels: wide enough for a standard field, tall enough for a tall one.</summary>
    public const int Width = 300, Height = 200;
    /// <summary>Plans kept at most; the oldest not shown on the page go first.</summary>
    public const int Kept = 64;

    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);
    /// <summary>
    /// The same hashes as Cache, least recently asked for first. Each hash stands here once, so
    /// every change to one collection is matched in the other under Gate.
    /// </summary>
    private static readonly LinkedList<string> Age = new();
    private static readonly object Gate = new();

    /// <summary>The plan of a level whose text has this hash, drawn once and kept.</summary>
    public static Sprite Of(string hash, LevelFile level)
    {
        // The hash alone decides whether a kept plan is returned; the level is not compared. A
        // hash that did not change with the level would bring back the old picture.
        ArgumentNullException.ThrowIfNull(hash);
        lock (Gate)
        {
            if (Cache.TryGetValue(hash, out var kept))
            {
                // A hit moves the hash to the young end, so Trim reaches it last. Finding it by
                // value walks the list, which stays short as long as Trim is called.
                Age.Remove(hash);
                Age.AddLast(hash);
                return kept;
            }
            // Drawing happens inside the lock, so two callers with the same new hash get one plan,
            // while callers for other hashes wait. If drawing throws, neither collection has been
            // touched.
            var texture = new Texture2D(Draw(level)) { name = "made level plan " + hash[..Math.Min(8, hash.Length)] };
            var sprite = Sprite.Create(texture, new Vector2(0.5f, 0.5f));
            Cache[hash] = sprite;
            Age.AddLast(hash);
            return sprite;
        }
    }

    /// <summary>Lets go of plans beyond <see cref="Kept"/>, never one of <paramref name="shown"/>.</summary>
    public static void Trim(IReadOnlySet<string> shown)
    {
        // Removing a plan disposes its texture, so the hash of any sprite still in use has to be
        // in this set.
        ArgumentNullException.ThrowIfNull(shown);
        lock (Gate)
        {
            // Runs from the oldest and stops once 64 remain. With 70 plans and none of the oldest
            // six shown, exactly those six go; if too many are shown, the count stays above 64.
            for (var node = Age.First; node is not null && Cache.Count > Kept;)
            {
                // Taken before the removal, because a node taken out of the list no longer has a
                // Next.
                var next = node.Next;
                if (!shown.Contains(node.Value))
                {
                    Cache.Remove(node.Value, out var sprite);
                    sprite?.texture.Dispose();
                    Age.Remove(node);
                }
                node = next;
            }
        }
    }

    /// <summary>How many plans are kept now.</summary>
    public static int KeptCount
    {
        get { lock (Gate) return Cache.Count; }
    }

    private static readonly SKColor Sea = new(0x0B, 0x3D, 0x5C), FieldBlue = new(0x16, 0x5A, 0x82), Edge = new(0x13, 0x29, 0x4B);
    private static readonly SKColor Stone = new(0x8A, 0x76, 0x5E), StoneEdge = new(0x4A, 0x3B, 0x2C);
    private static readonly SKColor Glass = new(0xBF, 0xEF, 0xFF, 0x70), GlassEdge = new(0xDD, 0xF6, 0xFF);
    private static readonly SKColor Gold = new(0xF2, 0xB7, 0x05), GoldEdge = new(0x8A, 0x5A, 0x00);
    private static readonly SKColor FishOrange = new(0xFF, 0x7A, 0x1A);
    private static readonly SKColor Enemy = new(0xE5, 0x39, 0x35), Rock = new(0x9E, 0x9E, 0x9E), Wood = new(0xB9, 0x77, 0x3C);

    /// <summary>
    /// Hardening is tested first, so a hardened liquid is the same grey whatever its kind.
    /// </summary>
    private static SKColor ColourOf(LiquidKind kind, bool hardened) => hardened ? new SKColor(0x5E, 0x5A, 0x56) : kind switch
    {
        LiquidKind.Water => new SKColor(0x3F, 0xA9, 0xF5),
        LiquidKind.Lava => new SKColor(0xFF, 0x6A, 0x00),
        LiquidKind.Toxic => new SKColor(0x7E, 0xD3, 0x21),
        _ => new SKColor(0xD8, 0xC8, 0xF0),
    };

    private static SKColor ColourOf(DynamicParticleState state) => state switch
    {
        DynamicParticleState.Water => ColourOf(LiquidKind.Water, false),
        DynamicParticleState.Lava => ColourOf(LiquidKind.Lava, false),
        DynamicParticleState.Gas => ColourOf(LiquidKind.Gas, false),
        _ => new SKColor(0xCC, 0xCC, 0xCC),
    };

    /// <summary>The plan as pixels: the field fitted into the picture, y up as in the level.</summary>
    public static PixelImage Draw(LevelFile level)
    {
        ArgumentNullException.ThrowIfNull(level);
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(Sea);
            // The smaller ratio is used so that the whole field fits with 6 pixels free on each
            // side. A 30 by 20 field gives min(288 / 30, 188 / 20) = min(9.6, 9.4) = 9.4 pixels
            // per unit.
            float fw = level.Field.Width, fh = level.Field.Height;
            const float margin = 6;
            float scale = MathF.Min((Width - 2 * margin) / fw, (Height - 2 * margin) / fh);
            // Puts the level's origin at the picture's centre, and the negative y scale then turns
            // y upwards. The translation comes first so that it is counted in pixels, not in level
            // units.
            canvas.Translate(Width / 2f, Height / 2f);
            canvas.Scale(scale, -scale);
            var plan = new Plan(canvas, 1f / scale);
            plan.Field(fw, fh);
            plan.Pieces(level);
        }
        // Every pixel is opaque (the sea is cleared first), so the premultiplied bytes are the straight ones.
        return new PixelImage(Width, Height, bitmap.GetPixelSpan().ToArray());
    }

    /// <summary>Draws in world units on a canvas already scaled to them; <paramref name="px"/> is one pixel.</summary>
    private readonly struct Plan(SKCanvas canvas, float px)
    {
        private SKPaint Fill(SKColor c) => new() { Color = c, Style = SKPaintStyle.Fill, IsAntialias = true };

        /// <summary>
        /// The canvas scale also enlarges stroke widths, so the width is given in level units: at
        /// 9.4 pixels per unit, 1.5 pixels is about 0.16 units. The caller disposes the paint.
        /// </summary>
        private SKPaint Stroke(SKColor c, float pixels) => new() { Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = pixels * px, IsAntialias = true, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };

        public void Field(float w, float h)
        {
            using var fill = Fill(FieldBlue);
            using var edge = Stroke(Edge, 1.5f);
            var r = new SKRect(-w / 2, -h / 2, w / 2, h / 2);
            canvas.DrawRect(r, fill);
            canvas.DrawRect(r, edge);
            // No Save precedes this clip, so it holds for everything drawn afterwards and cuts
            // pieces off at the field's border. The border is stroked before it, which keeps the
            // outer half of its line.
            canvas.ClipRect(r);
        }

        public void Pieces(LevelFile l)
        {
            // The order of these loops is the stacking order: later pieces cover earlier ones, so
            // walls hide the liquid behind them and the fish and enemies lie on top.
            foreach (var liquid in l.Liquids) Liquid(liquid);
            foreach (var g in l.Generators) Dot(g.X, g.Y, 0.5f, ColourOf(g.State));
            foreach (var sink in l.Sinks) Box(sink.X, sink.Y, sink.Width, sink.Height, sink.Angle, new SKColor(0x05, 0x14, 0x22), null);
            foreach (var wall in l.Walls) Wall(wall);
            // Only the height comes from the level; every belt is drawn from x = -10 to 11.
            foreach (var belt in l.Belts) Line(-10, belt.Y, 11, belt.Y, new SKColor(0x55, 0x55, 0x66), 3);
            foreach (var wheel in l.Wheels) Wheel(wheel);
            // Raised by half its 0.6 height, so the box's bottom edge sits at the button's Y.
            foreach (var button in l.Buttons) Box(button.X, button.Y + 0.3f, 2f, 0.6f, 0, Enemy, StoneEdge);
            foreach (var spikes in l.Spikes) Spikes(spikes);
            foreach (var box in l.Woodboxes) Box(box.X, box.Y, box.Size, box.Size, box.Angle, Wood, StoneEdge);
            foreach (var rock in l.Rocks) Dot(rock.X, rock.Y, rock.Size == RockSize.Small ? 0.8f : 1.1f, Rock, StoneEdge);
            foreach (var bomb in l.Bombs) Dot(bomb.X, bomb.Y, 0.9f, new SKColor(0x22, 0x22, 0x22), Enemy);
            foreach (var hose in l.Hoses) Dot(hose.X, hose.Y, 0.8f, ColourOf(hose.Kind, false), Edge);
            foreach (var pin in l.Pins) Pin(pin);
            Fish(l.Fish);
            foreach (var enemy in l.Enemies)
                Dot(enemy.X, enemy.Y, (enemy.Kind == EnemyKind.Boss ? 2.4f : 1.3f) * enemy.Size, Enemy, Edge);
        }

        private void Liquid(LiquidSpec liquid)
        {
            var colour = ColourOf(liquid.Kind, liquid.Hardened);
            // Region and stream are tested separately, so a liquid that has both gets both drawn.
            if (liquid.Region is { } r) Box(r.X, r.Y, r.Width, r.Height, 0, colour, null);
            if (liquid.Stream is { } s)
            {
                // The nozzle, and the first stretch of its fall.
                float a = s.Angle * MathF.PI / 180f;
                // Line takes pixels, so the stream's width is divided by px and Stroke multiplies
                // it back. With px at 0.1, a width of 0.5 gives 5 pixels, while 0.1 would give 1
                // and is raised to 2 to stay visible.
                Line(s.X, s.Y, s.X + MathF.Cos(a) * 3f, s.Y + MathF.Sin(a) * 3f, colour, MathF.Max(2f, s.Width / px));
                Dot(s.X, s.Y, 0.5f, new SKColor(0x55, 0x55, 0x66), null);
            }
        }

        private void Wall(WallSpec wall)
        {
            // Fewer than three points enclose no area, and an empty list would fail in Polygons,
            // which reads the first point unchecked.
            if (wall.Points.Count < 3) return;
            using var path = Polygons(wall.Points.Select(p => new SKPoint(p[0], p[1])).ToArray());
            bool glass = wall.Material == WallMaterial.Glass;
            using var fill = Fill(glass ? Glass : Stone);
            using var edge = Stroke(glass ? GlassEdge : StoneEdge, 1f);
            canvas.DrawPath(path, fill);
            canvas.DrawPath(path, edge);
        }

        private void Pin(PinSpec pin)
        {
            float a = pin.Angle * MathF.PI / 180f;
            // The pin's position is its round head, and the shaft runs against the angle: a head
            // at (3, 0) with angle 0 and length 5 ends at (-2, 0).
            float ex = pin.X - MathF.Cos(a) * pin.Length, ey = pin.Y - MathF.Sin(a) * pin.Length;
            // The darker line is two pixels wider than the gold one over it, leaving a one-pixel
            // rim on each side.
            Line(pin.X, pin.Y, ex, ey, GoldEdge, 5);
            Line(pin.X, pin.Y, ex, ey, Gold, 3);
            Dot(pin.X, pin.Y, 0.9f, Gold, GoldEdge);
        }

        private void Fish(FishSpec fish)
        {
            using var body = Fill(FishOrange);
            using var edge = Stroke(Edge, 1f);
            var oval = new SKRect(fish.X - 2f, fish.Y - 1.4f, fish.X + 1.6f, fish.Y + 1.4f);
            // The tail is on the +x side, so the fish faces left. Its tip starts inside the oval,
            // which is drawn afterwards and hides the join.
            using var tail = Polygons([new SKPoint(fish.X + 1.2f, fish.Y), new SKPoint(fish.X + 2.4f, fish.Y + 1.1f), new SKPoint(fish.X + 2.4f, fish.Y - 1.1f)]);
            canvas.DrawPath(tail, body);
            canvas.DrawPath(tail, edge);
            canvas.DrawOval(oval, body);
            canvas.DrawOval(oval, edge);
            using var white = Fill(SKColors.White);
            canvas.DrawRect(new SKRect(fish.X - 0.7f, fish.Y - 1.3f, fish.X - 0.2f, fish.Y + 1.3f), white);
        }

        private void Wheel(WheelSpec wheel)
        {
            Dot(wheel.X, wheel.Y, wheel.Radius, new SKColor(0x7A, 0x4E, 0x26, 0xA0), StoneEdge);
            for (int b = 0; b < wheel.Blades; b++)
            {
                // Each blade is a full diameter, so the blades share 180 degrees rather than 360:
                // four lie at 0, 45, 90 and 135 degrees from the wheel's angle.
                float a = (wheel.Angle + b * 180f / Math.Max(1, wheel.Blades)) * MathF.PI / 180f;
                float dx = MathF.Cos(a) * wheel.Radius, dy = MathF.Sin(a) * wheel.Radius;
                Line(wheel.X - dx, wheel.Y - dy, wheel.X + dx, wheel.Y + dy, Wood, 3);
            }
        }

        private void Spikes(SpikesSpec spikes)
        {
            canvas.Save();
            canvas.Translate(spikes.X, spikes.Y);
            canvas.RotateDegrees(spikes.Angle);
            // Teeth are about 0.8 wide and stretched to fill the width exactly: 3 / 0.8 = 3.75
            // rounds to 4 teeth of 0.75. At least one is kept, so the step never divides by zero.
            int teeth = Math.Max(1, (int)MathF.Round(spikes.Width / 0.8f));
            float step = spikes.Width / teeth, left = -spikes.Width / 2;
            var points = new List<SKPoint[]>();
            for (int i = 0; i < teeth; i++)
                points.Add([new SKPoint(left + i * step, 0), new SKPoint(left + (i + 0.5f) * step, 0.9f), new SKPoint(left + (i + 1) * step, 0)]);
            using var path = Polygons([.. points]);
            using var fill = Fill(new SKColor(0xD0, 0xD4, 0xDC));
            canvas.DrawPath(path, fill);
            canvas.Restore();
        }

        /// <summary>
        /// Joins closed outlines into one path, so a single draw call paints them all. Each polygon
        /// needs at least one point, and the caller disposes the path.
        /// </summary>
        private static SKPath Polygons(params SKPoint[][] polygons)
        {
            using var b = new SKPathBuilder();
            foreach (var poly in polygons)
            {
                b.MoveTo(poly[0]);
                for (int i = 1; i < poly.Length; i++) b.LineTo(poly[i]);
                b.Close();
            }
            return b.Detach();
        }

        private void Box(float x, float y, float w, float h, float angle, SKColor colour, SKColor? edge)
        {
            // Save and Restore confine the move and turn to this box; without them every later
            // piece would be shifted too. The position is the box's centre.
            canvas.Save();
            canvas.Translate(x, y);
            canvas.RotateDegrees(angle);
            var r = new SKRect(-w / 2, -h / 2, w / 2, h / 2);
            using var fill = Fill(colour);
            canvas.DrawRect(r, fill);
            if (edge is { } e)
            {
                using var stroke = Stroke(e, 1f);
                canvas.DrawRect(r, stroke);
            }
            canvas.Restore();
        }

        private void Dot(float x, float y, float radius, SKColor colour, SKColor? edge = null)
        {
            using var fill = Fill(colour);
            canvas.DrawCircle(x, y, radius, fill);
            if (edge is { } e)
            {
                using var stroke = Stroke(e, 1f);
                canvas.DrawCircle(x, y, radius, stroke);
            }
        }

        private void Line(float x0, float y0, float x1, float y1, SKColor colour, float pixels)
        {
            using var stroke = Stroke(colour, pixels);
            canvas.DrawLine(x0, y0, x1, y1, stroke);
        }
    }
}
