/*
 * Feeds damaged level files to the reader and plays some of those it accepts. One test spoils a
 * single field of the first level by name and expects a refusal that points at that field. The
 * other changes numbers and lists at random in the game's own files, requires the reader to answer
 * without throwing, and keeps up to ten accepted files to run in a scene. Both work on JSON trees
 * parsed afresh for each use, so one sample's damage does not reach the next.
 */
using System.Text.Json.Nodes;
using CsCheck;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;
using Marrowlake.Game.Scenes;

namespace Marrowlake.Game.Tests.Level;

/// <summary>
/// Level files with pieces too big, too far or too many: refused by the reader with the field that is wrong,
/// and, for whatever the reader lets through, a level that loads and plays without a throw or a hang.
/// </summary>
public sealed class HostileLevelFileTests
{
    /// <summary>
    /// The parser rejects comments by default, so they have to be skipped for a level file that
    /// carries them to load.
    /// </summary>
    private static readonly System.Text.Json.JsonDocumentOptions Commented = new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip };

    private static JsonNode Read(string file) => JsonNode.Parse(EmbeddedLevelSource.Game.Read(file)!, null, Commented)!;

    private static JsonObject FirstLevel() => Read("level_01.json").AsObject();

    /// <summary>
    /// A regular polygon of n corners around the origin: n = 4 with r = 5 gives (5, 0), (0, 5),
    /// (−5, 0), (0, −5). At 8000 corners neighbours are still about 0.004 apart, so rounding to
    /// four decimals does not merge them.
    /// </summary>
    private static JsonArray Ring(int n, float r = 5)
    {
        var pts = new JsonArray();
        for (int i = 0; i < n; i++)
        {
            double a = 2 * Math.PI * i / n;
            pts.Add(new JsonArray(Math.Round(r * Math.Cos(a), 4), Math.Round(r * Math.Sin(a), 4)));
        }
        return pts;
    }

    /// <summary>Each spoilt file and the field its refusal must name (or a part of it).</summary>
    public static TheoryData<string, string> Spoilt() => new()
    {
        { "a pin 1e10 long", "pins[0].length" },
        { "a box 1e30 wide", "woodboxes[0]" },
        { "a liquid region 3.4e38 high", "liquids[0].region" },
        { "a wall of 8000 points", "walls[4].points" },
        { "three hundred bombs", "bombs" },
        { "fifty thousand particles", "liquids" },
        { "spikes reaching off the field", "spikes[0]" },
        { "a wheel larger than the field", "wheels[0]" },
        { "a drag pin sliding off the field", "pins[1].min" },
        { "a pin shaft out of the field", "pins[0].length" },
    };

    /// <summary>
    /// Damages one thing in an otherwise untouched first level, so the refusal can be traced to it.
    /// The names must match those in the table above; a name with no case here returns the level as
    /// it was.
    /// </summary>
    private static JsonObject Spoil(string what)
    {
        var l = FirstLevel();
        var pin = l["pins"]![0]!.AsObject();
        switch (what)
        {
            case "a pin 1e10 long": pin["length"] = 1e10; break;
            // Replaces the whole list, so the spoilt box is at index 0 whatever the level held.
            case "a box 1e30 wide": l["woodboxes"] = new JsonArray(new JsonObject { ["x"] = 0, ["y"] = 0, ["size"] = 1e30 }); break;
            // Just under the largest finite float, so the value survives conversion and has to be
            // caught by its size.
            case "a liquid region 3.4e38 high": l["liquids"]![0]!["region"]!["height"] = 3.4e38; break;
            // The ring is only 5 in radius and fits the field; its number of points is what is
            // wrong. It is appended, hence the index 4 in the expected field.
            case "a wall of 8000 points": l["walls"]!.AsArray().Add(new JsonObject { ["points"] = Ring(8000) }); break;
            case "three hundred bombs":
                var bombs = new JsonArray();
                // Lays the bombs in 30 columns and 10 rows, x from −15 to 14 and y from −5 to 4,
                // so that their number and not their place is refused.
                for (int i = 0; i < 300; i++) bombs.Add(new JsonObject { ["x"] = i % 30 - 15, ["y"] = i / 30 - 5 });
                l["bombs"] = bombs;
                break;
            case "fifty thousand particles":
                var liquids = new JsonArray();
                // 17 regions of 3000 make 51,000 particles, so the sum over the list is what goes
                // too far.
                for (int i = 0; i < 17; i++)
                    liquids.Add(new JsonObject { ["kind"] = "water", ["count"] = 3000, ["region"] = new JsonObject { ["x"] = 0, ["y"] = 3, ["width"] = 4, ["height"] = 4 } });
                l["liquids"] = liquids;
                break;
            case "spikes reaching off the field": l["spikes"] = new JsonArray(new JsonObject { ["x"] = 15, ["y"] = -9, ["width"] = 1e9 }); break;
            case "a wheel larger than the field": l["wheels"] = new JsonArray(new JsonObject { ["id"] = "w", ["x"] = 0, ["y"] = 0, ["radius"] = 30 }); break;
            case "a drag pin sliding off the field":
                // Added after the level's own pin, which is why the refusal names pins[1].
                l["pins"]!.AsArray().Add(new JsonObject { ["id"] = "lift", ["kind"] = "drag", ["x"] = 0, ["y"] = 0, ["length"] = 3, ["axis"] = "y", ["min"] = -1e10, ["max"] = 5 });
                break;
            // Unlike 1e10 above, 30 is a modest number; the shaft is refused for where it ends.
            case "a pin shaft out of the field": pin["length"] = 30; break;
        }
        return l;
    }

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_piece_too_big_too_far_or_too_many_is_refused_naming_its_field(string what, string field)
    {
        string json = Spoil(what).ToJsonString();
        Assert.False(LevelFileReader.TryParse("level_01.json", json, out _, out var error), what);
        // One matching problem is enough, and others may stand beside it. The prefix lets
        // "woodboxes[0]" match a problem on any field of that box.
        Assert.Contains(error!.Problems, p => p.Field.StartsWith(field, StringComparison.Ordinal));
    }

    // ---- fuzz -------------------------------------------------------------------------------------

    private static readonly Gen<double> Hostile = Gen.OneOf(
        Gen.Double[-20, 20], Gen.Double[-1e6, 1e6], Gen.Const(1e10), Gen.Const(1e30), Gen.Const(3.4e38), Gen.Const(-3.4e38),
        Gen.Const(0.0), Gen.Const(-1.0), Gen.Const(1e-30), Gen.Const(2147483648.0), Gen.Const(1e300));

    /// <summary>Every number of a level file, each replaced now and then by a hostile one; now and then a list repeated.</summary>
    private static JsonNode? Mutate(JsonNode? node, PCG pcg)
    {
        switch (node)
        {
            case JsonObject o:
                // The keys are listed first because the object is written to during the loop. Each
                // value is cloned because a JSON node can have only one parent, and setting one
                // that still has another throws.
                foreach (var key in o.Select(p => p.Key).ToList())
                    o[key] = Mutate(o[key]?.DeepClone(), pcg);
                return o;
            case JsonArray a:
                var copy = new JsonArray();
                foreach (var item in a) copy.Add(Mutate(item?.DeepClone(), pcg));
                // About one filled list in sixty grows by repeating its items in turn, each
                // mutated separately. The bound is drawn again on every pass, so at least 50 and
                // at most 449 items are added.
                if (a.Count > 0 && pcg.Next() % 60 == 0)
                    for (int i = 0; i < 50 + (int)(pcg.Next() % 400); i++) copy.Add(Mutate(a[i % a.Count]?.DeepClone(), pcg));
                return copy;
            // TryGetValue lets numbers through and leaves out strings and booleans; about one
            // number in fifty is then replaced.
            case JsonValue v when v.TryGetValue<double>(out _) && pcg.Next() % 50 == 0:
                // The replacement may be an ordinary coordinate within ±20, a tiny 1e-30,
                // 2147483648, which is one more than an int holds, or 1e300, which is beyond a
                // float.
                return JsonValue.Create(Hostile.Generate(pcg, null, out _));
            default:
                return node;
        }
    }

    [Fact]
    public void Mutated_level_files_are_refused_or_load_and_play_for_a_fixed_budget()
    {
        // The fixed seed gives the same mutants on each run, so a failure can be repeated.
        var pcg = new PCG(7, 20270102);
        var names = EmbeddedLevelSource.Game.FileNames.ToArray();
        var playable = new MemoryLevelSource();
        int accepted = 0;
        // Takes the files in turn. Once ten mutants are kept, the remaining samples still try the
        // reader.
        for (int sample = 0; sample < 400; sample++)
        {
            string name = names[sample % names.Length];
            var mutant = Mutate(Read(name), pcg)!;
            // The reader either gives a level or says what is wrong; any other exception fails the run.
            if (LevelFileReader.TryParse(name, mutant.ToJsonString(), out _, out _) && accepted < 10)
            {
                // Keep a few that pass, one per level number, to play below.
                int slot = accepted + 1;
                // The number inside the file is changed along with its name, and the result is
                // read again before it is kept. A refusal here leaves the count alone, so the next
                // candidate takes the same slot and the slots stay without gaps.
                mutant["level"] = slot;
                string slotName = LevelFileReader.FileNameOf(slot);
                if (LevelFileReader.TryParse(slotName, mutant.ToJsonString(), out _, out _))
                {
                    playable.Add(slotName, mutant.ToJsonString());
                    accepted++;
                }
            }
        }
        // Without this the loop below could run over nothing and the test would pass without
        // playing a level.
        Assert.True(accepted > 0, "no mutant passed the reader: the fuzz plays nothing");

        using var w = new LevelSceneWorld(playable, strict: false);
        foreach (var file in playable.FileNames)
        {
            int level = LevelFileReader.LevelNumberOf(file)!.Value;
            w.Choose(level);
            // Plays 90 frames of each level with no input, then searches the host's log, where a
            // failure may be written instead of being thrown to the test.
            w.Host.Step(90);
            Assert.DoesNotContain(w.Host.Log.Lines, l => l.Contains("failed:", StringComparison.Ordinal));
        }
    }
}
