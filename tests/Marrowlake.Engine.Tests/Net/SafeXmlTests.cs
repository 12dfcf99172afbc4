/*
 * Checks that SafeXml reads plain XML but reports failure, with a message rather than an
 * exception, for broken text and for documents that carry a doctype. Text goes through TryParse
 * and files through TryLoadFile, and both are held to the doctype rule.
 */
using Marrowlake.Engine.Net;

namespace Marrowlake.Engine.Tests.Net;

public sealed class SafeXmlTests
{
    /// <summary>
    /// The first string of each row is only a label, shown when the assertion fails. In the first
    /// row lol3 stands for 10 × 10 copies of "lol", just 300 characters, so a parser that did
    /// expand it would fail the assertion quickly instead of exhausting memory.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "entity expansion", """<?xml version="1.0"?><!DOCTYPE lolz [<!ENTITY lol "lol"><!ENTITY lol2 "&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;"><!ENTITY lol3 "&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;">]><Orlowick><GameVersion armv7="&lol3;" /></Orlowick>""" },
        { "external entity", """<?xml version="1.0"?><!DOCTYPE r [<!ENTITY x SYSTEM "file:///etc/passwd">]><Orlowick><GameVersion armv7="&x;" /></Orlowick>""" },
        { "external dtd", """<?xml version="1.0"?><!DOCTYPE Orlowick SYSTEM "http://127.0.0.1:9/evil.dtd"><Orlowick/>""" },
        { "not xml", "<html><body>502 Bad Gateway" },
        { "plain text", "hello" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_or_broken_text_reads_as_nothing(string what, string text)
    {
        Assert.False(SafeXml.TryParse(text, out _, out var error), what);
        Assert.NotEqual("", error);
    }

    [Fact]
    public void A_plain_document_reads_and_children_are_found_by_name()
    {
        Assert.True(SafeXml.TryParse("""<Orlowick><GameVersion armv7="1.2" /></Orlowick>""", out var doc, out _));
        Assert.Equal("1.2", (string?)doc.Child("GameVersion")?.Attribute("armv7"));
        Assert.Null(doc.Child("Missing"));
    }

    [Fact]
    public void A_file_with_a_doctype_reads_as_nothing()
    {
        var path = Path.Combine(Path.GetTempPath(), $"ml-{Guid.NewGuid():N}.xml");
        // This entity is tiny and refers to nothing outside, so the doctype itself has to cause
        // the refusal.
        File.WriteAllText(path, """<!DOCTYPE r [<!ENTITY a "b">]><r>&a;</r>""");
        try { Assert.False(SafeXml.TryLoadFile(path, out _, out _)); }
        finally { File.Delete(path); }
        Assert.False(SafeXml.TryLoadFile(path, out _, out var missing));
        Assert.Equal("no such file", missing);
    }
}
