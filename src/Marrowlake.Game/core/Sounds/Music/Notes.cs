namespace Marrowlake.Game.Core.Sounds.Music;

/// <summary>Note names to MIDI numbers ("C4" = 60, "F#3", "Bb5"), so the scores below read like music.</summary>
internal static class Notes
{
    public static int N(string name)
    {
        int i = 0;
        int pc = char.ToUpperInvariant(name[i++]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new ArgumentException($"bad note '{name}'"),
        };
        if (i < name.Length && name[i] == '#') { pc++; i++; }
        else if (i < name.Length && name[i] == 'b') { pc--; i++; }
        int octave = int.Parse(name.AsSpan(i), System.Globalization.CultureInfo.InvariantCulture);
        return (octave + 1) * 12 + pc;
    }

    /// <summary>A melody line: "E5:0:1 G5:1:1" = note, start beat within the bar, length in beats.</summary>
    public readonly record struct Event(int Midi, double Beat, double Beats);

    public static Event[] Bar(string line) => line
        .Split(' ', StringSplitOptions.RemoveEmptyEntries)
        .Select(tok =>
        {
            var parts = tok.Split(':');
            return new Event(N(parts[0]), double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture),
                double.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
        })
        .ToArray();

    public static int[] Chord(string notes) => notes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(N).ToArray();
}
