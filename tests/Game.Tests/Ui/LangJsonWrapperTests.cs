using XOL.Core;

namespace Game.Tests.Ui;

public class LangJsonWrapperTests
{
    // Each case: table text, then the expected pairs as "key=value" joined by '|' (sorted by key).
    [Theory]
    [InlineData("{\"a\": \"x\", \"b\": \"y\"}", "a=x|b=y")]
    [InlineData("  {\n \"ui.shop\" : \"Tienda\" \n}  ", "ui.shop=Tienda")]
    [InlineData("\"a\":\"x\"", "a=x")]                                   // no braces at all
    [InlineData("{\"a\": \"a\\\"b\"}", "a=a\\\"b")]                      // escape kept as written
    [InlineData("{\"a\": \"line\\nnext\"}", "a=line\\nnext")]            // \n not decoded
    [InlineData("{\"n\": 5, \"t\": true, \"a\": \"x\"}", "a=x")]         // non-string values skipped
    [InlineData("{\"a\": \"1\", \"a\": \"2\"}", "a=2")]                 // last duplicate wins
    [InlineData("{\"o\": {\"inner\": \"v\"}, \"a\": \"x\"}", "a=x|inner=v")] // nested pairs read as top level
    [InlineData("{\"a\": \"never closed", "a=never closed")]           // runs to the end
    [InlineData("{\"a\": \"ends in \\", "a=ends in \\")]
    [InlineData("{\"a\"  \"x\"}", "")]                                  // no colon: stop
    [InlineData("{\"a\": ", "")]
    [InlineData("", "")]
    [InlineData("{}", "")]
    [InlineData("{\"e\": \"\", \"ñ\": \"España\"}", "e=|ñ=España")]
    public void Scanner_reads_string_pairs_only(string json, string expected)
    {
        var pares = new LangJsonWrapper().Parse(json);
        var actual = string.Join("|", pares.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Escaped_quote_stays_as_four_characters()
    {
        var pares = new LangJsonWrapper().Parse("{\"k\": \"a\\\"b\"}");
        Assert.Equal(['a', '\\', '"', 'b'], pares["k"].ToCharArray());
    }
}
