/*
 * Checks how a waiting boot sorts incoming platform messages, by comparing what the launch
 * received with a prediction made here. Message builds each text from a seed; the check parses it
 * with HotUpdateJson, expects a refusal if that fails, and otherwise files it as a continue
 * signal, a preference or another message. After the last message a continue signal is sent and
 * the boot runs to the hand-over, where both lists must appear in order around "prepared".
 */
using Kw5.HotUpdate.Tests.Shell;
using Xunit.Abstractions;

namespace Kw5.HotUpdate.Tests.Fuzz;

/// <summary>
/// Platform messages as the Android side (or a game forwarding them) may send them: each input is a
/// few messages sent to one boot waiting for its continue signal. Text that is not an object raises
/// the reader's format failure and is not recorded; everything else is the continue signal, a
/// start-up preference or another message, replayed in arrival order around the hand-over.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PlatformMessageFuzzTests
{
    private const string TextAlphabet = "{}[]:,\"\\ 0123456789-.eantrulfsxSetIExtPlayerPrfsLunchCoG_";

    /// <summary>
    /// The seeds cover each branch of the prediction: string and integer preferences, one spoilt by
    /// an extra arg2, both continue signals, and a call of an unrelated class.
    /// </summary>
    private static readonly string[] Seeds =
    {
        "{\"class_name\":\"PlayerPrefsExt\",\"func_name\":\"SetStringExt\",\"arg0\":\"account\",\"arg1\":\"a\"}",
        "{\"class_name\":\"PlayerPrefsExt\",\"func_name\":\"SetStringExt\",\"arg0\":\"application_install_tag\",\"arg1\":\"t\"}",
        "{\"class_name\":\"PlayerPrefsExt\",\"func_name\":\"SetIntExt\",\"arg0\":\"game_agree_state\",\"arg1\":1}",
        "{\"class_name\":\"PlayerPrefsExt\",\"func_name\":\"SetIntExt\",\"arg0\":\"game_agree_state\",\"arg1\":0,\"arg2\":null}",
        "{\"class_name\":\"Launch\",\"func_name\":\"RunGame\"}",
        "{\"class_name\":\"Launch\",\"func_name\":\"ContinueGame\",\"arg0\":\"x\"}",
        "{\"class_name\":\"Pay\",\"func_name\":\"Done\",\"arg0\":{\"order\":1}}",
    };

    /// <summary>
    /// Includes near misses, such as "Account" beside "account" and the empty string, because the
    /// comparison is exact.
    /// </summary>
    private static readonly string[] Names = { "PlayerPrefsExt", "Launch", "SetStringExt", "SetIntExt", "RunGame", "ContinueGame", "account", "application_install_tag", "game_agree_state", "Account", "" };

    private readonly ITestOutputHelper _output;

    public PlatformMessageFuzzTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void PlatformMessages_AreRecordedInTheirClassOrRefusedAsFormatFailures()
    {
        Fuzzer.Run(
            "platform message intake",
            _output,
            0x4102,
            random => Enumerable.Range(0, random.Next(1, 8)).Select(_ => Message(random)).ToList(),
            messages =>
            {
                // A fresh harness for each input, with continuing held back, so that messages sent
                // in the loop arrive while the boot still waits.
                using var h = new BootHarness(allowContinue: false);
                HotUpdateBootstrap boot = h.StartIn("Assets/Other.tavro");
                var preferences = new List<string>();
                var others = new List<string>();
                foreach (string json in messages)
                {
                    // Stays null when the text does not parse as an object, which is what marks
                    // the message as one to be refused.
                    Dictionary<string, object>? call = null;
                    try
                    {
                        call = HotUpdateJson.ParseObject(json);
                    }
                    catch (FormatException)
                    {
                    }

                    if (call == null)
                    {
                        // The refused text joins neither list, so the final comparison also fails
                        // if it was recorded despite the exception.
                        Assert.Throws<FormatException>(() => boot.JavaCallTrevanStaticMethod(json));
                        continue;
                    }

                    boot.JavaCallTrevanStaticMethod(json);
                    string? className = HotUpdateJson.AsString(HotUpdateJson.Get(call, "class_name"));
                    string? method = HotUpdateJson.AsString(HotUpdateJson.Get(call, "func_name"));
                    // The "or" belongs to the pattern, so the class test covers both method names.
                    // Continue signals are consumed and must not show up among the replayed
                    // messages.
                    if (className == "Launch" && method is "ContinueGame" or "RunGame") continue;
                    (className == "PlayerPrefsExt" && IsStartupPreference(call, method) ? preferences : others).Add(json);
                }

                // The input may hold no continue signal, or one that mutation broke; this one
                // makes sure that the boot can go on.
                h.Send("{\"class_name\":\"Launch\",\"func_name\":\"RunGame\"}");
                h.RunToHandOver();
                // For example, a Pay message followed by an account preference must come out as
                // the preference, "prepared", then Pay.
                Assert.Equal(preferences.Append("prepared").Concat(others), RecordingLaunch.Received);
            },
            messages => string.Join(" | ", messages.Select(Fuzzer.Show)));
    }

    // The table of start-up preferences, as the platform defines it.
    private static bool IsStartupPreference(Dictionary<string, object> call, string? method)
    {
        // The key's presence alone decides, so an arg2 of null also makes the call an ordinary
        // message.
        if (call.ContainsKey("arg2")) return false;
        object? key = HotUpdateJson.Get(call, "arg0");
        object? value = HotUpdateJson.Get(call, "arg1");
        // Types count as well as names: game_agree_state with 1 is a preference, but with 2 or the
        // text "1" it is not.
        return method switch
        {
            "SetStringExt" => key is "application_install_tag" or "account" && value is string,
            "SetIntExt" => key is "game_agree_state" && value is long number && number is 0 or 1,
            _ => false,
        };
    }

    private static string Message(Random random)
    {
        object tree = HotUpdateJson.ParseObject(Fuzzer.Pick(random, Seeds));
        var map = (Dictionary<string, object>)tree;
        // Makes zero to two edits, possibly both on the same key. The map is the same object as
        // the tree, so the edits appear in the written text.
        for (int edits = random.Next(0, 3); edits > 0; edits--)
        {
            string key = Fuzzer.Pick(random, new[] { "class_name", "func_name", "arg0", "arg1", "arg2" });
            // A quarter of the edits remove the key, a quarter put in a known name, and the other
            // half a generated value.
            switch (random.Next(4))
            {
                case 0:
                    map.Remove(key);
                    break;
                case 1:
                    map[key] = Fuzzer.Pick(random, Names);
                    break;
                default:
                    map[key] = JsonTrees.Value(random, 1);
                    break;
            }
        }

        string text = JsonTrees.Write(tree);
        // One text in four is also damaged as characters, which is how input that is no longer an
        // object arises.
        return random.Next(4) == 0 ? Fuzzer.Mutate(random, text, TextAlphabet, 3) : text;
    }
}
