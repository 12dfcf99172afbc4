using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Marrowlake.Game.Level.Files;

/// <summary>
/// Writes a level in the format's normal form, the layout the game's own level files keep (described under
/// "The normal form" in content/levels/README.md): two spaces of indent, the level's fields one a line in a
/// fixed order, every piece on one line, numbers in their shortest form, and a field left out where its
/// value is the default and the game's files leave it out too. The strict reader reads the text back to an
/// equal level, and writing that again gives the same bytes, so a level saved twice does not change.
/// </summary>
public static class LevelFileWriter
{
    // Lists the game's files always give a line to each piece, however few; the others put a single piece
    // on the list's own line.
    private const string Indent = "  ";

    /// <summary>The level as normal-form text, ending in a newline.</summary>
    public static string Write(LevelFile level) => Write(level, note: null);

    /// <summary>
    /// The level as normal-form text with <paramref name="note"/> (the designer's words about it, lines split
    /// on '\n') as the comment at its head, where the game's files explain their puzzle.
    /// </summary>
    public static string Write(LevelFile level, string? note)
    {
        ArgumentNullException.ThrowIfNull(level);
        var w = new StringBuilder(4096);
        w.Append("{\n");
        if (!string.IsNullOrEmpty(note))
            foreach (var line in note.Split('\n'))
                w.Append(Indent).Append(line.Length == 0 ? "//" : "// " + line.TrimEnd()).Append('\n');

        var fields = new List<string>
        {
            Field("level", Int(level.Level)),
            Field("theme", Word(level.Theme)),
            Field("levelScore", Int(level.LevelScore)),
            Field("waterLevel", Int(level.WaterLevel)),
        };
        if (level.LavaLevel != LevelFileDefaults.LavaLevel) fields.Add(Field("lavaLevel", Int(level.LavaLevel)));
        if (level.IsKillEnemyLevel) fields.Add(Field("isKillEnemyLevel", "true"));
        if (level.IsDragPinLevel) fields.Add(Field("isDragPinLevel", "true"));
        if (level.FeverMode) fields.Add(Field("feverMode", "true"));
        if (level.Field.Width != LevelFileDefaults.FieldWidth || level.Field.Height != LevelFileDefaults.FieldHeight)
            fields.Add(Field("field", Obj(("width", Num(level.Field.Width)), ("height", Num(level.Field.Height)))));
        fields.Add(Field("fish", FishOf(level.Fish)));
        fields.Add(ListField("walls", level.Walls.Select(WallOf), lineEach: true));
        fields.Add(ListField("pins", level.Pins.Select(PinOf), lineEach: true));
        fields.Add(ListField("liquids", level.Liquids.Select(LiquidOf), lineEach: true));
        AddList(fields, "rocks", level.Rocks.Select(RockOf));
        AddList(fields, "woodboxes", level.Woodboxes.Select(BoxOf));
        AddList(fields, "buttons", level.Buttons.Select(ButtonOf));
        AddList(fields, "wheels", level.Wheels.Select(WheelOf));
        AddList(fields, "belts", level.Belts.Select(BeltOf));
        AddList(fields, "bombs", level.Bombs.Select(BombOf));
        AddList(fields, "enemies", level.Enemies.Select(EnemyOf), lineEach: true);
        AddList(fields, "spikes", level.Spikes.Select(SpikesOf));
        AddList(fields, "hoses", level.Hoses.Select(HoseOf));
        AddList(fields, "sinks", level.Sinks.Select(SinkOf));
        AddList(fields, "generators", level.Generators.Select(GeneratorOf));
        fields.Add(ListField("solution", level.Solution.Select(StepOf), lineEach: true));

        for (int i = 0; i < fields.Count; i++)
            w.Append(Indent).Append(fields[i]).Append(i < fields.Count - 1 ? ",\n" : "\n");
        w.Append("}\n");
        return w.ToString();
    }

    /// <summary>
    /// The comment at the head of a level's text (the lines of <c>//</c> before its first field), without the
    /// slashes, lines joined by '\n'; null when it has none. Handing it back to <see cref="Write(LevelFile, string)"/>
    /// keeps a designer's note through a load and a save.
    /// </summary>
    public static string? NoteOf(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var lines = new List<string>();
        bool opened = false;
        foreach (var raw in json.Split('\n'))
        {
            var line = raw.Trim();
            if (!opened)
            {
                if (line.Length == 0) continue;
                if (!line.StartsWith('{')) return null;
                opened = true;
                line = line[1..].TrimStart();
                if (line.Length == 0) continue;
            }
            if (!line.StartsWith("//", StringComparison.Ordinal)) break;
            var text = line[2..];
            lines.Add(text.StartsWith(' ') ? text[1..] : text);
        }
        return lines.Count == 0 ? null : string.Join('\n', lines);
    }

    private static string FishOf(FishSpec f)
    {
        var p = new List<(string, string)> { ("x", Num(f.X)), ("y", Num(f.Y)) };
        if (f.RidesPin is { } pin) p.Add(("ridesPin", Str(pin)));
        if (f.SwimLeft is { } l) p.Add(("swimLeft", Num(l)));
        if (f.SwimRight is { } r) p.Add(("swimRight", Num(r)));
        return Obj(p);
    }

    private static string WallOf(WallSpec wall)
    {
        var points = "[" + string.Join(", ", wall.Points.Select(Pair)) + "]";
        return wall.Material == WallMaterial.Stone
            ? Obj(("points", points))
            : Obj(("material", Word(wall.Material)), ("points", points));
    }

    private static string PinOf(PinSpec pin)
    {
        var p = new List<(string, string)>
        {
            ("id", Str(pin.Id)), ("kind", Word(pin.Kind)), ("x", Num(pin.X)), ("y", Num(pin.Y)),
            ("angle", Num(pin.Angle)), ("length", Num(pin.Length)),
        };
        // A tap or swinging pin names its motion even at the defaults, as the game's pins do; a drag pin's
        // speed and stop time are never used, so they are written only if someone set them.
        bool moves = pin.Kind is PinKind.Tap or PinKind.Swing;
        if (moves || pin.Speed != 20f) p.Add(("speed", Num(pin.Speed)));
        if (moves || pin.StopTime != 0.5f) p.Add(("stopTime", Num(pin.StopTime)));
        if (pin.Axis is { } axis) p.Add(("axis", Word(axis)));
        Optional(p, "min", pin.Min);
        Optional(p, "max", pin.Max);
        Optional(p, "minX", pin.MinX);
        Optional(p, "maxX", pin.MaxX);
        Optional(p, "minY", pin.MinY);
        Optional(p, "maxY", pin.MaxY);
        return Obj(p);
    }

    private static string LiquidOf(LiquidSpec liquid)
    {
        var p = new List<(string, string)> { ("kind", Word(liquid.Kind)), ("count", Int(liquid.Count)) };
        if (liquid.Hardened) p.Add(("hardened", "true"));
        if (liquid.Region is { } r)
            p.Add(("region", Obj(("x", Num(r.X)), ("y", Num(r.Y)), ("width", Num(r.Width)), ("height", Num(r.Height)))));
        if (liquid.Stream is { } s)
            p.Add(("stream", Obj(("x", Num(s.X)), ("y", Num(s.Y)), ("angle", Num(s.Angle)), ("speed", Num(s.Speed)), ("width", Num(s.Width)))));
        return Obj(p);
    }

    private static string RockOf(RockSpec rock)
    {
        var p = new List<(string, string)> { ("x", Num(rock.X)), ("y", Num(rock.Y)), ("size", Word(rock.Size)) };
        if (rock.Wheel is { } wheel) p.Add(("wheel", Str(wheel)));
        return Obj(p);
    }

    private static string BoxOf(BoxSpec box)
    {
        var p = new List<(string, string)> { ("x", Num(box.X)), ("y", Num(box.Y)), ("size", Num(box.Size)) };
        NonZero(p, "angle", box.Angle);
        return Obj(p);
    }

    private static string ButtonOf(ButtonSpec button)
    {
        var p = new List<(string, string)> { ("x", Num(button.X)), ("y", Num(button.Y)) };
        if (button.PressDepth != LevelFileDefaults.PressDepth) p.Add(("pressDepth", Num(button.PressDepth)));
        return Obj(p);
    }

    private static string WheelOf(WheelSpec wheel) => Obj(
        ("id", Str(wheel.Id)), ("x", Num(wheel.X)), ("y", Num(wheel.Y)), ("radius", Num(wheel.Radius)),
        ("blades", Int(wheel.Blades)), ("angle", Num(wheel.Angle)));

    private static string BeltOf(BeltSpec belt) => Obj(("y", Num(belt.Y)), ("plates", Int(belt.Plates)), ("speed", Num(belt.Speed)));

    private static string BombOf(BombSpec bomb) => Obj(("x", Num(bomb.X)), ("y", Num(bomb.Y)), ("falls", bomb.Falls ? "true" : "false"));

    private static string EnemyOf(EnemySpec enemy)
    {
        var p = new List<(string, string)> { ("kind", Word(enemy.Kind)) };
        if (enemy.Boss is { } boss) p.Add(("boss", Int(boss)));
        p.Add(("x", Num(enemy.X)));
        p.Add(("y", Num(enemy.Y)));
        p.Add(("speed", Num(enemy.Speed)));
        if (enemy.Size != 1f) p.Add(("size", Num(enemy.Size)));
        if (enemy.Direction != WalkDirection.Right) p.Add(("direction", Word(enemy.Direction)));
        Optional(p, "patrolLeft", enemy.PatrolLeft);
        Optional(p, "patrolRight", enemy.PatrolRight);
        if (enemy.PatrolLeftPin is { } leftPin) p.Add(("patrolLeftPin", Str(leftPin)));
        if (enemy.PatrolRightPin is { } rightPin) p.Add(("patrolRightPin", Str(rightPin)));
        return Obj(p);
    }

    private static string SpikesOf(SpikesSpec spikes)
    {
        var p = new List<(string, string)> { ("x", Num(spikes.X)), ("y", Num(spikes.Y)), ("width", Num(spikes.Width)) };
        NonZero(p, "angle", spikes.Angle);
        return Obj(p);
    }

    private static string HoseOf(HoseSpec hose) => Obj(("x", Num(hose.X)), ("y", Num(hose.Y)), ("kind", Word(hose.Kind)), ("count", Int(hose.Count)));

    private static string SinkOf(SinkSpec sink)
    {
        var p = new List<(string, string)> { ("x", Num(sink.X)), ("y", Num(sink.Y)), ("width", Num(sink.Width)), ("height", Num(sink.Height)) };
        NonZero(p, "angle", sink.Angle);
        return Obj(p);
    }

    private static string GeneratorOf(GeneratorSpec g)
    {
        var p = new List<(string, string)> { ("x", Num(g.X)), ("y", Num(g.Y)), ("state", Word(g.State)), ("count", Int(g.Count)) };
        NonZero(p, "forceX", g.ForceX);
        NonZero(p, "forceY", g.ForceY);
        p.Add(("lifetime", Num(g.Lifetime)));
        return Obj(p);
    }

    private static string StepOf(SolutionStep step)
    {
        var p = new List<(string, string)>();
        Optional(p, "wait", step.Wait);
        if (step.Tap is { } tap) p.Add(("tap", Str(tap)));
        if (step.Drag is { } drag) p.Add(("drag", Str(drag)));
        Optional(p, "to", step.To);
        Optional(p, "x", step.X);
        Optional(p, "y", step.Y);
        if (step.Hold is { } hold) p.Add(("hold", "[" + string.Join(", ", hold.Select(Num)) + "]"));
        Optional(p, "seconds", step.Seconds);
        return Obj(p);
    }

    private static void AddList(List<string> fields, string name, IEnumerable<string> items, bool lineEach = false)
    {
        var list = items.ToList();
        if (list.Count > 0) fields.Add(ListField(name, list, lineEach));
    }

    private static string ListField(string name, IEnumerable<string> items, bool lineEach)
    {
        var list = items.ToList();
        if (list.Count == 0) return Field(name, "[]");
        if (list.Count == 1 && !lineEach) return Field(name, "[ " + list[0] + " ]");
        var inner = Indent + Indent;
        return Field(name, "[\n" + inner + string.Join(",\n" + inner, list) + "\n" + Indent + "]");
    }

    private static void Optional(List<(string, string)> p, string name, float? value)
    {
        if (value is { } v) p.Add((name, Num(v)));
    }

    private static void NonZero(List<(string, string)> p, string name, float value)
    {
        if (value != 0f) p.Add((name, Num(value)));
    }

    private static string Field(string name, string value) => Str(name) + ": " + value;

    private static string Obj(params (string Name, string Value)[] fields) => Obj((IEnumerable<(string, string)>)fields);

    private static string Obj(IEnumerable<(string Name, string Value)> fields)
        => "{ " + string.Join(", ", fields.Select(f => Field(f.Name, f.Value))) + " }";

    private static string Pair(float[] point) => "[" + string.Join(", ", point.Select(Num)) + "]";

    private static string Str(string text) => JsonSerializer.Serialize(text);

    private static string Word<T>(T value) where T : struct, Enum => Str(LevelWords<T>.NameOf(value));

    private static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The shortest decimal that reads back to the same float ("0.1", "-7.2", "13"), never with an exponent
    /// and never "-0", so a value moved and moved back writes as it did before.
    /// </summary>
    internal static string Num(float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a level file holds only finite numbers");
        if (value == 0f) return "0";
        var shortest = value.ToString("R", CultureInfo.InvariantCulture);
        // Far past any size a level holds a decimal cannot carry the value; the exponent form still reads.
        if (!shortest.Contains('E', StringComparison.Ordinal) || Math.Abs(value) is < 1e-20f or > 1e20f) return shortest;
        return decimal.Parse(shortest, NumberStyles.Float, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
    }
}
