using System.Text;

namespace Kw5.HotUpdate.Tests.Config;

/// <summary>
/// Random and mutated texts for the JSON reader: whatever comes in, it ends with a value tree of the model's
/// kinds or with a format failure. Inputs are small, so the run is bounded; the seed is fixed, so a failure repeats.
/// </summary>
public sealed class HotUpdateJsonRandomInputTests
{
    private const int Runs = 100_000;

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

    private const string JsonAlphabet = "{}[]:,\"\\/ \t\r\n0123456789-+.eEtrufalsn\\uDdAaFf\u0000\u001F\u007F\uFEFF\uD800\uDC00é";

    [Fact]
    public void JsonReader_OnlyEverRaisesFormatFailure()
    {
        var random = new Random(0x1505);
        int accepted = 0;
        for (int run = 0; run < Runs; run++)
        {
            string input = run % 4 == 0 ? RandomJsonText(random) : Mutate(random, JsonSeeds[random.Next(JsonSeeds.Length)]);
            bool rejectDuplicates = random.Next(2) == 0;

            Dictionary<string, object> result;
            try
            {
                result = HotUpdateJson.ParseObject(input, rejectDuplicates);
            }
            catch (FormatException)
            {
                continue;
            }
            catch (Exception other)
            {
                Assert.Fail($"input {Escape(input)} raised {other}");
                return;
            }

            accepted++;
            AssertWellFormed(result, 1);
        }

        // The mutations must leave enough texts intact for the accepted path to be exercised too.
        Assert.True(accepted > Runs / 50, $"only {accepted} inputs were accepted");
    }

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
                Assert.Same(HotUpdateJson.Null, value);
                break;
        }
    }

    private static string RandomJsonText(Random random)
    {
        var builder = new StringBuilder();
        if (random.Next(3) > 0) builder.Append('{');
        int length = random.Next(0, 60);
        for (int i = 0; i < length; i++) builder.Append(JsonAlphabet[random.Next(JsonAlphabet.Length)]);
        return builder.ToString();
    }

    private static string Mutate(Random random, string seed)
    {
        var text = new StringBuilder(seed);
        int edits = random.Next(0, 4);
        for (int i = 0; i < edits && text.Length > 0; i++)
        {
            int at = random.Next(text.Length);
            switch (random.Next(6))
            {
                case 0:
                    text.Remove(at, 1);
                    break;
                case 1:
                    text.Insert(at, JsonAlphabet[random.Next(JsonAlphabet.Length)]);
                    break;
                case 2:
                    text[at] = JsonAlphabet[random.Next(JsonAlphabet.Length)];
                    break;
                case 3:
                    text.Length = at;
                    break;
                case 4:
                    int count = random.Next(1, Math.Min(20, text.Length - at) + 1);
                    text.Insert(at, text.ToString(at, count));
                    break;
                default:
                    text[at] = (char)random.Next(0, 0x10000);
                    break;
            }
        }
        return text.ToString();
    }

    private static string Escape(string text) => HotUpdateJson.Quote(text);
}
