/*
 * Pins down the JSON that RecordSerializer writes and what it accepts when reading, with small
 * record types declared inside the test class. Sample gathers the supported kinds of field next to
 * members that must stay out; NewSample fills it and SampleGolden holds its exact pretty form.
 * Output follows declaration order, so renaming, moving or adding a field in these types changes
 * the expected texts.
 */
using System.Text;
using System.Text.Json;
using Tavro.Content;

namespace Tavro.Tests.Content;

public sealed class RecordSerializerTests
{
    public sealed class Entry
    {
        public string? name;
        public long size;
    }

    public sealed class Inner
    {
        public bool flag;
    }

    /// <summary>
    /// Has neither fields nor properties, and is written as {} on one line even in the pretty form.
    /// </summary>
    public sealed class Empty
    {
    }

    public enum Mode
    {
        Off = 0,
        /// <summary>
        /// The value differs from the member's position, so the 3 in the output shows that the
        /// number is written, not the index or the name.
        /// </summary>
        On = 3,
    }

    public class Sample
    {
        public int count;
        public bool enabled;
        public string? text;
        public string? missing;
        public Inner? inner;
        public Inner? noInner;
        public Empty? empty;
        public List<Entry> entries = new();
        public Entry[] none = Array.Empty<Entry>();
        public int[]? numbers;
        public List<string?>? words;
        public Mode mode;
        public double ratio;
        /// <summary>
        /// This member and the three after it must not be written: read-only, marked, static, and a
        /// property of a type that has fields. Their values differ from the defaults, which lets
        /// the reading test see that they were left alone.
        /// </summary>
        public readonly int ignoredReadOnly = 7;
        [NotSerialized] public int ignoredMarked = 9;
        public static int IgnoredStatic = 11;
        public int IgnoredProperty { get; set; } = 13;
    }

    /// <summary>
    /// Inherited fields come first in the output, then extra.
    /// </summary>
    public sealed class Derived : Sample
    {
        public string? extra;
    }

    /// <summary>
    /// Has no public fields, so its properties are written instead. Second precedes First to tell
    /// declaration order from alphabetical order, and Computed is left out because it cannot be
    /// set.
    /// </summary>
    public sealed class PropertyRecord
    {
        public string? Second { get; set; } = "b";
        public int First { get; set; } = 1;
        public int Computed => 5;
    }

    /// <summary>
    /// Leaves missing and noInner null to show that nulls are written. The entries initialiser adds
    /// to the list Sample has already constructed, and long.MaxValue would lose digits if it passed
    /// through a double.
    /// </summary>
    private static Sample NewSample() => new()
    {
        count = -42,
        enabled = true,
        text = "quote \" slash \\ tab \t line \n cr \r bell \u0007 nul \0 del \u007f 中文 😀 / é",
        inner = new Inner { flag = true },
        empty = new Empty(),
        entries = { new Entry { name = "a.dll.bytes", size = 1 }, new Entry { name = null, size = long.MaxValue } },
        numbers = new[] { 1, 2 },
        words = new List<string?> { "x", null },
        mode = Mode.On,
        ratio = 0.1,
    };

    // The frozen form: every release digest depends on these bytes, so this text never changes.
    private const string SampleGolden =
        "{\n" +
        "    \"count\": -42,\n" +
        "    \"enabled\": true,\n" +
        "    \"text\": \"quote \\\" slash \\\\ tab \\t line \\n cr \\r bell \\u0007 nul \\u0000 del \u007f 中文 😀 / é\",\n" +
        "    \"missing\": null,\n" +
        "    \"inner\": {\n" +
        "        \"flag\": true\n" +
        "    },\n" +
        "    \"noInner\": null,\n" +
        "    \"empty\": {},\n" +
        "    \"entries\": [\n" +
        "        {\n" +
        "            \"name\": \"a.dll.bytes\",\n" +
        "            \"size\": 1\n" +
        "        },\n" +
        "        {\n" +
        "            \"name\": null,\n" +
        "            \"size\": 9223372036854775807\n" +
        "        }\n" +
        "    ],\n" +
        "    \"none\": [],\n" +
        "    \"numbers\": [\n" +
        "        1,\n" +
        "        2\n" +
        "    ],\n" +
        "    \"words\": [\n" +
        "        \"x\",\n" +
        "        null\n" +
        "    ],\n" +
        "    \"mode\": 3,\n" +
        "    \"ratio\": 0.1\n" +
        "}";

    [Fact]
    public void ToJson_PrettyFormMatchesGoldenBytes()
    {
        string json = RecordSerializer.ToJson(NewSample(), prettyPrint: true);

        // The pretty form uses "\n" and four spaces on all platforms. Control characters below
        // U+0020 are escaped, while U+007F, the slash, Chinese text and a paired emoji stay as
        // they are.
        Assert.Equal(Encoding.UTF8.GetBytes(SampleGolden), Encoding.UTF8.GetBytes(json));
    }

    [Fact]
    public void ToJson_CompactFormHasNoWhiteSpaceOutsideTexts()
    {
        // A double of zero is written as 0, without a decimal point, and the space inside "a b" is
        // kept.
        string json = RecordSerializer.ToJson(new Derived { count = 1, extra = "a b", entries = { new Entry() } });

        Assert.Equal(
            "{\"count\":1,\"enabled\":false,\"text\":null,\"missing\":null,\"inner\":null,\"noInner\":null,\"empty\":null," +
            "\"entries\":[{\"name\":null,\"size\":0}],\"none\":[],\"numbers\":null,\"words\":null,\"mode\":0,\"ratio\":0,\"extra\":\"a b\"}",
            json);
    }

    [Fact]
    public void ToJson_RecordWithoutFieldsUsesItsPropertiesInDeclarationOrder()
    {
        Assert.Equal("{\n    \"Second\": \"b\",\n    \"First\": 1\n}", RecordSerializer.ToJson(new PropertyRecord(), true));
    }

    // Code units go in as numbers: a lone surrogate would not survive the test runner's own data transport.
    [Theory]
    [InlineData(new int[] { 0xD800 }, "\"\\ud800\"")]
    [InlineData(new int[] { 'a', 0xDC00, 'b' }, "\"a\\udc00b\"")]
    [InlineData(new int[] { 0xDC00, 0xD800 }, "\"\\udc00\\ud800\"")]
    [InlineData(new int[] { 0x1F, 0x08, 0x0C }, "\"\\u001f\\b\\f\"")]
    public void ToJson_EscapesControlsAndUnpairedSurrogates(int[] codeUnits, string expected)
    {
        // Rebuilds the text from its code units. A surrogate without its partner is escaped in
        // lowercase hex, and so are both halves in the wrong order, as with 0xDC00 followed by
        // 0xD800.
        string text = new string(codeUnits.Select(c => (char)c).ToArray());

        string json = RecordSerializer.ToJson(new Entry { name = text });

        Assert.Equal("{\"name\":" + expected + ",\"size\":0}", json);
    }

    [Fact]
    public void FromJson_ReadsBackWhatWasWritten()
    {
        foreach (bool pretty in new[] { true, false })
        {
            Sample original = NewSample();
            Sample read = RecordSerializer.FromJson<Sample>(RecordSerializer.ToJson(original, pretty));

            // The records define no equality, so both are written again and their texts compared.
            Assert.Equal(RecordSerializer.ToJson(original, true), RecordSerializer.ToJson(read, true));
        }
    }

    [Fact]
    public void FromJson_AbsentKeysKeepConstructedValuesAndUnknownKeysAreSkipped()
    {
        // Leaves entries out, so the list made by the constructor has to survive. Keys naming
        // members that are not serialised are skipped like unknown ones.
        Sample read = RecordSerializer.FromJson<Sample>("{\"count\": 5, \"unknown\": [1, {\"x\": 2}], \"ignoredMarked\": 1, \"IgnoredProperty\": 2}");

        Assert.Equal(5, read.count);
        Assert.Null(read.text);
        Assert.Empty(read.entries);
        Assert.Equal(9, read.ignoredMarked);
        Assert.Equal(13, read.IgnoredProperty);
    }

    [Theory]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("12")]
    [InlineData("not json")]
    [InlineData("{\"count\": \"5\"}")]
    [InlineData("{\"count\": 1.5}")]
    [InlineData("{\"entries\": {}}")]
    [InlineData("{\"count\": 1")]
    public void FromJson_TextThatIsNotARecordFails(string json)
    {
        // Accepts types derived from JsonException too, since the parser may throw one for
        // malformed text. Even "null" must fail instead of giving a null record, and neither "5"
        // in quotes nor 1.5 is converted to an int.
        Assert.ThrowsAny<JsonException>(() => RecordSerializer.FromJson<Sample>(json));
    }

    [Fact]
    public void ToJson_RejectsValuesRecordsDoNotHold()
    {
        Assert.Throws<ArgumentNullException>(() => RecordSerializer.ToJson(null!));
        Assert.Throws<NotSupportedException>(() => RecordSerializer.ToJson(new Holder { value = Guid.Empty }));
        // JSON has no number form for NaN, so it is refused rather than written as some other
        // value.
        Assert.Throws<NotSupportedException>(() => RecordSerializer.ToJson(new Holder { value = double.NaN }));
        Assert.Throws<NotSupportedException>(() => RecordSerializer.ToJson(new Holder { value = new Dictionary<string, int>() }));
    }

    public sealed class Holder
    {
        /// <summary>
        /// Typed as object so that one field can carry each of the rejected values.
        /// </summary>
        public object? value;
    }
}
