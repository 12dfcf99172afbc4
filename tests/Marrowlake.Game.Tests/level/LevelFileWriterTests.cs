using System.Text.Json;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Tests.Level;

public sealed class LevelFileWriterTests
{
    // Every field of every piece, so two levels that differ anywhere write differently here.
    private static readonly JsonSerializerOptions Everything = new();

    private static string AllOf(LevelFile level) => JsonSerializer.Serialize(level, Everything);

    public static TheoryData<string> GameLevelFiles() => LevelFileTests.GameLevelFiles();

    [Theory]
    [MemberData(nameof(GameLevelFiles))]
    public void A_game_level_written_back_reads_to_the_same_level_and_writes_the_same_again(string fileName)
    {
        var text = EmbeddedLevelSource.Game.Read(fileName)!;
        var level = LevelFileReader.Parse(fileName, text);
        var note = LevelFileWriter.NoteOf(text);

        var written = LevelFileWriter.Write(level, note);
        var reread = LevelFileReader.Parse(fileName, written);

        Assert.Equal(AllOf(level), AllOf(reread));
        Assert.Equal(note, LevelFileWriter.NoteOf(written));
        Assert.Equal(written, LevelFileWriter.Write(reread, LevelFileWriter.NoteOf(written)));
        if (!WrittenBeforeTheNormalForm.Contains(fileName)) Assert.Equal(text, written);
    }

    // Game files that name some fields at their defaults or leave out ones the normal form names (a stone
    // wall's material, a tap pin's speed, an enemy walking right); every other file is in the normal form and
    // is written back byte for byte.
    private static readonly HashSet<string> WrittenBeforeTheNormalForm = new(StringComparer.Ordinal)
    {
        "level_01.json", "level_22.json", "level_23.json", "level_24.json", "level_26.json", "level_27.json",
        "level_29.json", "level_41.json", "level_46.json", "level_47.json", "level_50.json",
    };

    [Theory]
    [InlineData(-0f, "0")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-7.2f, "-7.2")]
    [InlineData(13f, "13")]
    [InlineData(15.05f, "15.05")]
    [InlineData(0.00001f, "0.00001")]
    [InlineData(2000f, "2000")]
    public void Numbers_take_their_shortest_plain_form(float value, string expected)
        => Assert.Equal(expected, LevelFileWriter.Num(value));
}
