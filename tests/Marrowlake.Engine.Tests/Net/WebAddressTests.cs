/*
 * Pins down the string rules of WebAddress: which texts count as web addresses, how a relative
 * path is joined to a base, and how a query value is set. The methods are called directly with
 * literal text, and no request is sent.
 */
using Marrowlake.Engine.Net;

namespace Marrowlake.Engine.Tests.Net;

public sealed class WebAddressTests
{
    /// <summary>
    /// The scheme matches in any letter case, but a missing scheme, a space in the host, a line
    /// break or a leading dash is enough for refusal.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/app?id=1", true)]
    [InlineData("http://127.0.0.1:8080/x.png", true)]
    [InlineData("HTTPS://Example.org", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.org/a", false)]
    [InlineData("/relative/path", false)]
    [InlineData("example.org", false)]
    [InlineData("https://exa mple.org", false)]
    [InlineData("https://example.org/\n--help", false)]
    [InlineData("-https://example.org", false)]
    [InlineData("", false)]
    public void Only_absolute_http_and_https_addresses_pass(string text, bool ok)
        => Assert.Equal(ok, WebAddress.IsWebAddress(text));

    /// <summary>
    /// A base gives the same result with or without its final slash; ordinary relative resolution
    /// would drop "games" when the slash is missing. An unusable base gives an empty string, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("https://files.example.org", "commonmenuadxml/puzzle.xml", "https://files.example.org/commonmenuadxml/puzzle.xml")]
    [InlineData("https://files.example.org/games/", "commonmenuadxml/puzzle.xml", "https://files.example.org/games/commonmenuadxml/puzzle.xml")]
    [InlineData("https://files.example.org/games", "commonmenuadxml/puzzle.xml", "https://files.example.org/games/commonmenuadxml/puzzle.xml")]
    [InlineData("not an address", "commonmenuadxml/puzzle.xml", "")]
    public void Combine_puts_the_path_under_the_base(string b, string rel, string expected)
        => Assert.Equal(expected, WebAddress.Combine(b, rel));

    /// <summary>
    /// Other parameters keep their place, while an existing id is replaced instead of being added
    /// twice.
    /// </summary>
    [Theory]
    [InlineData("https://store.example.org/details", "https://store.example.org/details?id=com.a.b")]
    [InlineData("https://store.example.org/details?hl=en", "https://store.example.org/details?hl=en&id=com.a.b")]
    [InlineData("https://store.example.org/details?id=old", "https://store.example.org/details?id=com.a.b")]
    public void WithQuery_sets_the_identifier(string b, string expected)
        => Assert.Equal(expected, WebAddress.WithQuery(b, "id", "com.a.b"));

    /// <summary>
    /// Left unescaped, the ampersand would end the value at "a" and start a second parameter.
    /// </summary>
    [Fact]
    public void WithQuery_escapes_the_value()
        => Assert.Equal("https://s.example.org/d?id=a%26b%3Dc", WebAddress.WithQuery("https://s.example.org/d", "id", "a&b=c"));
}
