using System.Diagnostics;
using System.Globalization;
using System.Text;
using Xunit.Abstractions;

namespace Kw5.HotUpdate.Tests.Fuzz;

/// <summary>
/// Bounded fuzzing of one input parser: inputs are made from a seed and their index, so any input
/// can be made again alone, and the run stops after a time bound per target.
/// <list type="bullet">
/// <item><c>KW5_FUZZ_SECONDS</c>: time bound per target (default 2; a long run sets e.g. 300).</item>
/// <item><c>KW5_FUZZ_SEED</c>: the seed (decimal or 0x hexadecimal; default the target's own).</item>
/// <item><c>KW5_FUZZ_INPUT</c>: replay only the input with this index.</item>
/// <item><c>KW5_FUZZ_REPORT</c>: a file to which one line per target is appended.</item>
/// </list>
/// </summary>
internal static class Fuzzer
{
    private const double DefaultSeconds = 2;

    /// <summary>
    /// Makes inputs with <paramref name="make"/> and hands each to <paramref name="check"/>, which
    /// raises when the outcome is not one the parser may give. At least
    /// <paramref name="minimumInputs"/> are tried whatever the time bound. The first unexpected
    /// outcome fails the test with the seed, the index and the input.
    /// </summary>
    public static long Run<T>(
        string target,
        ITestOutputHelper output,
        int defaultSeed,
        Func<Random, T> make,
        Action<T> check,
        Func<T, string> describe,
        long minimumInputs = 0)
    {
        int seed = Setting("KW5_FUZZ_SEED") is string seedText ? ParseSeed(seedText) : defaultSeed;
        double seconds = Setting("KW5_FUZZ_SECONDS") is string secondsText
            ? double.Parse(secondsText, CultureInfo.InvariantCulture)
            : DefaultSeconds;
        long? only = Setting("KW5_FUZZ_INPUT") is string indexText ? long.Parse(indexText, CultureInfo.InvariantCulture) : null;

        var clock = Stopwatch.StartNew();
        long tried = 0;
        for (long index = only ?? 0; ; index++)
        {
            if (only != null ? index > only : tried >= minimumInputs && clock.Elapsed.TotalSeconds >= seconds)
            {
                break;
            }

            T input = make(InputRandom(seed, index));
            tried++;
            try
            {
                check(input);
            }
            catch (Exception failure)
            {
                string line = $"fuzz {target}: seed 0x{seed:x8} input {index} (replay: KW5_FUZZ_SEED=0x{seed:x8} KW5_FUZZ_INPUT={index})"
                    + $"\n  input: {Shorten(describe(input))}\n  outcome: {failure}";
                Report(output, line);
                throw new Xunit.Sdk.XunitException(line);
            }
        }

        Report(output, $"fuzz {target}: seed 0x{seed:x8}, {tried} inputs in {clock.Elapsed.TotalSeconds:F1} s, 0 unexpected outcomes");
        return tried;
    }

    /// <summary>A text as a JSON string literal, so control characters and lone surrogates show.</summary>
    public static string Show(string? text) => HotUpdateJson.Quote(text);

    /// <summary>Bytes as hexadecimal.</summary>
    public static string Show(byte[]? bytes) => bytes == null ? "null" : Convert.ToHexString(bytes);

    /// <summary>
    /// A mutation of <paramref name="seed"/>: a few deletions, insertions from <paramref name="alphabet"/>,
    /// replacements, cuts, repeated stretches and random characters.
    /// </summary>
    public static string Mutate(Random random, string seed, string alphabet, int maxEdits = 4)
    {
        var text = new StringBuilder(seed);
        int edits = random.Next(0, maxEdits + 1);
        for (int i = 0; i < edits && text.Length > 0; i++)
        {
            int at = random.Next(text.Length);
            switch (random.Next(6))
            {
                case 0:
                    text.Remove(at, 1);
                    break;
                case 1:
                    text.Insert(at, alphabet[random.Next(alphabet.Length)]);
                    break;
                case 2:
                    text[at] = alphabet[random.Next(alphabet.Length)];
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

    /// <summary>A random text of up to <paramref name="maxLength"/> characters of <paramref name="alphabet"/>.</summary>
    public static string RandomText(Random random, string alphabet, int maxLength)
    {
        var text = new StringBuilder();
        int length = random.Next(0, maxLength + 1);
        for (int i = 0; i < length; i++)
        {
            text.Append(alphabet[random.Next(alphabet.Length)]);
        }

        return text.ToString();
    }

    /// <summary>One of <paramref name="items"/>.</summary>
    public static TItem Pick<TItem>(Random random, IReadOnlyList<TItem> items) => items[random.Next(items.Count)];

    // Each input has its own generator, made from the seed and the index alone, so that one input can
    // be replayed without making all those before it.
    private static Random InputRandom(int seed, long index)
    {
        ulong mixed = unchecked((ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ (ulong)index * 0xC2B2AE3D27D4EB4FUL);
        mixed ^= mixed >> 29;
        mixed = unchecked(mixed * 0xBF58476D1CE4E5B9UL);
        mixed ^= mixed >> 32;
        return new Random(unchecked((int)mixed));
    }

    private static string? Setting(string name)
    {
        string? value = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrWhiteSpace(value) ? null : value.Trim();
    }

    private static int ParseSeed(string text)
    {
        return text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? unchecked((int)uint.Parse(text.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture))
            : int.Parse(text, CultureInfo.InvariantCulture);
    }

    private static string Shorten(string text) => text.Length <= 4000 ? text : text.Substring(0, 4000) + "… (" + text.Length + " characters)";

    private static void Report(ITestOutputHelper output, string line)
    {
        output.WriteLine(line);
        if (Setting("KW5_FUZZ_REPORT") is string file)
        {
            lock (typeof(Fuzzer))
            {
                File.AppendAllText(file, line + Environment.NewLine);
            }
        }
    }
}
