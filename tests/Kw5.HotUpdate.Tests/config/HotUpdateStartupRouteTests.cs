using System.Diagnostics;
using Kw5.HotUpdate.Tests.Fuzz;
using Tavro.Core;
using Xunit.Abstractions;

namespace Kw5.HotUpdate.Tests.config;

public sealed class HotUpdateStartupRouteTests
{
    private readonly ITestOutputHelper _output;

    public HotUpdateStartupRouteTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Single quotes become double quotes before parsing, which keeps the inline rows readable. The
    /// swap is blind, so a row can't hold an apostrophe inside a value.
    /// </summary>
    private static Dictionary<string, object> Json(string json) => HotUpdateJson.ParseObject(json.Replace('\'', '"'));

    /// <summary>
    /// Returns both outcomes as one tuple so a row can tell "accepted without a root" from
    /// "rejected". The default engine version yields the keys 7_4_12 and 7_4, which the linear rows
    /// below rely on.
    /// </summary>
    private static (bool Accepted, string? Root) Select(string info, string launch = "{}", string engineVersion = "7.4.12b3")
    {
        using Engine engine = Engine.ForTest();
        // Has to precede TrySelect, since the versioned key names are derived from this text
        // during the call.
        engine.Facts.EngineVersion = engineVersion;
        bool accepted = HotUpdateStartupRoute.TrySelect(Json(info), Json(launch), out string? root);
        return (accepted, root);
    }

    private const string Version = "{'package':{'version':{'res_where':'https://cdn.example/r/'}}";

    /// <summary>
    /// Acceptance depends on shape, not on a usable root: an empty version object, an empty array
    /// or an ftp address is accepted with a null root, while a version that is a text is rejected.
    /// When 'invalid' is present, only the literal false lets the object through; 0, an empty text,
    /// null and {} all reject. Without a top-level package, one under 'preview', 'test' or a
    /// three-part ASCII number such as 1.0.2 is enough. The row ending in \n guards against a
    /// pattern whose end anchor tolerates a final newline.
    /// </summary>
    [Theory]
    [InlineData("{'invalid':false,'package':{'version':{'res_where':'https://cdn.example/r/'}}}", true, "https://cdn.example/r/")]
    [InlineData("{'invalid':0,'package':{'version':{'res_where':'https://cdn.example/r/'}}}", false, null)]
    [InlineData("{'invalid':'','package':{'version':{'res_where':'https://cdn.example/r/'}}}", false, null)]
    [InlineData("{'invalid':null,'package':{'version':{'res_where':'https://cdn.example/r/'}}}", false, null)]
    [InlineData("{'invalid':{},'package':{'version':{'res_where':'https://cdn.example/r/'}}}", false, null)]
    [InlineData("{}", false, null)]
    [InlineData("{'package':{'version':[]}}", true, null)]
    [InlineData("{'package':{'version':{}}}", true, null)]
    [InlineData("{'package':{'version':{'res_where':'ftp://cdn.example/'}}}", true, null)]
    [InlineData("{'package':{'version':'https://cdn.example/r/'}}", false, null)]
    [InlineData("{'package':[{'version':{}}]}", false, null)]
    [InlineData("{'preview':{'package':{'version':{}}}}", true, null)]
    [InlineData("{'test':{'package':{'version':[]}}}", true, null)]
    [InlineData("{'1.0.2':{'package':{'version':{}}}}", true, null)]
    [InlineData("{'1.0':{'package':{'version':{}}}}", false, null)]
    [InlineData("{'1.0.2.3':{'package':{'version':{}}}}", false, null)]
    [InlineData("{'1.0.2\\n':{'package':{'version':{}}}}", false, null)]
    [InlineData("{'١.٠.٢':{'package':{'version':{}}}}", false, null)]
    [InlineData("{'preview':{'package':{'version':'x'}}}", false, null)]
    public void TrySelect_AcceptsOrRejectsTheObject(string info, bool accepted, string? root)
    {
        Assert.Equal((accepted, root), Select(info));
    }

    /// <summary>
    /// Only the linear keys have their platform folder rewritten: /ios/x/ under
    /// res_where_linear_7_4_12 becomes /android/x/, while the same folder under plain res_where
    /// stays /ios/. In the fourth row port 0 fails normalization and 5 is not a text, so the search
    /// falls through both to the third candidate.
    /// </summary>
    [Theory]
    // Exact engine version first, then the engine line, then the plain root.
    [InlineData("'res_where_linear_7_4_12':'https://a.example/ios/x/','res_where_linear_7_4':'https://b.example/','res_where':'https://c.example/'", "https://a.example/android/x/")]
    [InlineData("'res_where_linear_7_4':'https://b.example/windows/','res_where':'https://c.example/'", "https://b.example/android/")]
    [InlineData("'res_where':'https://c.example/ios/'", "https://c.example/ios/")]
    // An unusable candidate gives way to the next.
    [InlineData("'res_where_linear_7_4_12':'https://a.example:0/','res_where_linear_7_4':5,'res_where':'https://c.example/'", "https://c.example/")]
    [InlineData("'res_where_linear_7_4_12':'https://u@a.example/','res_where':'https://c.example/'", "https://c.example/")]
    public void TrySelect_TakesTheFirstUsableCandidate(string roots, string root)
    {
        Assert.Equal((true, root), Select("{'package':{'version':{" + roots + "}}}"));
    }

    /// <summary>
    /// The two keys are read differently. The full key needs ASCII digits at the very start, so
    /// "x1.2" has none, while the line key is taken around a point and still gives 1_2. "7.4.12b3"
    /// stops at the b for the full key and after the second number for the line. Digits of other
    /// scripts don't count, which leaves just the point, turned into "_", in the last row.
    /// </summary>
    [Theory]
    [InlineData("7.4.12b3", "7_4_12", "7_4")]
    [InlineData("7", "7", "")]
    [InlineData("", "", "")]
    [InlineData(null, "", "")]
    [InlineData("x1.2", "", "1_2")]
    [InlineData("٧.٤", "", "_")]
    public void EngineKeys_FromTheVersionText(string? version, string full, string line)
    {
        Assert.Equal((full, line), HotUpdateStartupRoute.EngineKeys(version));
    }

    [Fact]
    public void TrySelect_WithVersionWithoutPoint_LooksUpTheBareLinearKey()
    {
        // "abc" gives two empty keys, so the prefix is looked up with nothing after it instead of
        // being skipped.
        Assert.Equal((true, "https://bare.example/"), Select("{'package':{'version':{'res_where_linear_':'https://bare.example/'}}}", engineVersion: "abc"));
    }

    [Theory]
    // A section that applies nothing.
    [InlineData("'chan':false", true, "https://top.example/")]
    [InlineData("'chan':[1]", true, "https://top.example/")]
    [InlineData("'chan':'text'", true, "https://top.example/")]
    [InlineData("'chan':{'override':{}}", true, "https://top.example/")]
    [InlineData("'chan':{'override':''}", true, "https://top.example/")]
    [InlineData("'chan':{'override':false}", true, "https://top.example/")]
    [InlineData("'chan':{'package':{'version':{'res_where':'https://own.example/'}}}", true, "https://top.example/")]
    // A section that rejects the object.
    [InlineData("'chan':3", false, null)]
    [InlineData("'chan':true", false, null)]
    [InlineData("'chan':null", false, null)]
    [InlineData("'chan':{'override':'alt'}", false, null)]
    [InlineData("'chan':{'override':1}", false, null)]
    [InlineData("'chan':{'override':null}", false, null)]
    [InlineData("'chan':{'override':['txt']},'txt':'text'", false, null)]
    [InlineData("'chan':{'override':['num']},'num':2", false, null)]
    // Listed names that are absent, false or not texts are skipped.
    [InlineData("'chan':{'override':['nothing',false,3,'off']},'off':false", true, "https://top.example/")]
    [InlineData("'chan':{'override':['arr']},'arr':[1]", true, "https://top.example/")]
    // Overlays in order; the later one wins; one overlay can bring in a section named later.
    [InlineData("'chan':{'override':['alt']},'alt':{'package':{'version':{'res_where':'https://alt.example/'}}}", true, "https://alt.example/")]
    [InlineData("'chan':{'override':['a','b']},'a':{'package':{'version':{'res_where':'https://a.example/'}}},'b':{'package':{'version':{'res_where':'https://b.example/'}}}", true, "https://b.example/")]
    [InlineData("'chan':{'override':['a','late']},'a':{'late':{'package':{'version':{'res_where':'https://late.example/'}}}}", true, "https://late.example/")]
    public void TrySelect_AppliesTheChannelsOverrides(string members, bool accepted, string? root)
    {
        // The top-level root is present in each row, so seeing it in the result means no overlay
        // took effect. In the 'late' row the name exists only inside 'a', so it is found only if
        // names are looked up in the already merged object.
        string info = "{'package':{'version':{'res_where':'https://top.example/'}}," + members + "}";
        Assert.Equal((accepted, root), Select(info, "{'HalvorethChannel':'chan'}"));
    }

    [Theory]
    // A later overlay wins; a new member lands at the end, a replaced one keeps its place.
    [InlineData("{'x':0,'ch':{'override':['a','b']},'a':{'x':1,'n':1},'b':{'x':2}}",
        true, "{'x':2,'ch':{'override':['a','b']},'a':{'x':1,'n':1},'b':{'x':2},'n':1}")]
    [InlineData("{'ch':{'override':['a','b','a']},'a':{'x':1,'z':3},'b':{'x':2,'y':2}}",
        true, "{'ch':{'override':['a','b','a']},'a':{'x':1,'z':3},'b':{'x':2,'y':2},'x':1,'z':3,'y':2}")]
    [InlineData("{'ch':{'override':['a','b','a','b','a']},'a':{'x':1,'y':1},'b':{'y':2,'z':2}}",
        true, "{'ch':{'override':['a','b','a','b','a']},'a':{'x':1,'y':1},'b':{'y':2,'z':2},'x':1,'y':1,'z':2}")]
    [InlineData("{'ch':{'override':['s','s','s']},'s':{'x':1,'y':2}}",
        true, "{'ch':{'override':['s','s','s']},'s':{'x':1,'y':2},'x':1,'y':2}")]
    // A name is looked up as the copy stands: a section brought in or replaced by an earlier overlay counts.
    [InlineData("{'ch':{'override':['a','c']},'a':{'c':{'y':1}}}",
        true, "{'ch':{'override':['a','c']},'a':{'c':{'y':1}},'c':{'y':1},'y':1}")]
    [InlineData("{'ch':{'override':['b','a']},'a':{'x':1},'b':{'a':{'y':2}}}",
        true, "{'ch':{'override':['b','a']},'a':{'y':2},'b':{'a':{'y':2}},'y':2}")]
    [InlineData("{'ch':{'override':['a','a']},'a':{'a':{'z':1},'x':1}}",
        true, "{'ch':{'override':['a','a']},'a':{'z':1},'x':1,'z':1}")]
    [InlineData("{'ch':{'override':['a','a','a']},'a':{'a':{'a':{'w':1},'z':1}}}",
        true, "{'ch':{'override':['a','a','a']},'a':{'w':1},'z':1,'w':1}")]
    [InlineData("{'ch':{'override':['a','b','a']},'a':{'b':{'a':{'k':1}}}}",
        true, "{'ch':{'override':['a','b','a']},'a':{'k':1},'b':{'a':{'k':1}},'k':1}")]
    [InlineData("{'ch':{'override':['a','c','b','c']},'a':{'c':{'x':1}},'b':{'x':2}}",
        true, "{'ch':{'override':['a','c','b','c']},'a':{'c':{'x':1}},'b':{'x':2},'c':{'x':1},'x':1}")]
    [InlineData("{'ch':{'override':['c','b','c','a','c']},'a':{'c':{'x':3}},'b':{'x':2},'c':{'x':1}}",
        true, "{'ch':{'override':['c','b','c','a','c']},'a':{'c':{'x':3}},'b':{'x':2},'c':{'x':3},'x':3}")]
    // The list is the one the channel held at the start; its own section may be laid over too.
    [InlineData("{'ch':{'override':['a','b','ch']},'a':{'ch':{'q':1}},'b':{'x':2}}",
        true, "{'ch':{'q':1},'a':{'ch':{'q':1}},'b':{'x':2},'x':2,'q':1}")]
    // A section turned false, an array or no text by an earlier overlay is skipped; one turned into a number rejects,
    // with what was laid before it left in place.
    [InlineData("{'ch':{'override':['a','b',1,null,'c']},'a':{'b':false,'c':[1]},'b':{'x':1},'c':{'y':1}}",
        true, "{'ch':{'override':['a','b',1,null,'c']},'a':{'b':false,'c':[1]},'b':false,'c':[1]}")]
    [InlineData("{'ch':{'override':['a','b','c']},'a':{'b':2,'x':1},'b':{'y':1},'c':{'z':1}}",
        false, "{'ch':{'override':['a','b','c']},'a':{'b':2,'x':1},'b':2,'c':{'z':1},'x':1}")]
    public void ApplyChannel_LaysTheOverridesInOrder(string info, bool applied, string expected)
    {
        Dictionary<string, object> fields = Json(info);
        Assert.Equal(applied, HotUpdateStartupRoute.ApplyChannel(fields, "ch"));
        Assert.Equal(expected.Replace('\'', '"'), JsonTrees.Write(fields));
    }

    [Fact]
    public void ApplyChannel_SharesTheLaidValues()
    {
        Dictionary<string, object> fields = Json("{'ch':{'override':['a','b','a']},'a':{'x':{'k':1}},'b':{'x':2}}");
        object laid = ((Dictionary<string, object>)fields["a"])["x"];
        Assert.True(HotUpdateStartupRoute.ApplyChannel(fields, "ch"));
        Assert.Same(laid, fields["x"]);
    }

    [Fact]
    public void ApplyChannel_OnRandomInput_LeavesWhatCopyingEverySectionInFullLeaves()
    {
        Fuzzer.Run(
            "route overlays",
            _output,
            0x2155,
            RandomOverlays,
            text =>
            {
                Dictionary<string, object> fields = HotUpdateJson.ParseObject(text);
                Dictionary<string, object> copied = HotUpdateJson.ParseObject(text);
                Assert.Equal(CopyInFull(copied), HotUpdateStartupRoute.ApplyChannel(fields, "ch"));
                Assert.Equal(JsonTrees.Write(copied), JsonTrees.Write(fields));
            },
            text => text,
            minimumInputs: 2_000);
    }

    /// <summary>The overlays as plain member-by-member copies: every member of every laid section, every turn.</summary>
    private static bool CopyInFull(Dictionary<string, object> fields)
    {
        var names = (List<object>)((Dictionary<string, object>)fields["ch"])["override"];
        foreach (object name in names)
        {
            object? option = HotUpdateStartupRoute.Get(fields, name as string);
            if (!HotUpdateStartupRoute.Truthy(option) || option is List<object>) continue;
            if (option is not Dictionary<string, object> section) return false;
            foreach (KeyValuePair<string, object> member in section) fields[member.Key] = member.Value;
        }

        return true;
    }

    private static readonly string[] s_sectionNames = { "a", "b", "c", "x", "ch" };

    /// <summary>Few names, nested sections that bring each other in, and a long list of turns over them.</summary>
    private static string RandomOverlays(Random random)
    {
        var text = new System.Text.StringBuilder("{");
        foreach (string name in s_sectionNames.Where(_ => random.Next(5) > 0))
        {
            if (name == "ch") continue;
            text.Append(HotUpdateJson.Quote(name)).Append(':').Append(RandomOption(random, 0)).Append(',');
        }

        text.Append("\"ch\":{\"override\":[");
        int turns = random.Next(1, 12);
        for (int i = 0; i < turns; i++)
        {
            if (i > 0) text.Append(',');
            text.Append(random.Next(12) == 0 ? "null" : HotUpdateJson.Quote(s_sectionNames[random.Next(s_sectionNames.Length)]));
        }

        return text.Append("]}}").ToString();
    }

    private static string RandomOption(Random random, int depth)
    {
        switch (random.Next(depth < 3 ? 10 : 4))
        {
            case 0: return "false";
            case 1: return "[]";
            case 2: return random.Next(4) == 0 ? "7" : "false";
            case 3: return random.Next(3).ToString(System.Globalization.CultureInfo.InvariantCulture);
            default:
                IEnumerable<string> members = s_sectionNames.Append("y").Append("z").Where(_ => random.Next(3) == 0)
                    .Select(name => HotUpdateJson.Quote(name) + ":" + RandomOption(random, depth + 1));
                return "{" + string.Join(",", members) + "}";
        }
    }

    private static (bool Accepted, string? Root, long Ticks) DecideOnce(string answer)
    {
        long start = Stopwatch.GetTimestamp();
        bool accepted = HotUpdateStartupRoute.TrySelect(HotUpdateJson.ParseObject(answer), Json("{'HalvorethChannel':'ch'}"), out string? root);
        return (accepted, root, Stopwatch.GetTimestamp() - start);
    }

    // The two answers decided in turns, so that a busy moment of the shared machine falls on both;
    // the first turn only warms up, and the fastest of the rest is the one least disturbed.
    private static ((bool Accepted, string? Root, long Ticks) Hostile, (bool Accepted, string? Root, long Ticks) Plain) DecideBoth(string hostile, string plain)
    {
        (bool, string?, long) bestHostile = default;
        (bool, string?, long) bestPlain = default;
        for (int run = 0; run < 12; run++)
        {
            (bool, string?, long) h = DecideOnce(hostile);
            (bool, string?, long) p = DecideOnce(plain);
            if (run == 0) continue;
            if (run == 1 || h.Item3 < bestHostile.Item3) bestHostile = h;
            if (run == 1 || p.Item3 < bestPlain.Item3) bestPlain = p;
        }

        return (bestHostile, bestPlain);
    }

    [Theory]
    // One section listed over and over is exact: laid once, the rest of its turns change nothing.
    [InlineData("a", true, "https://a.example/")]
    [InlineData("a,b", false, null)]
    [InlineData("a,a,b,b", false, null)]
    public void TrySelect_DecidesAHostileAnswerInTimeOfItsSize(string pattern, bool accepted, string? root)
    {
        using Engine engine = Engine.ForTest();
        string[] names = pattern.Split(',');
        string hostile = RouteAnswers.Relisting(names, 5000, 5000);
        string plain = RouteAnswers.Relisting(names, 5000, 5000, once: true);
        Assert.Equal(plain.Length, hostile.Length);

        var (hostileRun, plainRun) = DecideBoth(hostile, plain);

        Assert.Equal((accepted, root), (hostileRun.Accepted, hostileRun.Root));
        Assert.Equal((true, "https://" + names[^1] + ".example/"), (plainRun.Accepted, plainRun.Root));
        // Both answers are read alike; laying every turn in full made the hostile one cost hundreds of
        // plain ones, so the bound leaves the shared machine's noise a wide margin.
        double ratio = (double)hostileRun.Ticks / plainRun.Ticks;
        Assert.True(ratio < 25, $"hostile answer took {ratio:F1} times the plain one");
    }

    [Theory]
    // Two sections that share everything, set against each other: three relays fit the allowance, a fourth does not.
    [InlineData(5, true, "https://a.example/")]
    [InlineData(6, false, null)]
    public void TrySelect_BoundsTheMembersThatRelaysWriteBack(int entries, bool accepted, string? root)
    {
        using Engine engine = Engine.ForTest();
        string answer = RouteAnswers.Relisting(new[] { "a", "b" }, entries, HotUpdateStartupRoute.RelayAllowance - 1);
        Assert.Equal(accepted, HotUpdateStartupRoute.TrySelect(HotUpdateJson.ParseObject(answer), Json("{'HalvorethChannel':'ch'}"), out string? found));
        Assert.Equal(root, found);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{'HalvorethChannel':''}")]
    [InlineData("{'HalvorethChannel':5}")]
    [InlineData("{'HalvorethChannel':'other'}")]
    public void TrySelect_WithoutAUsableChannel_AppliesNothing(string launch)
    {
        // 'chan':3 would reject the object if it were selected, so acceptance here proves the
        // section was not consulted.
        Assert.Equal((true, "https://top.example/"), Select("{'package':{'version':{'res_where':'https://top.example/'}},'chan':3}", launch));
    }

    [Fact]
    public void TrySelect_NeverChangesItsInput()
    {
        using Engine engine = Engine.ForTest();
        Dictionary<string, object> info = Json("{'package':{'version':{'res_where':'https://top.example/'}},'chan':{'override':['alt']},'alt':{'package':{'version':{'res_where':'https://alt.example/'}}}}");
        // Kept to compare by reference afterwards. The overlay replaces 'package' in the merged
        // view, so a merge done in place would swap this instance or change the count of three
        // top-level members.
        object package = info["package"];
        Assert.True(HotUpdateStartupRoute.TrySelect(info, Json("{'HalvorethChannel':'chan'}"), out string? root));
        Assert.Equal("https://alt.example/", root);
        Assert.Same(package, info["package"]);
        Assert.Equal(3, info.Count);
    }

    /// <summary>
    /// Rows with false show the plain form: lower-case scheme, host case kept, explicit port kept,
    /// and exactly one trailing slash. Extra slashes are tolerated only at the end, so a/// is cut
    /// down but a//b is refused. Ports run from 1 to 65535, and the eleven-digit row checks that a
    /// number too large for an int gives null, not an exception. With linear set, whole path
    /// segments are replaced, case-sensitively, so androidx and IOS stay.
    /// </summary>
    [Theory]
    [InlineData("HTTPS://Host.Example", false, "https://Host.Example/")]
    [InlineData("https://h.example/a///", false, "https://h.example/a/")]
    [InlineData("https://h.example:8443/a", false, "https://h.example:8443/a/")]
    [InlineData("http://[::1]:80/x/", false, "http://[::1]:80/x/")]
    [InlineData("https://h.example:65535", false, "https://h.example:65535/")]
    [InlineData("https://h.example:0/", false, null)]
    [InlineData("https://h.example:65536/", false, null)]
    [InlineData("https://h.example:99999999999/", false, null)]
    [InlineData("https://u@h.example/", false, null)]
    [InlineData("https://h.example/a%20b/", false, null)]
    [InlineData("https://h.example/a b/", false, null)]
    [InlineData("https://h.example/a?b", false, null)]
    [InlineData("https://h.example/a#b", false, null)]
    [InlineData("https://h.example\\a", false, null)]
    [InlineData("https://h.example/a//b/", false, null)]
    [InlineData("https://h.example/a/../b/", false, null)]
    [InlineData("https://h.example/a/./b/", false, null)]
    [InlineData("https://h.example/a/..", false, null)]
    [InlineData("ftp://h.example/", false, null)]
    [InlineData("https://-h.example/", false, null)]
    [InlineData("https://h.exa_mple/", false, null)]
    [InlineData("https://h.example:٨٠/", false, null)]
    [InlineData("//h.example/", false, null)]
    [InlineData(null, false, null)]
    [InlineData("https://h.example/ios/r/", false, "https://h.example/ios/r/")]
    [InlineData("https://h.example/ios/r/", true, "https://h.example/android/r/")]
    [InlineData("https://h.example/ios/windows/mac/harmony/android", true, "https://h.example/android/android/android/android/android/")]
    [InlineData("https://h.example/androidx/IOS/r", true, "https://h.example/androidx/IOS/r/")]
    public void Normalize_GivesTheNormalForm(string? raw, bool linear, string? expected)
    {
        using Engine engine = Engine.ForTest();
        Assert.Equal(expected, HotUpdateStartupRoute.Normalize(raw, linear));
    }

    /// <summary>
    /// The rule matches Lua's: zero and the empty text count as true. This is why a JSON null
    /// differs from an absent member in the rows above.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(0L, true)]
    [InlineData("", true)]
    public void Truthy_OnlyAbsentAndFalseAreNot(object? value, bool truthy)
    {
        Assert.Equal(truthy, HotUpdateStartupRoute.Truthy(value));
        // Attribute arguments must be constants, so these two values can't be rows and are
        // asserted in the body instead.
        Assert.True(HotUpdateStartupRoute.Truthy(HotUpdateJson.Null));
        Assert.True(HotUpdateStartupRoute.Truthy(new List<object>()));
    }

    [Fact]
    public void AsText_GivesOnlyTexts()
    {
        // No conversion takes place: a number, a boolean or a container gives null, even a list
        // holding one text. An empty text stays a text, so callers must tell "" from null.
        Assert.Equal("https://h.example/", HotUpdateStartupRoute.AsText("https://h.example/"));
        Assert.Equal("", HotUpdateStartupRoute.AsText(""));
        Assert.Null(HotUpdateStartupRoute.AsText(null));
        Assert.Null(HotUpdateStartupRoute.AsText(HotUpdateJson.Null));
        Assert.Null(HotUpdateStartupRoute.AsText(7L));
        Assert.Null(HotUpdateStartupRoute.AsText(true));
        Assert.Null(HotUpdateStartupRoute.AsText(new List<object> { "x" }));
        Assert.Null(HotUpdateStartupRoute.AsText(new Dictionary<string, object> { ["res_where"] = "x" }));
    }
}
