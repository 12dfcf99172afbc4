using System.Text;
using Marrowlake.Engine.Net;
using Marrowlake.Game.Remote;

namespace Marrowlake.Game.Tests.Remote;

/// <summary>
/// Configuration bytes as a careless or hostile server sends them: the encoding they declare is honoured or
/// they are refused, the saved copy holds the very bytes that were read, and a bad file never replaces the
/// last good copy.
/// </summary>
public sealed class HostileXmlTests : IDisposable
{
    private const string Accented = "Évaluez Marrowlake, café à volonté";
    private readonly RemoteWorld _w = new();

    public void Dispose() => _w.Dispose();

    private string Config(string encodingName, string rateText = "Enjoying Marrowlake? Tell us with a rating.", string extra = "") =>
        _w.Sample("config.xml")
            .Replace("encoding=\"utf-8\"", $"encoding=\"{encodingName}\"", StringComparison.Ordinal)
            .Replace("Enjoying Marrowlake? Tell us with a rating.", rateText, StringComparison.Ordinal)
            .Replace("</Orlowick>", extra + "</Orlowick>", StringComparison.Ordinal);

    /// <summary>What is served, and the rate text the game must read from it (null: the file must be refused).</summary>
    private (byte[] Body, string? Read) Case(string what) => what switch
    {
        "declares UTF-16, sent as UTF-8" => (Encoding.UTF8.GetBytes(Config("UTF-16")), null),
        "declares ISO-8859-1, sent so" => (Encoding.Latin1.GetBytes(Config("ISO-8859-1", Accented)), Accented),
        "declares UTF-16 with its mark" => (Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(Config("UTF-16", Accented))).ToArray(), Accented),
        "declares US-ASCII, sent with accents" => (Encoding.Latin1.GetBytes(Config("US-ASCII", Accented)), null),
        "declares UTF-8, sent as ISO-8859-1" => (Encoding.Latin1.GetBytes(Config("utf-8", Accented)), null),
        "declares an encoding we cannot read" => (Encoding.Latin1.GetBytes(Config("x-martian", "plain")), null),
        "elements nested a thousand deep" => (Encoding.UTF8.GetBytes(Config("utf-8", extra: string.Concat(Enumerable.Repeat("<n>", 1000)) + string.Concat(Enumerable.Repeat("</n>", 1000)))), null),
        "twenty thousand elements" => (Encoding.UTF8.GetBytes(Config("utf-8", extra: string.Concat(Enumerable.Repeat("<e/>", 20_000)))), null),
        _ => throw new ArgumentException(what),
    };

    public static TheoryData<string> Cases() =>
    [
        "declares UTF-16, sent as UTF-8", "declares ISO-8859-1, sent so", "declares UTF-16 with its mark", "declares US-ASCII, sent with accents",
        "declares UTF-8, sent as ISO-8859-1", "declares an encoding we cannot read", "elements nested a thousand deep", "twenty thousand elements",
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_declared_encoding_is_honoured_or_the_bytes_are_refused_and_the_good_copy_stays(string what)
    {
        var (body, read) = Case(what);
        string savedPath = Path.Combine(_w.DataFolder, SavedCopies.ConfigFile);
        var earlier = Encoding.UTF8.GetBytes(_w.Sample("config.xml"));
        File.WriteAllBytes(savedPath, earlier);
        _w.Server.Serve(RemoteWorld.ConfigPath, body);
        _w.Server.Serve(RemoteWorld.CategoryPath, _w.Sample("puzzle.xml"));
        _w.Start();
        _w.Run(1);

        if (read is null)
        {
            Assert.False(_w.Configs.ConfigurationRead, what);
            Assert.Equal(earlier, File.ReadAllBytes(savedPath));
        }
        else
        {
            Assert.True(_w.Configs.ConfigurationRead, what);
            Assert.Equal(read, _w.Configs.RateDescriptionText);
            Assert.Equal(body, File.ReadAllBytes(savedPath));
        }
        // Either way the saved copy reads, so the promotion finds its values even offline.
        Assert.True(SafeXml.TryLoadFile(savedPath, out var saved, out var error), error);
        Assert.Equal(read ?? "Enjoying Marrowlake? Tell us with a rating.", (string?)saved.Child("RateUs")?.Attribute("RateDescription"));
        Assert.Equal(1, _w.MoreGames.showLcAd);
    }
}
