/*
 * Fixes the exact behaviour of the small JSON reader and writer, from accepted grammar to value
 * types. The reader takes one top-level object and returns dictionaries, lists, strings, booleans,
 * long or double numbers and a shared marker for null; whatever it refuses ends in
 * FormatException. Most tests wrap a fragment in a small object, parse it and look at the member.
 * Others cover looking up members, turning scalars into text and quoting strings, and the last one
 * joins writer and reader by parsing quoted random texts back.
 */
using System.Text;

namespace Kw5.HotUpdate.Tests.Config;

public sealed class HotUpdateJsonTests
{
    [Theory]
    [InlineData("{}")]
    [InlineData(" {} ")]
    [InlineData("\t\n\r {\t\n\r }\r\n\t")]
    public void ParseObject_AcceptsEmptyObjectWithJsonWhitespace(string json)
    {
        Assert.Empty(HotUpdateJson.ParseObject(json));
    }

    /// <summary>
    /// Texts that are not exactly one object. Only space, tab, carriage return and line feed count
    /// as whitespace, so a form feed, a no-break space, a byte order mark or a NUL around the
    /// braces fails. Literals are case-sensitive and trailing commas are errors.
    /// </summary>
    public static TheoryData<string?> NotOneObject => new()
    {
        null,
        "",
        "[]",
        "1",
        "null",
        "\"a\"",
        "{} x",
        "{}}",
        "\uFEFF{}",
        "{}\0",
        "\0{}",
        "\f{}",
        "\v{}",
        "\u00A0{}",
        "{",
        "}",
        "{\"a\":1,}",
        "{\"a\":[1,]}",
        "{a:1}",
        "{'a':1}",
        "{\"a\" 1}",
        "{\"a\":[1 2]}",
        "{\"a\":}",
        "{\"a\"}",
        "{,}",
        "{\"a\":1 \"b\":2}",
        "{\"a\":truex}",
        "{\"a\":tru}",
        "{\"a\":True}",
        "{\"a\":nul}",
        "{\"a\":NULL}",
        "{\"a\":falsey}",
        "{\"a\":1",
        "{\"a\":[1",
        "{\"a\"",
        "{1:2}",
    };

    /// <summary>
    /// With discovery enumeration disabled, the rows are read when the test runs instead of being
    /// listed as separate cases beforehand.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotOneObject), DisableDiscoveryEnumeration = true)]
    public void ParseObject_RejectsAnythingButOneObject(string? json)
    {
        Assert.Throws<FormatException>(() => HotUpdateJson.ParseObject(json));
        // The stricter mode only adds a check, so it must refuse these texts as well.
        Assert.Throws<FormatException>(() => HotUpdateJson.ParseObject(json, rejectDuplicates: true));
    }

    [Fact]
    public void ParseObject_ReadsNestedContainersWithSpaces()
    {
        var result = HotUpdateJson.ParseObject("{\"a\" : [ ] , \"b\" : { } , \"c\":[1,\"x\",true,false,null,{\"d\":[]}]}");

        Assert.Empty(Assert.IsType<List<object>>(result["a"]));
        Assert.Empty(Assert.IsType<Dictionary<string, object>>(result["b"]));
        var c = Assert.IsType<List<object>>(result["c"]);
        // The first five elements compare by value; the sixth is a container and is examined on
        // its own below.
        Assert.Equal(new object[] { 1L, "x", true, false, HotUpdateJson.Null }, c.Take(5));
        Assert.Empty(Assert.IsType<List<object>>(HotUpdateJson.Get(c[5], "d")));
    }

    /// <summary>
    /// The error keeps the framework's default message, so content of the parsed text, such as the
    /// member name here, cannot reach a log through it.
    /// </summary>
    [Fact]
    public void ParseObject_FaultCarriesNoPositionOrTextOfItsOwn()
    {
        var fault = Assert.Throws<FormatException>(() => HotUpdateJson.ParseObject("{\"secret\":x}"));
        Assert.Equal(new FormatException().Message, fault.Message);
        Assert.Null(fault.InnerException);
    }

    [Theory]
    [InlineData("{\"a\":1,\"a\":2}")]
    [InlineData("{\"o\":{\"a\":1,\"a\":2}}")]
    [InlineData("{\"o\":[{\"a\":1,\"a\":2}]}")]
    [InlineData("{\"a\":1,\"\\u0061\":2}")]
    public void ParseObject_RepeatedKey_LastWinsByDefault_FailsWhenRejected(string json)
    {
        HotUpdateJson.ParseObject(json);
        Assert.Throws<FormatException>(() => HotUpdateJson.ParseObject(json, rejectDuplicates: true));
    }

    [Fact]
    public void ParseObject_RepeatedKey_KeepsLastValue_KeysAreCaseSensitive()
    {
        var result = HotUpdateJson.ParseObject("{\"a\":1,\"\\u0061\":2,\"A\":3}");
        Assert.Equal(2L, result["a"]);
        Assert.Equal(3L, result["A"]);
        Assert.Equal(2, HotUpdateJson.ParseObject("{\"a\":1,\"A\":3}", rejectDuplicates: true).Count);
    }

    /// <summary>
    /// A member that is present but null gives the shared marker, while a missing member, a null
    /// key or a target that is not an object gives C# null. AsString maps the marker to null too,
    /// so the difference must be tested before converting.
    /// </summary>
    [Fact]
    public void Get_DistinguishesNullMemberFromMissingMember()
    {
        var result = HotUpdateJson.ParseObject("{\"a\":null,\"b\":null}");

        Assert.Same(HotUpdateJson.Null, HotUpdateJson.Get(result, "a"));
        Assert.Same(HotUpdateJson.Get(result, "a"), HotUpdateJson.Get(result, "b"));
        Assert.Same(HotUpdateJson.Null, HotUpdateJson.ParseObject("{\"z\":null}")["z"]);
        Assert.Null(HotUpdateJson.AsString(HotUpdateJson.Get(result, "a")));
        Assert.Null(HotUpdateJson.Get(result, "missing"));
        Assert.Null(HotUpdateJson.Get(result, null));
        Assert.Null(HotUpdateJson.Get(null, "a"));
        Assert.Null(HotUpdateJson.Get(new List<object> { 1L }, "a"));
        Assert.Null(HotUpdateJson.Get("a", "a"));
    }

    /// <summary>
    /// Builds a chain of nested objects: Nest(3, "{}") gives {"a":{"a":{}}}. The innermost text
    /// supplies the last level, so only objects - 1 wrappers are written.
    /// </summary>
    private static string Nest(int objects, string innermost)
    {
        // objects = 1 is the top-level object itself; each further level is the member "a".
        var builder = new StringBuilder();
        for (int i = 1; i < objects; i++) builder.Append("{\"a\":");
        builder.Append(objects >= 1 ? innermost : "");
        for (int i = 1; i < objects; i++) builder.Append('}');
        return builder.ToString();
    }

    /// <summary>
    /// The limit is 64 levels and scalars count as one. With 63 objects, a number or an empty array
    /// in the innermost sits at level 64 and passes, while an element inside that array would be at
    /// level 65 and fails.
    /// </summary>
    [Theory]
    [InlineData(64, "{}", true)]
    [InlineData(65, "{}", false)]
    [InlineData(63, "{\"a\":1}", true)]
    [InlineData(63, "{\"a\":[]}", true)]
    [InlineData(63, "{\"a\":{}}", true)]
    [InlineData(63, "{\"a\":[1]}", false)]
    [InlineData(63, "{\"a\":{\"b\":1}}", false)]
    [InlineData(200, "{}", false)]
    public void ParseObject_DepthLimit(int objects, string innermost, bool accepted)
    {
        string json = Nest(objects, innermost);
        if (accepted)
        {
            HotUpdateJson.ParseObject(json);
        }
        else
        {
            Assert.Throws<FormatException>(() => HotUpdateJson.ParseObject(json));
        }
    }

    [Fact]
    public void ParseObject_DepthLimitCountsArraysToo()
    {
        // The outer object is level 1, so 63 arrays reach level 64 exactly and one more goes over.
        string arrays = "{\"a\":" + new string('[', 63) + new string(']', 63) + "}";
        HotUpdateJson.ParseObject(arrays);
        string deeper = "{\"a\":" + new string('[', 64) + new string(']', 64) + "}";
        Assert.Throws<FormatException>(() => HotUpdateJson.ParseObject(deeper));
    }

    /// <summary>
    /// A stack overflow cannot be caught in .NET and would end the test process, so the depth must
    /// be checked on the way down, before the missing closing brackets are noticed.
    /// </summary>
    [Fact]
    public void ParseObject_HugeNestingFailsWithoutExhaustingTheStack()
    {
        Assert.Throws<FormatException>(() => HotUpdateJson.ParseObject("{\"a\":" + new string('[', 1_000_000)));
    }

    /// <summary>
    /// A number without fraction or exponent is a long if it fits and a double otherwise, so
    /// 9223372036854775807 stays exact and the next integer becomes a double. A fraction or
    /// exponent gives a double even for whole values such as 1.0 or 1e2. Values too small for a
    /// double become 0 instead of failing.
    /// </summary>
    public static TheoryData<string, object> Numbers => new()
    {
        { "0", 0L },
        { "-0", 0L },
        { "12", 12L },
        { "-12", -12L },
        { "9223372036854775807", long.MaxValue },
        { "-9223372036854775808", long.MinValue },
        { "9223372036854775808", 9223372036854775808d },
        { "-9223372036854775809", -9223372036854775809d },
        { "1.5", 1.5d },
        { "1.0", 1.0d },
        { "1e2", 100d },
        { "1E+2", 100d },
        { "1e-2", 0.01d },
        { "0.1", 0.1d },
        { "1e-400", 0d },
        { "4.9e-324", double.Epsilon },
        { "1.7976931348623157e308", double.MaxValue },
        { "-1.5E-3", -0.0015d },
    };

    [Theory]
    [MemberData(nameof(Numbers), DisableDiscoveryEnumeration = true)]
    public void ParseObject_Numbers(string number, object expected)
    {
        object value = HotUpdateJson.ParseObject("{\"n\":" + number + "}")["n"];
        Assert.IsType(expected.GetType(), value);
        Assert.Equal(expected, value);

        // In an array the number is ended by a bracket rather than a brace, which checks the other
        // place where it may stop.
        object inArray = Assert.IsType<List<object>>(HotUpdateJson.ParseObject("{\"n\":[" + number + "]}")["n"])[0];
        Assert.Equal(expected, inArray);
    }

    /// <summary>
    /// A long has no negative zero, so the sign survives only when the text has a fraction.
    /// </summary>
    [Fact]
    public void ParseObject_NegativeZeroRealKeepsItsSign_IntegerDoesNot()
    {
        Assert.True(double.IsNegative(Assert.IsType<double>(HotUpdateJson.ParseObject("{\"n\":-0.0}")["n"])));
        Assert.Equal(0L, HotUpdateJson.ParseObject("{\"n\":-0}")["n"]);
    }

    /// <summary>
    /// Covers leading zeros, a plus sign, missing digits around the point or after the exponent,
    /// and names such as NaN. Overflow to infinity is an error, unlike underflow. The last row is
    /// an Arabic-Indic digit, which Unicode calls a digit but JSON does not.
    /// </summary>
    [Theory]
    [InlineData("01")]
    [InlineData("-01")]
    [InlineData("00")]
    [InlineData("+1")]
    [InlineData(".5")]
    [InlineData("1.")]
    [InlineData("1.e2")]
    [InlineData("1e")]
    [InlineData("1e+")]
    [InlineData("1E-")]
    [InlineData("-")]
    [InlineData("--1")]
    [InlineData("0x10")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1e400")]
    [InlineData("-1e400")]
    [InlineData("1x")]
    [InlineData("1-2")]
    [InlineData("1.5.2")]
    [InlineData("١")]
    public void ParseObject_RejectsMalformedOrOutOfRangeNumbers(string number)
    {
        Assert.Throws<FormatException>(() => HotUpdateJson.ParseObject("{\"n\":" + number + "}"));
    }

    /// <summary>
    /// Leaving the long range is fine as long as a double can hold the size: 1 followed by 300
    /// zeros is read as 1e300, but 400 nines are refused.
    /// </summary>
    [Fact]
    public void ParseObject_RejectsIntegerBeyondDoubleRange()
    {
        Assert.Throws<FormatException>(() => HotUpdateJson.ParseObject("{\"n\":" + new string('9', 400) + "}"));
        Assert.Equal(1e300, HotUpdateJson.ParseObject("{\"n\":1" + new string('0', 300) + "}")["n"]);
    }

    [Fact]
    public void ParseObject_NumbersIgnoreTheCurrentCulture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes the decimal separator as a comma, so parsing or formatting by the
            // current culture would show up here.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(1.5d, HotUpdateJson.ParseObject("{\"n\":1.5}")["n"]);
            Assert.Equal("1.5", HotUpdateJson.AsString(1.5d));
            Assert.Equal("-5", HotUpdateJson.AsString(-5L));
        }
        finally
        {
            // The culture belongs to the running thread, so it must be restored even if an
            // assertion fails, or later tests could inherit it.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// JSON literals with the text they stand for. Single surrogate halves are accepted when they
    /// appear raw, and 7F needs no escape; only characters below 20 hexadecimal do.
    /// </summary>
    public static TheoryData<string, string> Strings => new()
    {
        { "\"\"", "" },
        { "\"abc\"", "abc" },
        { "\"\\\"\\\\\\/\\b\\f\\n\\r\\t\"", "\"\\/\b\f\n\r\t" },
        { "\"\\u00e9\"", "é" },
        { "\"\\u00E9\"", "é" },
        { "\"\\uD83D\\uDE00\"", "\uD83D\uDE00" },
        { "\"\\ud83d\\ude00x\"", "\uD83D\uDE00x" },
        { "\"\\u0000\"", "\0" },
        { "\"é中\u007F\"", "é中\u007F" },
        { "\"\uD800\"", "\uD800" },
        { "\"\uDC00x\uD800\"", "\uDC00x\uD800" },
        { "\"/\"", "/" },
    };

    [Theory]
    [MemberData(nameof(Strings), DisableDiscoveryEnumeration = true)]
    public void ParseObject_Strings(string literal, string expected)
    {
        Assert.Equal(expected, HotUpdateJson.ParseObject("{\"s\":" + literal + "}")["s"]);
        // Keys go through the same string rules, so each literal is also tried as a member name.
        Assert.True(HotUpdateJson.ParseObject("{" + literal + ":1}").ContainsKey(expected));
    }

    /// <summary>
    /// An escaped high surrogate must be followed directly by an escaped low one, and a low one may
    /// not stand alone. Escape letters are case-sensitive. In the unterminated rows, the text that
    /// follows becomes part of the string or of the broken escape.
    /// </summary>
    [Theory]
    [InlineData("\"\t\"")]
    [InlineData("\"\n\"")]
    [InlineData("\"\u001F\"")]
    [InlineData("\"\0\"")]
    [InlineData("\"\\uD83D\"")]
    [InlineData("\"\\uD83Dx\"")]
    [InlineData("\"\\uD83D\\n\"")]
    [InlineData("\"\\uD83D\\uD83D\"")]
    [InlineData("\"\\uD83D\\u0041\"")]
    [InlineData("\"\\uD83D\\uDE0\"")]
    [InlineData("\"\\uDE00\"")]
    [InlineData("\"\\u41\"")]
    [InlineData("\"\\u00g1\"")]
    [InlineData("\"\\x41\"")]
    [InlineData("\"\\U0041\"")]
    [InlineData("\"\\B\"")]
    [InlineData("\"\\'\"")]
    [InlineData("\"abc")]
    [InlineData("\"abc\\")]
    [InlineData("\"\\u")]
    [InlineData("\"\\u00")]
    public void ParseObject_RejectsMalformedStrings(string literal)
    {
        Assert.Throws<FormatException>(() => HotUpdateJson.ParseObject("{\"s\":" + literal + "}"));
        Assert.Throws<FormatException>(() => HotUpdateJson.ParseObject("{" + literal + ":1}"));
    }

    /// <summary>
    /// Pairing is decided among escapes only, so the escaped low half counts as standing alone even
    /// though the raw character before it would complete the pair.
    /// </summary>
    [Fact]
    public void ParseObject_RawHighSurrogateDoesNotPairWithEscapedLowSurrogate()
    {
        Assert.Throws<FormatException>(() => HotUpdateJson.ParseObject("{\"s\":\"\uD83D\\uDE00\"}"));
    }

    /// <summary>
    /// Booleans come out in .NET spelling, "True" and "False", not as JSON literals. Containers and
    /// the null marker have no text and give null, whereas an empty string stays empty.
    /// </summary>
    public static TheoryData<object?, string?> Scalars => new()
    {
        { null, null },
        { HotUpdateJson.Null, null },
        { "text", "text" },
        { "", "" },
        { true, "True" },
        { false, "False" },
        { -5L, "-5" },
        { long.MinValue, "-9223372036854775808" },
        { 1234567L, "1234567" },
        { 1.5d, "1.5" },
        { new Dictionary<string, object>(), null },
        { new List<object>(), null },
    };

    [Theory]
    [MemberData(nameof(Scalars), DisableDiscoveryEnumeration = true)]
    public void AsString_GivesTextOfScalarsOnly(object? value, string? expected)
    {
        Assert.Equal(expected, HotUpdateJson.AsString(value));
    }

    [Fact]
    public void AsString_RealTextReadsBackAsTheSameReal()
    {
        // The values mix plain fractions with very large and very small sizes; 5e-324 is the
        // smallest positive double, where any lost digit would show.
        foreach (double real in new[] { 0.1, 1e300, 5e-324, -2.5e-10, 123456789.123 })
        {
            string text = HotUpdateJson.AsString(real)!;
            Assert.DoesNotContain(",", text);
            Assert.Equal(real, HotUpdateJson.ParseObject("{\"n\":" + text + "}")["n"]);
        }
    }

    public static TheoryData<string?, string> Quotes => new()
    {
        { null, "null" },
        { "", "\"\"" },
        { "abc", "\"abc\"" },
        { "\"\\/\t\u000B\u001F\u007F\u2028", "\"\\\"\\\\/\\t\\u000b\\u001f\u007F\\u2028\"" },
        { "\b\f\n\r", "\"\\b\\f\\n\\r\"" },
        { "\0\u0001", "\"\\u0000\\u0001\"" },
        { "\u0085\u2029", "\"\\u0085\\u2029\"" },
        { "é中\uD83D\uDE00", "\"é中\uD83D\uDE00\"" },
        { "\uD800x\uDFFF", "\"\uD800x\uDFFF\"" },
    };

    [Theory]
    [MemberData(nameof(Quotes), DisableDiscoveryEnumeration = true)]
    public void Quote_WritesJsonLiteral(string? text, string expected)
    {
        Assert.Equal(expected, HotUpdateJson.Quote(text));
    }

    [Fact]
    public void Quote_OutputParsesBackToTheSameText_RandomTexts()
    {
        // The fixed seed gives the same texts on each run, so a failure can be repeated.
        var random = new Random(20261227);
        // Weighted towards the characters that need care: controls, quote, backslash, line separators, surrogates.
        char[] special = { '"', '\\', '/', '\0', '\b', '\t', '\n', '\v', '\f', '\r', '\u001F', '\u007F', '\u0085', '\u2028', '\u2029', '\uD800', '\uDBFF', '\uDC00', '\uDFFF', 'é', '中' };
        for (int run = 0; run < 5000; run++)
        {
            var chars = new char[random.Next(0, 40)];
            for (int i = 0; i < chars.Length; i++)
            {
                // Each third of the draws goes to the special list, to ASCII, or to the whole
                // range of UTF-16 units. Surrogate halves may therefore end up unpaired, which
                // works only because Quote writes them raw and the reader accepts them raw.
                chars[i] = random.Next(3) switch
                {
                    0 => special[random.Next(special.Length)],
                    1 => (char)random.Next(0, 0x80),
                    _ => (char)random.Next(0, 0x10000),
                };
            }
            string text = new string(chars);

            string quoted = HotUpdateJson.Quote(text);
            Assert.Equal(text, HotUpdateJson.ParseObject("{\"v\":" + quoted + "}")["v"]);
            // Uses the same literal as a member name, since a text has to survive in that position
            // too.
            Assert.Equal(text, Assert.Single(HotUpdateJson.ParseObject("{" + quoted + ":0}").Keys));
        }
    }
}
