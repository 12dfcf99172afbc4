using System.Numerics;
using System.Text.Json.Nodes;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Editor;

/// <summary>
/// Every change the editor makes to its level, each one undoable: one edit is one step of the history, and a
/// drag (however many frames it lasts) is one step too. The history keeps whole states, so undo gives back
/// exactly the level as it was.
/// </summary>
public sealed class LevelEditing
{
    /// <summary>How many steps back the history reaches.</summary>
    public const int HistoryDepth = 200;

    private readonly LinkedList<string> _undo = new();
    private readonly Stack<string> _redo = new();
    private string? _dragStart;
    private List<(string List, JsonObject Piece)> _clipboard = new();

    public LevelEditing(EditedLevel level) => Level = level;

    public EditedLevel Level { get; }
    public List<PieceAt> Selection { get; } = new();
    public PieceAt? Selected => Selection.Count == 1 ? Selection[0] : null;
    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;
    /// <summary>Bumped at every change of the level (not of the selection): the canvas rebuilds when it moves.</summary>
    public int Version { get; private set; }
    /// <summary>The level has changed since it was last saved.</summary>
    public bool Unsaved { get; set; }

    public PlayField Field => new(EditedLevel.Num(PieceFields.Get(Level.Root, "field.width"), LevelFileDefaults.FieldWidth) / 2,
        EditedLevel.Num(PieceFields.Get(Level.Root, "field.height"), LevelFileDefaults.FieldHeight) / 2);

    /// <summary>Makes one change as one step of the history; a change that alters nothing leaves no step.</summary>
    public bool Change(Action<EditedLevel> edit)
    {
        string before = Level.Snapshot();
        edit(Level);
        if (Level.Snapshot() == before) return false;
        Push(before);
        return true;
    }

    private void Push(string before)
    {
        _undo.AddLast(before);
        if (_undo.Count > HistoryDepth) _undo.RemoveFirst();
        _redo.Clear();
        Changed();
    }

    private void Changed()
    {
        Version++;
        Unsaved = true;
        Selection.RemoveAll(p => Level.Piece(p) is null);
    }

    public bool Undo()
    {
        if (_undo.Count == 0) return false;
        _redo.Push(Level.Snapshot());
        Level.Restore(_undo.Last!.Value);
        _undo.RemoveLast();
        Changed();
        return true;
    }

    public bool Redo()
    {
        if (_redo.Count == 0) return false;
        _undo.AddLast(Level.Snapshot());
        Level.Restore(_redo.Pop());
        Changed();
        return true;
    }

    // ---- drags: many moves, one step ---------------------------------------------------------------

    public void BeginDrag() => _dragStart ??= Level.Snapshot();

    /// <summary>
    /// A frame of a drag: the edit is made on the level as it was when the drag began (so a snapped move never
    /// drifts), shown at once, and kept in the history only when the drag ends.
    /// </summary>
    public void DragFrom(Action<EditedLevel> edit)
    {
        BeginDrag();
        Level.Restore(_dragStart!);
        edit(Level);
        Version++;
    }

    public bool Dragging => _dragStart is not null;

    public void EndDrag()
    {
        if (_dragStart is not { } before) return;
        _dragStart = null;
        if (Level.Snapshot() != before) Push(before);
    }

    // ---- pieces --------------------------------------------------------------------------------------

    /// <summary>Adds a piece from the palette at <paramref name="at"/> (the fish is moved there instead) and selects it.</summary>
    public PieceAt Add(PaletteEntry entry, Vector2 at) => Add(entry.List, entry.Make(Level, at));

    public PieceAt Add(string list, JsonObject piece)
    {
        PieceAt added = PieceAt.Fish;
        Change(l =>
        {
            if (list == EditedLevel.FishList)
            {
                var fish = l.Piece(PieceAt.Fish)!;
                var to = PieceShapes.Anchor(list, piece) - PieceShapes.Anchor(list, fish);
                PieceShapes.Translate(list, fish, to);
                return;
            }
            var a = l.List(list);
            a.Add(piece);
            added = new PieceAt(list, a.Count - 1);
        });
        Select(added);
        return added;
    }

    public void Select(PieceAt? piece, bool add = false)
    {
        if (!add) Selection.Clear();
        if (piece is { } p && Level.Piece(p) is not null && !Selection.Contains(p)) Selection.Add(p);
    }

    public void SelectAll(IEnumerable<PieceAt> pieces)
    {
        Selection.Clear();
        Selection.AddRange(pieces.Where(p => Level.Piece(p) is not null));
    }

    /// <summary>The topmost piece under a world point: the last drawn wins, the fish and small pieces before the walls they stand on.</summary>
    public PieceAt? PieceAtPoint(Vector2 p)
    {
        PieceAt? wall = null;
        foreach (var piece in Level.Pieces().Reverse())
        {
            if (!PieceShapes.Hit(piece.List, Level.Piece(piece)!, p)) continue;
            if (piece.List == "walls") { wall ??= piece; continue; }
            return piece;
        }
        return wall;
    }

    public List<PieceAt> PiecesIn(Engine.Rendering.Rect box)
        => Level.Pieces().Where(p => box.Overlaps(PieceShapes.Bounds(p.List, Level.Piece(p)!))).ToList();

    public bool Move(IEnumerable<PieceAt> pieces, Vector2 by)
    {
        var list = pieces.ToList();
        return Change(l => MoveNow(l, list, by));
    }

    internal static void MoveNow(EditedLevel l, IEnumerable<PieceAt> pieces, Vector2 by)
    {
        foreach (var p in pieces)
            if (l.Piece(p) is { } o) PieceShapes.Translate(p.List, o, by);
    }

    public bool Rotate(float degrees) => Change(l =>
    {
        foreach (var p in Selection)
            if (l.Piece(p) is { } o) PieceShapes.Rotate(p.List, o, degrees);
    });

    public bool Grow(float step) => Change(l =>
    {
        foreach (var p in Selection)
            if (l.Piece(p) is { } o) PieceShapes.Grow(p.List, o, step);
    });

    /// <summary>Deletes the selected pieces (never the fish: a level has one), and every link that named a deleted pin or wheel.</summary>
    public bool Delete()
    {
        var doomed = Selection.Where(p => p.List != EditedLevel.FishList).ToList();
        if (doomed.Count == 0) return false;
        bool changed = Change(l =>
        {
            var gone = new HashSet<(string, string)>();
            foreach (var p in doomed.OrderByDescending(p => p.Index))
            {
                var a = l.List(p.List);
                if (a[p.Index] is JsonObject o && (string?)o["id"] is { } id) gone.Add((p.List, id));
                a.RemoveAt(p.Index);
            }
            Unlink(l, gone);
        });
        Selection.Clear();
        return changed;
    }

    /// <summary>Links to a deleted pin or wheel are dropped, so the level never names a piece it lacks.</summary>
    private static void Unlink(EditedLevel l, HashSet<(string List, string Id)> gone)
    {
        if (gone.Count == 0) return;
        void Drop(JsonObject o, string field, string list)
        {
            if ((string?)o[field] is { } id && gone.Contains((list, id))) o.Remove(field);
        }
        if (l.Piece(PieceAt.Fish) is { } fish)
        {
            Drop(fish, "ridesPin", "pins");
            if (fish["ridesPin"] is null) l.Root["isDragPinLevel"] = false;
        }
        foreach (var r in l.List("rocks").OfType<JsonObject>()) Drop(r, "wheel", "wheels");
        foreach (var e in l.List("enemies").OfType<JsonObject>())
        {
            Drop(e, "patrolLeftPin", "pins");
            Drop(e, "patrolRightPin", "pins");
        }
        var steps = l.List("solution");
        for (int i = steps.Count - 1; i >= 0; i--)
            if (steps[i] is JsonObject s && ((string?)s["tap"] ?? (string?)s["drag"]) is { } id && gone.Contains(("pins", id))) steps.RemoveAt(i);
    }

    public void Copy()
    {
        _clipboard = Selection.Where(p => p.List != EditedLevel.FishList)
            .Select(p => (p.List, (JsonObject)Level.Piece(p)!.DeepClone())).ToList();
    }

    public bool CanPaste => _clipboard.Count > 0;

    /// <summary>Puts copies of the clipboard's pieces into the level, <paramref name="offset"/> away, with fresh ids, and selects them.</summary>
    public bool Paste(Vector2 offset)
    {
        if (_clipboard.Count == 0) return false;
        var pasted = new List<PieceAt>();
        bool changed = Change(l =>
        {
            foreach (var (list, piece) in _clipboard)
            {
                var copy = (JsonObject)piece.DeepClone();
                if ((string?)copy["id"] is { } id) copy["id"] = l.FreeId(list, list == "wheels" ? "wheel" : "pin");
                PieceShapes.Translate(list, copy, offset);
                var a = l.List(list);
                a.Add(copy);
                pasted.Add(new PieceAt(list, a.Count - 1));
            }
        });
        SelectAll(pasted);
        return changed;
    }

    public bool Duplicate(Vector2 offset)
    {
        Copy();
        return Paste(offset);
    }

    // ---- fields ----------------------------------------------------------------------------------------

    /// <summary>The object the panel edits: the selected piece, or the level itself when nothing (or several) is selected.</summary>
    public (JsonObject Target, IReadOnlyList<PieceField> Fields) PanelTarget()
    {
        if (Selected is { } p && Level.Piece(p) is { } o) return (o, PieceFields.Of(p.List, o).ToList());
        return (Level.Root, PieceFields.Level);
    }

    /// <summary>Steps a field by its step times <paramref name="steps"/> (numbers), or to the next or previous word or link.</summary>
    public bool Step(string path, int steps)
    {
        var (target, fields) = PanelTarget();
        var f = fields.FirstOrDefault(x => x.Path == path);
        if (f is null) return false;
        var isPin = Selected is { List: "pins" };
        return Change(l =>
        {
            var node = PieceFields.Get(target, path);
            switch (f.Kind)
            {
                case FieldKind.Switch:
                    bool on = node is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.True;
                    PieceFields.Set(target, path, JsonValue.Create(!on));
                    break;
                case FieldKind.Word:
                case FieldKind.Link:
                    var names = f.Kind == FieldKind.Word ? f.Words.ToList() : f.Links!(l);
                    string? now = node is JsonValue w && w.GetValueKind() == System.Text.Json.JsonValueKind.String ? (string)w! : null;
                    // A link cycles through its names and "none"; a word through its words.
                    var choices = f.Optional ? names.Cast<string?>().Prepend(null).ToList() : names.Cast<string?>().ToList();
                    if (choices.Count == 0) return;
                    int at = choices.IndexOf(now);
                    int next = ((at < 0 ? 0 : at + steps) % choices.Count + choices.Count) % choices.Count;
                    PieceFields.Set(target, path, choices[next] is { } word ? JsonValue.Create(word) : null);
                    break;
                default:
                    float value = node is null ? (f.Optional ? DefaultOfOptional(target, f) : f.Default) : EditedLevel.Num(node) + f.Step * steps;
                    if (node is null && !f.Optional) value += f.Step * steps;
                    value = PieceFields.Clamp(f, target, Field, value);
                    // A pin's speed may be negative (a swing clockwise) but never 0.
                    if (isPin && path == "speed" && value == 0) value = f.Step * steps;
                    PieceFields.Set(target, path, JsonValue.Create(value));
                    break;
            }
            Settle(target, path);
        });
    }

    /// <summary>Sets a number field to a value (clamped to its range).</summary>
    public bool SetNumber(string path, float value)
    {
        var (target, fields) = PanelTarget();
        var f = fields.FirstOrDefault(x => x.Path == path);
        if (f is null || f.Kind is not (FieldKind.Number or FieldKind.Whole)) return false;
        return Change(_ =>
        {
            PieceFields.Set(target, path, JsonValue.Create(PieceFields.Clamp(f, target, Field, value)));
            Settle(target, path);
        });
    }

    /// <summary>Clears an optional field (a link, a patrol end), leaving it to the format's default.</summary>
    public bool Clear(string path)
    {
        var (target, fields) = PanelTarget();
        var f = fields.FirstOrDefault(x => x.Path == path);
        if (f is null || !f.Optional) return false;
        return Change(_ => { PieceFields.Set(target, path, null); Settle(target, path); });
    }

    private static float DefaultOfOptional(JsonObject target, PieceField f)
    {
        float x = EditedLevel.Num(target["x"]);
        return f.Path switch
        {
            "swimLeft" or "patrolLeft" => x - 4,
            "swimRight" or "patrolRight" => x + 4,
            _ => f.Default,
        };
    }

    /// <summary>
    /// Keeps a piece whole after one of its fields changed: a pin turned into another kind takes that kind's
    /// fields and drops the others; the fish riding a pin makes the level a drag-pin level.
    /// </summary>
    private void Settle(JsonObject target, string path)
    {
        if (Selected is { List: "pins" } && path is "kind" or "axis")
        {
            string kind = (string?)target["kind"] ?? "tap";
            float x = EditedLevel.Num(target["x"]), y = EditedLevel.Num(target["y"]);
            foreach (var f in new[] { "axis", "min", "max", "minX", "maxX", "minY", "maxY", "speed", "stopTime" })
                if (!(kind == "drag" && f is "axis" or "min" or "max") && !(kind == "freeDrag" && f is "minX" or "maxX" or "minY" or "maxY") && !(kind is "tap" or "swing" && f is "speed" or "stopTime"))
                    target.Remove(f);
            if (kind == "drag")
            {
                bool ay = (string?)target["axis"] == "y";
                target["axis"] = ay ? "y" : "x";
                if (path == "axis" || target["min"] is null) { target["min"] = PieceShapes.Round((ay ? y : x) - 4); target["max"] = PieceShapes.Round((ay ? y : x) + 4); }
            }
            else if (kind == "freeDrag" && target["minX"] is null)
            {
                target["minX"] = PieceShapes.Round(x - 4); target["maxX"] = PieceShapes.Round(x + 4);
                target["minY"] = PieceShapes.Round(y - 3); target["maxY"] = PieceShapes.Round(y + 3);
            }
            else if (kind is "tap" or "swing" && target["speed"] is null)
            {
                target["speed"] = kind == "swing" ? -180 : 20;
                target["stopTime"] = 0.5f;
            }
        }
        if (Selected is { List: "liquids" } && path == "kind" && (string?)target["kind"] != "lava") target.Remove("hardened");
        if (Selected is { List: "enemies" } && path == "kind")
        {
            if ((string?)target["kind"] == "boss") target["boss"] ??= 1;
            else target.Remove("boss");
        }
        if (Selected is { List: EditedLevel.FishList } && path == "ridesPin") Level.Root["isDragPinLevel"] = target["ridesPin"] is not null;
    }

    // ---- the solution ----------------------------------------------------------------------------------

    /// <summary>Takes a played solution as the level's own (one step of the history).</summary>
    public bool SetSolution(IEnumerable<SolutionStep> steps)
    {
        var node = System.Text.Json.JsonSerializer.SerializeToNode(steps.ToList(), EditedLevel.Options)!;
        return Change(l => l.Root["solution"] = node);
    }
}
