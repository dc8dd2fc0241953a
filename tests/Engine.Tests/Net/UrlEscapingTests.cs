/*
 * Checks the form encoding of URL text by comparing escaped results with literal expectations: a
 * space becomes a plus, other escaped characters become lowercase percent codes for their UTF-8
 * bytes.
 */
using Engine;

namespace Engine.Tests;

public class UrlEscapingTests
{
    /// <summary>
    /// One character can give several codes, as é does with two and 币 with three; null gives an
    /// empty text.
    /// </summary>
    [Theory]
    [InlineData("a b&c", "a+b%26c")]
    [InlineData("x=1", "x%3d1")]
    [InlineData("é", "%c3%a9")]
    [InlineData("@&;:<>=?'/\\!#%+$,{}|^[]\"`", "%40%26%3b%3a%3c%3e%3d%3f%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%22%60")]
    [InlineData("Az09-_.~*()", "Az09-_.~*()")]
    [InlineData("tab\there\nthere\u007f", "tab%09here%0athere%7f")]
    [InlineData("币", "%e5%b8%81")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Text_is_escaped_over_its_utf8_bytes(string? text, string escaped) => Assert.Equal(escaped, UrlEscaping.Escape(text));
}
