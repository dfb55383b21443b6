/*
 * Feeds random and damaged texts to the JSON reader and checks that it either returns a
 * well-formed tree or raises FormatException. The fuzzer calls one function to make an input, one
 * to check it and one to describe it. Any other exception escapes the check and so counts as a
 * failure. Accepted inputs are counted, since a run in which nearly everything is refused would
 * say little about the trees.
 */
using Kw5.HotUpdate.Tests.Fuzz;
using Xunit.Abstractions;

namespace Kw5.HotUpdate.Tests.Config;

/// <summary>
/// Random and mutated texts for the JSON reader: whatever comes in, it ends with a value tree of the model's
/// kinds or with a format failure. At least <see cref="Runs"/> inputs, then until the fuzzing time bound.
/// </summary>
public sealed class HotUpdateJsonRandomInputTests
{
    private const int Runs = 100_000;

    /// <summary>
    /// Valid texts to start mutations from. They include escapes, an integer one above the long
    /// range, and 60 nested arrays in an object, which is 61 levels and so close enough to the
    /// depth limit for small changes to matter.
    /// </summary>
    private static readonly string[] JsonSeeds =
    {
        "{}",
        "{\"a\":1,\"b\":[true,false,null],\"c\":{\"d\":\"e\\u00e9\\n\"}}",
        "{\"schema\":1,\"profile\":\"formal\",\"timeouts\":{\"config\":5,\"total\":12.5},\"domains\":[\"a.example\",\"b.example\"]}",
        "{\"code\":0,\"data\":{\"res_where\":\"https://cdn.example/hot\",\"list\":[1,-2,3.5e-3,-0.0,9223372036854775808]}}",
        "{\"class_name\":\"Launch\",\"func_name\":\"ContinueGame\",\"arg0\":\"\\uD83D\\uDE00\",\"arg2\":null}",
        "{\"a\":" + new string('[', 60) + new string(']', 60) + "}",
        " { \"k\" : \"v\" , \"n\" : [ 0 , 1 , 2 ] } ",
    };

    /// <summary>
    /// Favours JSON punctuation, letters of the literals and escapes, and adds controls, a byte
    /// order mark and single surrogate halves.
    /// </summary>
    private const string JsonAlphabet = "{}[]:,\"\\/ \t\r\n0123456789-+.eEtrufalsn\\uDdAaFf\u0000\u001F\u007F\uFEFF\uD800\uDC00é";

    private readonly ITestOutputHelper _output;

    public HotUpdateJsonRandomInputTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void JsonReader_OnlyEverRaisesFormatFailure()
    {
        int accepted = 0;
        long tried = Fuzzer.Run(
            "json reader",
            _output,
            0x1505,
            random => (Text: random.Next(4) == 0 ? RandomJsonText(random) : Mutate(random, JsonSeeds[random.Next(JsonSeeds.Length)]), RejectDuplicates: random.Next(2) == 0),
            input =>
            {
                Dictionary<string, object> result;
                try
                {
                    result = HotUpdateJson.ParseObject(input.Text, input.RejectDuplicates);
                }
                catch (FormatException)
                {
                    return;
                }

                accepted++;
                AssertWellFormed(result, 1);
            },
            input => Escape(input.Text) + (input.RejectDuplicates ? " (duplicates rejected)" : ""),
            minimumInputs: Runs);

        // The mutations must leave enough texts intact for the accepted path to be exercised too.
        Assert.True(accepted > tried / 50, $"only {accepted} of {tried} inputs were accepted");
    }

    /// <summary>
    /// Walks the tree from the top-level object at depth 1. Scalars count as a level of their own,
    /// so a number in an object at depth 3 is at depth 4.
    /// </summary>
    private static void AssertWellFormed(object value, int depth)
    {
        Assert.InRange(depth, 1, HotUpdateJson.MaxDepth);
        switch (value)
        {
            case Dictionary<string, object> map:
                foreach (object member in map.Values) AssertWellFormed(member, depth + 1);
                break;
            case List<object> list:
                foreach (object element in list) AssertWellFormed(element, depth + 1);
                break;
            case double real:
                Assert.True(double.IsFinite(real));
                break;
            case string or bool or long:
                break;
            default:
                // JSON null is one shared marker object, so a C# null or a value of another type
                // fails here.
                Assert.Same(HotUpdateJson.Null, value);
                break;
        }
    }

    /// <summary>
    /// Two texts in three get an opening brace, because without one the reader would usually stop
    /// at the first character.
    /// </summary>
    private static string RandomJsonText(Random random) =>
        (random.Next(3) > 0 ? "{" : "") + Fuzzer.RandomText(random, JsonAlphabet, 60);

    private static string Mutate(Random random, string seed) => Fuzzer.Mutate(random, seed, JsonAlphabet);

    /// <summary>
    /// Quoting turns control characters into escapes, which keeps a reported input on one line.
    /// </summary>
    private static string Escape(string text) => HotUpdateJson.Quote(text);
}
