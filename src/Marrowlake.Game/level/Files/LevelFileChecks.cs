/*
 * Judges a parsed level against the rules of the game and gathers what it finds as a list of
 * problems, each naming the file, the field and what is wrong. Check makes one checker per level
 * and runs CheckField first, because the play field it settles is what the later position tests
 * measure against. CheckLevel then tests the header numbers and the list sizes, builds the id
 * tables of pins and wheels, and goes on to the pieces that refer to those ids, ending with the
 * solution. The small helpers at the end add the problems themselves, and several return whether
 * the value was good, so a caller can skip a test that depends on it. An empty list means that no
 * check objected.
 */
using System.Globalization;
using System.Numerics;
using Marrowlake.Engine.Liquids;
using Marrowlake.Game.Core;

namespace Marrowlake.Game.Level.Files;

/// <summary>
/// The play field a level lives in: the rectangle the camera always shows, centred on the origin. Every
/// piece of a level, with its whole reach, lies inside it. The one place a level's field is decided.
/// </summary>
public readonly record struct PlayField(float HalfWidth, float HalfHeight)
{
    /// <summary>
    /// Half of the default 33.5 by 20 field. CheckField falls back on it when a level's own field
    /// is refused.
    /// </summary>
    public static readonly PlayField Standard = new(16.75f, 10f);

    /// <summary>Widths a level may choose besides the standard one, and the heights.</summary>
    public const float MinWidth = 20f, MaxWidth = 40f, MinHeight = 20f, MaxHeight = 48f;

    /// <summary>
    /// Halves the sizes as the level gives them, with no test of their range: 36 by 24 becomes 18
    /// and 12. CheckField judges the sizes afterwards.
    /// </summary>
    public static PlayField Of(LevelFile level) => new(level.Field.Width * 0.5f, level.Field.Height * 0.5f);

    public float Width => HalfWidth * 2f;
    public float Height => HalfHeight * 2f;
}

/// <summary>The sense checks of a parsed level file: everything the JSON reader cannot tell.</summary>
internal sealed class LevelFileChecks
{
    /// <summary>Half the standard play field that the camera always shows.</summary>
    public const float HalfWidth = 16.75f;
    public const float HalfHeight = 10f;

    // Caps far above any level we make, so a file cannot make the reader, the physics or the solver work
    // without end: a wall of thousands of points, thousands of pieces, a liquid of millions.
    public const int MaxPointsPerWall = 256;
    /// <summary>
    /// Applies to each list of pieces by itself, so 64 walls and 64 pins may stand in one level.
    /// The solution has a cap of its own.
    /// </summary>
    public const int MaxPiecesPerList = 64;
    /// <summary>
    /// Shared by the liquids and generators of a level. Four liquids of 3000 fill it exactly and
    /// still pass.
    /// </summary>
    public const int MaxParticles = 12_000;
    public const int MaxSolutionSteps = 500;
    /// <summary>Speeds (units or degrees per second), forces and times beyond anything a level needs.</summary>
    public const float MaxSpeed = 2000f, MaxForce = 10_000f, MaxSeconds = 120f, MaxSize = 40f;

    private readonly string _file;
    /// <summary>
    /// When false, the level's number is still held to its range but is not compared with the
    /// file's name.
    /// </summary>
    private readonly bool _numberFromName;
    /// <summary>
    /// Not readonly, because CheckField may replace it before any piece is measured against it.
    /// </summary>
    private PlayField _field;
    /// <summary>
    /// Grows in the order the checks run. CountsWithinCaps also compares its length before and
    /// after to learn whether a cap was broken.
    /// </summary>
    private readonly List<LevelFileProblem> _problems = new();

    private LevelFileChecks(string file, PlayField field, bool numberFromName)
    {
        _file = file;
        _numberFromName = numberFromName;
        _field = field;
    }

    /// <param name="numberFromName">A game file's name names its level, which must agree; a made level's name is the player's own.</param>
    public static List<LevelFileProblem> Check(string file, LevelFile level, bool numberFromName = true)
    {
        var c = new LevelFileChecks(file, PlayField.Of(level), numberFromName);
        // Must run before CheckLevel, or pieces would be measured against a field that may have no
        // sensible size.
        c.CheckField(level.Field);
        c.CheckLevel(level);
        return c._problems;
    }

    /// <summary>
    /// The field is a path into the level, such as pins[2].id, and most problems are worded to read
    /// on from it: "must be at least 1".
    /// </summary>
    private void Add(string field, string problem) => _problems.Add(new LevelFileProblem(_file, field, problem));

    /// <summary>
    /// The order matters: caps before any loop over the lists, and the id tables before the rocks,
    /// fish, enemies and solution that look ids up in them.
    /// </summary>
    private void CheckLevel(LevelFile l)
    {
        // The range is tested first, so a number out of range gives one problem and not a second
        // about the name. A name from which no number can be read skips the comparison.
        if (l.Level is < 1 or > GameLevels.Count) Add("level", $"must be from 1 to {GameLevels.Count}, not {l.Level}");
        else if (_numberFromName && LevelFileReader.LevelNumberOf(_file) is { } named && named != l.Level)
            Add("level", $"is {l.Level} but the file is named for level {named}");
        if (l.LevelScore < 0) Add("levelScore", "may not be negative");
        if (l.WaterLevel < 1) Add("waterLevel", "must be at least 1");
        if (l.LavaLevel < 0) Add("lavaLevel", "may not be negative");
        // Over a cap the piece checks are skipped, which keeps the work below bounded. Problems
        // already found in the header stay in the list.
        if (!CountsWithinCaps(l)) return;

        // Ids are compared ordinally, so "Left" and "left" are two different pins.
        var pins = new Dictionary<string, PinSpec>(StringComparer.Ordinal);
        for (int i = 0; i < l.Pins.Count; i++)
        {
            var p = l.Pins[i];
            // A blank id never enters the table, and a repeated one leaves the earlier pin in
            // place, so later lookups find the first. The pin's own numbers are checked in either
            // case.
            if (string.IsNullOrWhiteSpace(p.Id)) Add($"pins[{i}].id", "may not be empty");
            else if (!pins.TryAdd(p.Id, p)) Add($"pins[{i}].id", $"'{p.Id}' is used by an earlier pin");
            CheckPin($"pins[{i}]", p);
        }
        var wheels = new Dictionary<string, WheelSpec>(StringComparer.Ordinal);
        for (int i = 0; i < l.Wheels.Count; i++)
        {
            var w = l.Wheels[i];
            string f = $"wheels[{i}]";
            if (string.IsNullOrWhiteSpace(w.Id)) Add(f + ".id", "may not be empty");
            else if (!wheels.TryAdd(w.Id, w)) Add(f + ".id", $"'{w.Id}' is used by an earlier wheel");
            InField(f, w.X, w.Y);
            // The reach is tested only with a usable radius. A wheel of radius 2.5 at x 15 reaches
            // 17.5 and is refused in the standard field, which ends at 16.75, although its centre
            // lies inside.
            if (Positive(f + ".radius", w.Radius, MaxSize)) Reaches(f, w.X, w.Y, w.Radius, w.Radius);
            if (w.Blades is < 1 or > 4) Add(f + ".blades", "must be from 1 to 4");
            Finite(f + ".angle", w.Angle);
        }

        // Needs the finished pin table, since the fish may name any pin in the list.
        CheckFish(l, pins);
        for (int i = 0; i < l.Walls.Count; i++) CheckWall($"walls[{i}]", l.Walls[i]);
        for (int i = 0; i < l.Liquids.Count; i++) CheckLiquid($"liquids[{i}]", l.Liquids[i]);
        for (int i = 0; i < l.Rocks.Count; i++)
        {
            var r = l.Rocks[i];
            string f = $"rocks[{i}]";
            InField(f, r.X, r.Y);
            // A rock that names no wheel is accepted; an id that is given must be in the table
            // built above.
            if (r.Wheel is not null && !wheels.ContainsKey(r.Wheel)) Add(f + ".wheel", $"no wheel has the id '{r.Wheel}'");
        }
        for (int i = 0; i < l.Woodboxes.Count; i++)
        {
            var b = l.Woodboxes[i];
            InField($"woodboxes[{i}]", b.X, b.Y);
            // 0.7072 is just over half the diagonal of a unit square, so the reach covers the box
            // at any angle. A box of size 3 is taken to reach about 2.12 units each way, even when
            // it stands upright.
            if (Positive($"woodboxes[{i}].size", b.Size, MaxSize)) Reaches($"woodboxes[{i}]", b.X, b.Y, b.Size * 0.7072f, b.Size * 0.7072f);
            Finite($"woodboxes[{i}].angle", b.Angle);
        }
        for (int i = 0; i < l.Bombs.Count; i++) InField($"bombs[{i}]", l.Bombs[i].X, l.Bombs[i].Y);
        for (int i = 0; i < l.Spikes.Count; i++)
        {
            var s = l.Spikes[i];
            InField($"spikes[{i}]", s.X, s.Y);
            if (Positive($"spikes[{i}].width", s.Width, MaxSize) && float.IsFinite(s.Angle))
            {
                // The base runs along the angle through (x, y).
                float a = s.Angle * MathF.PI / 180f;
                // Half the width split over the two axes: a row 4 wide reaches 2 sideways at 0
                // degrees and 2 up and down at 90. Only the base line is measured, not how tall
                // the spikes stand.
                Reaches($"spikes[{i}]", s.X, s.Y, MathF.Abs(MathF.Cos(a)) * s.Width / 2, MathF.Abs(MathF.Sin(a)) * s.Width / 2);
            }
            // The condition above merely keeps a bad angle out of the sines; the problem itself is
            // reported here.
            Finite($"spikes[{i}].angle", s.Angle);
        }
        for (int i = 0; i < l.Buttons.Count; i++)
        {
            InField($"buttons[{i}]", l.Buttons[i].X, l.Buttons[i].Y);
            Positive($"buttons[{i}].pressDepth", l.Buttons[i].PressDepth, 5f);
        }
        for (int i = 0; i < l.Enemies.Count; i++) CheckEnemy($"enemies[{i}]", l.Enemies[i], pins);
        if (l.IsKillEnemyLevel && l.Enemies.Count == 0) Add("isKillEnemyLevel", "is true but the level has no enemy to kill");
        for (int i = 0; i < l.Hoses.Count; i++)
        {
            var h = l.Hoses[i];
            InField($"hoses[{i}]", h.X, h.Y);
            if (h.Count is < 1 or > 3000) Add($"hoses[{i}].count", "must be from 1 to 3000");
        }
        for (int i = 0; i < l.Generators.Count; i++)
        {
            var g = l.Generators[i];
            string f = $"generators[{i}]";
            InField(f, g.X, g.Y);
            if (g.Count is < 1 or > 3000) Add(f + ".count", "must be from 1 to 3000");
            Within(f + ".forceX", g.ForceX, MaxForce);
            Within(f + ".forceY", g.ForceY, MaxForce);
            Positive(f + ".lifetime", g.Lifetime, MaxSeconds);
        }
        for (int i = 0; i < l.Belts.Count; i++)
        {
            var b = l.Belts[i];
            // A belt has no x in the level, so its height is the one coordinate to test.
            if (!float.IsFinite(b.Y) || MathF.Abs(b.Y) > _field.HalfHeight) Add($"belts[{i}].y", $"must be inside the play field (−{Num(_field.HalfHeight)} to {Num(_field.HalfHeight)})");
            if (b.Plates is < 1 or > 12) Add($"belts[{i}].plates", "must be from 1 to 12");
            Positive($"belts[{i}].speed", b.Speed, MaxSpeed);
        }
        for (int i = 0; i < l.Sinks.Count; i++)
        {
            var s = l.Sinks[i];
            // The centre of a drain must still lie inside the field, even though its edges may
            // reach out.
            InField($"sinks[{i}]", s.X, s.Y);
            // A drain may reach past the field's edge (it catches what falls out), so only its size is capped.
            Positive($"sinks[{i}].width", s.Width, MaxSize);
            Positive($"sinks[{i}].height", s.Height, MaxSize);
            Finite($"sinks[{i}].angle", s.Angle);
        }
        CheckSolution(l, pins);
    }

    private void CheckField(FieldSpec field)
    {
        // A field out of its limits is reported, and the pieces are checked against the standard one.
        bool ok = true;
        if (!float.IsFinite(field.Width) || !(field.Width == LevelFileDefaults.FieldWidth
            || field.Width is >= PlayField.MinWidth and <= PlayField.MaxWidth))
        {
            Add("field.width", $"must be {Num(LevelFileDefaults.FieldWidth)} or from {Num(PlayField.MinWidth)} to {Num(PlayField.MaxWidth)}, not {Num(field.Width)}");
            ok = false;
        }
        // The finite test is needed beside the range: NaN is neither below the minimum nor above
        // the maximum, so the pattern alone would let it through.
        if (!float.IsFinite(field.Height) || field.Height is < PlayField.MinHeight or > PlayField.MaxHeight)
        {
            Add("field.height", $"must be from {Num(PlayField.MinHeight)} to {Num(PlayField.MaxHeight)}, not {Num(field.Height)}");
            ok = false;
        }
        // One bad size puts both back to the standard. With width 36 and height 60, the pieces are
        // measured against 33.5 by 20.
        if (!ok) _field = PlayField.Standard;
    }

    /// <summary>The sizes of the lists, checked first: a file over a cap is refused before anything else is looked at.</summary>
    private bool CountsWithinCaps(LevelFile l)
    {
        // Only problems added from here on count, so a bad score or water level reported earlier
        // does not pass for a broken cap.
        int before = _problems.Count;
        void Cap(string field, int count, int max)
        {
            if (count > max) Add(field, $"has {count} entries; a level may have at most {max}");
        }
        Cap("walls", l.Walls.Count, MaxPiecesPerList);
        Cap("pins", l.Pins.Count, MaxPiecesPerList);
        Cap("liquids", l.Liquids.Count, MaxPiecesPerList);
        Cap("rocks", l.Rocks.Count, MaxPiecesPerList);
        Cap("woodboxes", l.Woodboxes.Count, MaxPiecesPerList);
        Cap("bombs", l.Bombs.Count, MaxPiecesPerList);
        Cap("spikes", l.Spikes.Count, MaxPiecesPerList);
        Cap("buttons", l.Buttons.Count, MaxPiecesPerList);
        Cap("wheels", l.Wheels.Count, MaxPiecesPerList);
        Cap("enemies", l.Enemies.Count, MaxPiecesPerList);
        Cap("hoses", l.Hoses.Count, MaxPiecesPerList);
        Cap("generators", l.Generators.Count, MaxPiecesPerList);
        Cap("belts", l.Belts.Count, MaxPiecesPerList);
        Cap("sinks", l.Sinks.Count, MaxPiecesPerList);
        Cap("solution", l.Solution.Count, MaxSolutionSteps);
        for (int i = 0; i < l.Walls.Count; i++)
            if (l.Walls[i].Points is { } pts) Cap($"walls[{i}].points", pts.Count, MaxPointsPerWall);
        // Summed as long because counts come straight from the file and a few huge ones would
        // overflow an int. Negative counts are taken as 0 so that they cannot offset large ones:
        // −5000 and 13000 give 13000, not 8000.
        long particles = l.Liquids.Sum(q => (long)Math.Max(0, q.Count)) + l.Generators.Sum(g => (long)Math.Max(0, g.Count));
        if (particles > MaxParticles) Add("liquids", $"hold {particles} particles with the generators'; a level may have at most {MaxParticles}");
        return _problems.Count == before;
    }

    private void CheckFish(LevelFile l, Dictionary<string, PinSpec> pins)
    {
        var fish = l.Fish;
        InField("fish", fish.X, fish.Y);
        // An end that is left out is accepted. One that is given must lie strictly to the left of
        // the fish, so an end at the fish's own x is refused.
        if (fish.SwimLeft is { } left && (!float.IsFinite(left) || left >= fish.X || left < -_field.HalfWidth)) Add("fish.swimLeft", "must lie left of the fish, inside the play field");
        if (fish.SwimRight is { } right && (!float.IsFinite(right) || right <= fish.X || right > _field.HalfWidth)) Add("fish.swimRight", "must lie right of the fish, inside the play field");
        if (fish.RidesPin is { } id)
        {
            if (!pins.TryGetValue(id, out var pin)) Add("fish.ridesPin", $"no pin has the id '{id}'");
            else if (pin.Kind is not (PinKind.Drag or PinKind.FreeDrag)) Add("fish.ridesPin", $"pin '{id}' is a {Word(pin.Kind)} pin; the fish can only ride a drag pin");
            // A ridden pin and isDragPinLevel must go together. A mismatch is reported from
            // whichever side is missing, here or in the else below.
            if (!l.IsDragPinLevel) Add("isDragPinLevel", "must be true when the fish rides a pin");
        }
        else if (l.IsDragPinLevel) Add("fish.ridesPin", "names no pin, but isDragPinLevel is true");
    }

    /// <summary>
    /// Each kind of pin takes its own set of fields. Besides testing the values, this refuses
    /// limits, axes and rectangles on kinds that do not take them.
    /// </summary>
    private void CheckPin(string f, PinSpec p)
    {
        InField(f, p.X, p.Y);
        Finite(f + ".angle", p.Angle);
        // The length cap is 80, more than the diagonal of the largest field (about 62.5 for 40 by
        // 48), so within it the end of the shaft decides. The finite tests avoid a second
        // complaint about an end worked out from a number already reported.
        if (Positive(f + ".length", p.Length, 2 * MaxSize) && float.IsFinite(p.Angle) && float.IsFinite(p.X) && float.IsFinite(p.Y))
        {
            // The shaft runs from the handle away from the pull.
            float a = p.Angle * MathF.PI / 180f;
            // With the handle at (5, 0), angle 0 and length 8, the end is at (−3, 0). At angle 90
            // the shaft hangs straight down from the handle.
            InField(f + ".length", p.X - MathF.Cos(a) * p.Length, p.Y - MathF.Sin(a) * p.Length, "the end of the shaft");
        }
        bool oneAxis = p.Kind == PinKind.Drag, free = p.Kind == PinKind.FreeDrag, slides = p.Kind is PinKind.Tap or PinKind.Swing;
        if (slides)
        {
            // Negative speeds are allowed because the sign gives the direction; zero is not.
            if (!float.IsFinite(p.Speed) || p.Speed == 0 || MathF.Abs(p.Speed) > MaxSpeed) Add(f + ".speed", $"must be a number other than 0, at most {Num(MaxSpeed)} either way");
            Positive(f + ".stopTime", p.StopTime, MaxSeconds);
        }
        if (oneAxis)
        {
            if (p.Axis is null) Add(f + ".axis", "must be \"x\" or \"y\" for a drag pin");
            // The patterns also unpack the two limits for the branches that follow, which run only
            // when both are present.
            if (p.Min is not { } min || p.Max is not { } max) Add(f, "a drag pin needs both min and max");
            else if (!float.IsFinite(min) || !float.IsFinite(max) || min >= max) Add(f + ".min", "must be a number below max");
            else
            {
                // Picks the coordinate the limits apply to and the matching half of the field.
                // With a missing axis, reported above, x is assumed. A pin at y 3 on the y axis
                // with limits −2 to 6 passes.
                float at = p.Axis == DragAxis.Y ? p.Y : p.X;
                float half = p.Axis == DragAxis.Y ? _field.HalfHeight : _field.HalfWidth;
                if (at < min || at > max) Add(f, $"starts at {Num(at)}, outside its limits {Num(min)} to {Num(max)}");
                else if (min < -half - 1e-4f || max > half + 1e-4f) Add(f + ".min", $"the limits {Num(min)} to {Num(max)} reach outside the play field");
            }
        }
        else
        {
            if (p.Axis is not null) Add(f + ".axis", "only drag pins take an axis");
            if (p.Min is not null || p.Max is not null) Add(f + ".min", "only drag pins take min and max");
        }
        if (free)
        {
            // The tests run from missing values to order, start and field, and stop at the first
            // that fails. Order is written as !(x0 < x1) so that NaN is caught too, since a
            // comparison with NaN is false.
            if (p.MinX is not { } x0 || p.MaxX is not { } x1 || p.MinY is not { } y0 || p.MaxY is not { } y1)
                Add(f, "a free drag pin needs minX, maxX, minY and maxY");
            else if (!(x0 < x1) || !(y0 < y1)) Add(f + ".minX", "the rectangle's minimums must lie below its maximums");
            else if (p.X < x0 || p.X > x1 || p.Y < y0 || p.Y > y1) Add(f, "starts outside its rectangle");
            else if (x0 < -_field.HalfWidth - 1e-4f || x1 > _field.HalfWidth + 1e-4f || y0 < -_field.HalfHeight - 1e-4f || y1 > _field.HalfHeight + 1e-4f)
                Add(f + ".minX", "the rectangle reaches outside the play field");
        }
        else if (p.MinX is not null || p.MaxX is not null || p.MinY is not null || p.MaxY is not null)
            Add(f + ".minX", "only free drag pins take a rectangle");
    }

    /// <summary>
    /// Stops at the first problem, because each step relies on the one before: the area needs
    /// finite points, and the crossing test needs a real outline.
    /// </summary>
    private void CheckWall(string f, WallSpec w)
    {
        if (w.Points.Count < 3) { Add(f + ".points", "needs at least three points"); return; }
        var pts = new List<Vector2>();
        for (int i = 0; i < w.Points.Count; i++)
        {
            var p = w.Points[i];
            if (p is null || p.Length != 2) { Add($"{f}.points[{i}]", "must be a pair [x, y]"); return; }
            // InField has already reported the point, so returning quietly loses nothing.
            if (!InField($"{f}.points[{i}]", p[0], p[1])) return;
            pts.Add(new Vector2(p[0], p[1]));
        }
        // The shoelace sum, which is twice the signed area. The points (0, 0), (2, 0) and (0, 2)
        // add 0, 4 and 0, for a triangle of area 2.
        float area = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i];
            // The remainder joins the last point back to the first, so the file need not repeat
            // the first point.
            var b = pts[(i + 1) % pts.Count];
            area += a.X * b.Y - b.X * a.Y;
        }
        // The sign depends on which way round the points run, so the absolute value accepts either
        // direction. Points on one line sum to about zero and are refused.
        if (MathF.Abs(area) < 1e-3f) { Add(f + ".points", "enclose no area"); return; }
        for (int i = 0; i < pts.Count; i++)
        for (int j = i + 1; j < pts.Count; j++)
        {
            // Neighbouring sides share a corner and are skipped, and so are the first and last,
            // which meet at point 0. Of a four-sided wall only the pairs 0 and 2, and 1 and 3, are
            // tested; a triangle has none.
            if (j == i + 1 || (i == 0 && j == pts.Count - 1)) continue;
            if (SegmentsCross(pts[i], pts[(i + 1) % pts.Count], pts[j], pts[(j + 1) % pts.Count]))
            {
                Add(f + ".points", $"the outline crosses itself (sides {i} and {j})");
                return;
            }
        }
    }

    private void CheckLiquid(string f, LiquidSpec q)
    {
        if (q.Count is < 1 or > 3000) Add(f + ".count", "must be from 1 to 3000");
        // True when both are missing and also when both are given, the two cases to refuse.
        if ((q.Region is null) == (q.Stream is null)) Add(f, "needs exactly one of region and stream");
        if (q.Region is { } r)
        {
            // The single & runs all three tests even after one fails, so a region with several bad
            // values reports them together. The reach is tested only when all three pass.
            if (InField(f + ".region", r.X, r.Y) & Positive(f + ".region.width", r.Width, 2 * MaxSize) & Positive(f + ".region.height", r.Height, 2 * MaxSize))
                Reaches(f + ".region", r.X, r.Y, r.Width / 2, r.Height / 2);
        }
        if (q.Stream is { } s)
        {
            InField(f + ".stream", s.X, s.Y);
            Finite(f + ".stream.angle", s.Angle);
            Positive(f + ".stream.speed", s.Speed, MaxSpeed);
            if (!float.IsFinite(s.Width) || s.Width < 0.5f || s.Width > 6f) Add(f + ".stream.width", "must be from 0.5 to 6 units");
        }
        if (q.Hardened && q.Kind != LiquidKind.Lava) Add(f + ".hardened", "only lava starts hardened");
    }

    private void CheckEnemy(string f, EnemySpec e, Dictionary<string, PinSpec> pins)
    {
        InField(f, e.X, e.Y);
        if (e.Kind == EnemyKind.Boss)
        {
            // A missing number fails this pattern as well, so a boss must always say which one it
            // is.
            if (e.Boss is not (>= 1 and <= 10)) Add(f + ".boss", "a boss enemy needs boss 1 to 10");
        }
        else if (e.Boss is not null) Add(f + ".boss", "only boss enemies take a boss number");
        if (!float.IsFinite(e.Speed) || e.Speed < 0 || e.Speed > MaxSpeed) Add(f + ".speed", $"must be from 0 to {Num(MaxSpeed)}");
        Positive(f + ".size", e.Size, 10f);
        if (e.PatrolLeft is { } pl && (!float.IsFinite(pl) || pl >= e.X || pl < -_field.HalfWidth)) Add(f + ".patrolLeft", "must lie left of the enemy, inside the play field");
        if (e.PatrolRight is { } pr && (!float.IsFinite(pr) || pr <= e.X || pr > _field.HalfWidth)) Add(f + ".patrolRight", "must lie right of the enemy, inside the play field");
        // Passes on whether the end was given, not whether its position is good, so a bad position
        // is reported once, above.
        PatrolEndPin(f + ".patrolLeftPin", e.PatrolLeftPin, e.PatrolLeft is not null, "patrolLeft", pins);
        PatrolEndPin(f + ".patrolRightPin", e.PatrolRightPin, e.PatrolRight is not null, "patrolRight", pins);
    }

    /// <summary>
    /// A patrol end that rides a pin: the pin must exist and be one that opens a way along a track (tap, swing,
    /// drag). A free pin goes wherever the finger takes it, so the end could be set down on the enemy's walk
    /// anywhere; the end itself must be given, or there is nothing to carry.
    /// </summary>
    private void PatrolEndPin(string f, string? id, bool hasEnd, string endField, Dictionary<string, PinSpec> pins)
    {
        // An end that names no pin has nothing to look up.
        if (id is null) return;
        if (!pins.TryGetValue(id, out var pin)) Add(f, $"no pin has the id '{id}'");
        else if (pin.Kind is not (PinKind.Tap or PinKind.Swing or PinKind.Drag)) Add(f, $"pin '{id}' is a {Word(pin.Kind)} pin; a patrol end rides a tap, swing or drag pin");
        else if (!hasEnd) Add(f, $"names pin '{id}' but the enemy has no {endField} for it to carry");
    }

    private void CheckSolution(LevelFile l, Dictionary<string, PinSpec> pins)
    {
        if (l.Solution.Count == 0) { Add("solution", "is empty; give the steps that win the level"); return; }
        for (int i = 0; i < l.Solution.Count; i++)
        {
            var s = l.Solution[i];
            string f = $"solution[{i}]";
            // Counts which of the four step kinds are present. Past the next line exactly one is,
            // so the order of the branches below does not matter.
            int kinds = (s.Wait is null ? 0 : 1) + (s.Tap is null ? 0 : 1) + (s.Drag is null ? 0 : 1) + (s.Hold is null ? 0 : 1);
            if (kinds != 1) { Add(f, "needs exactly one of wait, tap, drag and hold"); continue; }
            if (s.Wait is { } wait)
            {
                if (!float.IsFinite(wait) || wait <= 0 || wait > 120) Add(f + ".wait", "must be more than 0 and at most 120 seconds");
                NoneOf(f, s, to: true, xy: true, seconds: true);
            }
            else if (s.Tap is { } tap)
            {
                if (!pins.TryGetValue(tap, out var pin)) Add(f + ".tap", $"no pin has the id '{tap}'");
                else if (pin.Kind is not (PinKind.Tap or PinKind.Swing)) Add(f + ".tap", $"pin '{tap}' is a {Word(pin.Kind)} pin; drag it instead");
                NoneOf(f, s, to: true, xy: true, seconds: true);
            }
            else if (s.Drag is { } drag)
            {
                // Whether "to" or x and y belong here depends on the kind of pin, so they are left
                // for the branches below; seconds is wrong for both kinds.
                NoneOf(f, s, to: false, xy: false, seconds: true);
                // Without the pin its kind is unknown and the target cannot be judged, so the loop
                // goes on to the next step.
                if (!pins.TryGetValue(drag, out var pin)) { Add(f + ".drag", $"no pin has the id '{drag}'"); continue; }
                if (pin.Kind == PinKind.Drag)
                {
                    if (s.X is not null || s.Y is not null) Add(f + ".x", "a one-axis drag takes \"to\", not x and y");
                    // The target may lie exactly on a limit. If the pin lacks a limit, CheckPin
                    // has reported that and the range test is skipped.
                    if (s.To is not { } to || !float.IsFinite(to)) Add(f + ".to", "give the coordinate to drag the pin to");
                    else if (pin.Min is { } min && pin.Max is { } max && (to < min || to > max))
                        Add(f + ".to", $"{Num(to)} lies outside the pin's limits {Num(min)} to {Num(max)}");
                }
                else if (pin.Kind == PinKind.FreeDrag)
                {
                    if (s.To is not null) Add(f + ".to", "a free drag takes x and y, not \"to\"");
                    if (s.X is not { } x || s.Y is not { } y || !float.IsFinite(x) || !float.IsFinite(y)) Add(f + ".x", "give the point (x and y) to drag the pin to");
                }
                else Add(f + ".drag", $"pin '{drag}' is a {Word(pin.Kind)} pin; tap it instead");
            }
            else if (s.Hold is { } hold)
            {
                NoneOf(f, s, to: true, xy: true, seconds: false);
                // The length is tested first so that the two values can be read. It is tested
                // again inside because InField reports its own failures, and a list of the wrong
                // length needs a message here.
                if (hold.Length != 2 || !InField(f + ".hold", hold[0], hold[1])) { if (hold.Length != 2) Add(f + ".hold", "must be a pair [x, y]"); }
                if (s.Seconds is not { } sec || !float.IsFinite(sec) || sec <= 0 || sec > 60) Add(f + ".seconds", "give how long to hold, more than 0 and at most 60 seconds");
            }
        }
    }

    /// <summary>
    /// The flags say which fields are foreign to this kind of step. A stray x or y, or both, gives
    /// a single problem under x.
    /// </summary>
    private void NoneOf(string f, SolutionStep s, bool to, bool xy, bool seconds)
    {
        if (to && s.To is not null) Add(f + ".to", "belongs to a drag step");
        if (xy && (s.X is not null || s.Y is not null)) Add(f + ".x", "belongs to a drag step");
        if (seconds && s.Seconds is not null) Add(f + ".seconds", "belongs to a hold step");
    }

    // ---- small checks -------------------------------------------------------------------------------

    private bool InField(string f, float x, float y, string what = "")
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) { Add(f, "needs finite x and y"); return false; }
        // The small tolerance lets pieces stand right on the edge: a shaft end worked out through
        // sine and cosine can land a hair past it by rounding.
        if (MathF.Abs(x) > _field.HalfWidth + 1e-4f || MathF.Abs(y) > _field.HalfHeight + 1e-4f)
        {
            Add(f, $"{(what.Length > 0 ? what + " " : "")}({Num(x)}, {Num(y)}) lies outside the play field (x −{Num(_field.HalfWidth)} to {Num(_field.HalfWidth)}, y −{Num(_field.HalfHeight)} to {Num(_field.HalfHeight)})");
            return false;
        }
        return true;
    }

    /// <summary>A piece centred on (x, y) reaching <paramref name="rx"/>, <paramref name="ry"/> either way lies inside the field.</summary>
    private void Reaches(string f, float x, float y, float rx, float ry)
    {
        // Silent, because the callers pass the same centre to InField first, and that has reported
        // it.
        if (!float.IsFinite(x) || !float.IsFinite(y)) return;
        if (x - rx < -_field.HalfWidth - 1e-4f || x + rx > _field.HalfWidth + 1e-4f || y - ry < -_field.HalfHeight - 1e-4f || y + ry > _field.HalfHeight + 1e-4f)
            Add(f, $"reaches from ({Num(x - rx)}, {Num(y - ry)}) to ({Num(x + rx)}, {Num(y + ry)}), outside the play field (x −{Num(_field.HalfWidth)} to {Num(_field.HalfWidth)}, y −{Num(_field.HalfHeight)} to {Num(_field.HalfHeight)})");
    }

    private bool Positive(string f, float v, float max = float.MaxValue)
    {
        // Returns false once a problem is added, so callers can chain a test that needs a sound
        // value. Zero is refused along with negatives and NaN.
        if (!float.IsFinite(v) || v <= 0) { Add(f, "must be a number above 0"); return false; }
        if (v > max) { Add(f, $"must be at most {Num(max)}"); return false; }
        return true;
    }

    private void Within(string f, float v, float max)
    {
        // Unlike Positive, this accepts zero and negative values, as a force may push either way.
        if (!float.IsFinite(v) || MathF.Abs(v) > max) Add(f, $"must be a number from −{Num(max)} to {Num(max)}");
    }

    private void Finite(string f, float v)
    {
        if (!float.IsFinite(v)) Add(f, "must be a finite number");
    }

    private static string Word(PinKind kind) => LevelWords<PinKind>.NameOf(kind);

    /// <summary>
    /// The invariant culture keeps a point as the decimal mark on any machine. At most three
    /// decimals are shown: 16.75 stays as it is and 1.23456 becomes 1.235.
    /// </summary>
    private static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Two segments cross when the ends of each lie on opposite sides of the other's line. For (0,
    /// 0) to (2, 2) against (0, 2) to (2, 0) the products are −4, 4, 4 and −4, so they cross. The
    /// comparisons are strict: a product of 0, where an end lies on the other line, does not count.
    /// </summary>
    private static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float d1 = Cross(d - c, a - c), d2 = Cross(d - c, b - c), d3 = Cross(b - a, c - a), d4 = Cross(b - a, d - a);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    /// <summary>
    /// Positive when v lies anticlockwise of u with y up: (1, 0) and (0, 1) give 1. Zero means they
    /// are parallel or one has no length.
    /// </summary>
    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
