/*
 * Builds, edits, copies and writes JSON value trees made of dictionaries, lists, strings, bools,
 * longs, doubles and HotUpdateJson.Null. Mutate walks down to a container through PickContainer
 * and changes it with values from Value, which draws on the tables of hostile texts and keys;
 * Write then turns the tree into text for a parser. Randomness comes only from the generator
 * passed in. Reordering the draws or changing a table therefore changes which input a given seed
 * and index produce.
 */
using System.Globalization;
using System.Text;

namespace Kw5.HotUpdate.Tests.Fuzz;

/// <summary>
/// Random value trees of the JSON reader's model, structural mutations of real records, and a writer
/// back to text, so that fuzzing reaches the checks behind the parser and not only the parser.
/// </summary>
internal static class JsonTrees
{
    /// <summary>Texts that have broken path, URL or name handling somewhere before.</summary>
    public static readonly string[] HostileTexts =
    {
        "", " ", ".", "..", "../x", "..\\x", "a/../../b", "/etc/passwd", "a/b", "a\\b", "C:\\x", "C:x", "~", "~/x",
        "x.", ".x", "-x", "_x", "CON", "con.dll.bytes", "LPT1", "COM9.txt", "nul", "a\u0000b", "\u0000", "%2e%2e",
        "%2F", "x\ny", "x\r", "\t", "é.dll.bytes", "\uD800", "\uDC00x", "\uFEFFx", "Ａ.dll", "a..b", "a.b.", "x:y",
        "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa.bytes",
        "-1", "0", "1", "01", "1e3", "0x10", "99999999999999999999", "2147483648", "-2147483649", "1.5", " 1", "+1",
        "1111111111111111111111111111111111111111111111111111111111111111",
        "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA",
        "111111111111111111111111111111111111111111111111111111111111111g",
        "https://cdn.example/r/", "http://cdn.example/", "https://user@cdn.example/", "https://cdn.example:0/",
        "https://cdn.example:65536/", "https://[::1]:443/a/", "https://cdn.example/a//b/", "https://cdn.example/a/../b",
        "HTTPS://CDN.example/ios/x/", "https://cdn.example/%s/", "https://%s.example/", "ftp://x/", "https://cdn.example?x",
        "android", "ios", "hotupdate", "aot", "8.6.1", "1.0.7", "3.8.12t1", "1.2.3", "test", "formal",
    };

    /// <summary>
    /// Used as member names and also, through Value, as plain strings. The empty name and the pair
    /// "a" and "A" test exact name matching.
    /// </summary>
    public static readonly string[] Keys =
    {
        "schema", "profile", "files", "name", "kind", "size", "sha256", "version", "package", "res_where",
        "invalid", "override", "test", "preview", "1.0.2", "1.0", "digest", "attempt", "count", "cooldowns",
        "manifest", "id", "process", "retryAfterUtcTicks", "attemptId", "", "a", "A",
    };

    /// <summary>A random value, at most <paramref name="depth"/> containers deep.</summary>
    public static object Value(Random random, int depth)
    {
        // The last three choices are containers and are offered only while depth is above zero.
        // Nested calls pass depth - 1, which ends the recursion.
        int choice = random.Next(depth > 0 ? 12 : 9);
        switch (choice)
        {
            case 0:
            case 1:
                return Fuzzer.Pick(random, HostileTexts);
            case 2:
                return Fuzzer.RandomText(random, "abc./\\:%-_ 0123\u0000é\uD800", 12);
            case 3:
                return random.Next(2) == 0;
            case 4:
                return HotUpdateJson.Null;
            case 5:
                // Values on and just past likely limits. 4294967297 is 2^32 + 1, so a reader that
                // cut it to 32 bits would see a harmless 1.
                return Fuzzer.Pick(random, new long[] { 0, 1, -1, 2, 5, 30, 31, 300, 301, int.MaxValue, (long)int.MaxValue + 1, int.MinValue, long.MaxValue, long.MinValue, 4294967297 });
            case 6:
                // The cast matters: Write has a case for long but none for int, so a boxed int
                // would be written as null.
                return (long)random.Next(-10, 100);
            case 7:
                // The last value is 2^63, one more than long.MaxValue. 1.0 is written as "1", so
                // it no longer looks like a fraction in the text.
                return Fuzzer.Pick(random, new double[] { 0.5, 1.0, -0.0, 1e300, 2.5, 9.2233720368547758E+18 });
            case 8:
                return Fuzzer.Pick(random, Keys);
            case 9:
            case 10:
                // Object hands its depth on unchanged to its members, so the level is taken off
                // here.
                return Object(random, depth - 1, random.Next(0, 5));
            default:
                var list = new List<object>();
                int count = random.Next(0, 4);
                for (int i = 0; i < count; i++) list.Add(Value(random, depth - 1));
                return list;
        }
    }

    /// <summary>A random object with about <paramref name="members"/> members.</summary>
    public static Dictionary<string, object> Object(Random random, int depth, int members)
    {
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        for (int i = 0; i < members; i++)
        {
            // A name drawn twice overwrites the earlier value, so four draws may leave only three
            // members.
            map[Fuzzer.Pick(random, Keys)] = Value(random, depth);
        }

        return map;
    }

    /// <summary>
    /// A structural mutation of <paramref name="tree"/> in place: members replaced by random values,
    /// removed or added, list elements dropped, repeated or replaced, at any depth.
    /// </summary>
    public static void Mutate(Random random, object tree, int edits)
    {
        // Each edit picks its container anew, so a later edit may land inside a value that an
        // earlier one put in. The root itself is never replaced, and a root that is not a
        // container is left as it is.
        for (int i = 0; i < edits; i++)
        {
            object container = PickContainer(random, tree);
            if (container is Dictionary<string, object> map)
            {
                string[] keys = map.Keys.ToArray();
                // An empty map can only gain a member. Otherwise the odds are one in four to set a
                // name from Keys, one in four to remove a member and two in four to replace a
                // value.
                switch (random.Next(keys.Length == 0 ? 1 : 4))
                {
                    case 0:
                        // If the drawn name is already present this replaces its value instead of
                        // adding a member.
                        map[Fuzzer.Pick(random, Keys)] = Value(random, 2);
                        break;
                    case 1:
                        map.Remove(Fuzzer.Pick(random, keys));
                        break;
                    default:
                        map[Fuzzer.Pick(random, keys)] = Value(random, 2);
                        break;
                }
            }
            else if (container is List<object> list)
            {
                // As with maps, an empty list allows only the insertion, since the other cases
                // need an existing element to index.
                switch (random.Next(list.Count == 0 ? 1 : 4))
                {
                    case 0:
                        // Count + 1 lets the new element also go after the last one.
                        list.Insert(random.Next(list.Count + 1), Value(random, 2));
                        break;
                    case 1:
                        list.RemoveAt(random.Next(list.Count));
                        break;
                    case 2:
                        // The repeated element is a deep copy; with a shared reference, a later
                        // edit inside one of the two would change both.
                        list.Add(Copy(list[random.Next(list.Count)]));
                        break;
                    default:
                        list[random.Next(list.Count)] = Value(random, 2);
                        break;
                }
            }
        }
    }

    /// <summary>A deep copy of a value tree.</summary>
    public static object Copy(object value) => value switch
    {
        Dictionary<string, object> map => map.ToDictionary(p => p.Key, p => Copy(p.Value), StringComparer.Ordinal),
        List<object> list => list.Select(Copy).ToList(),
        _ => value,
    };

    /// <summary>The JSON text of a value tree (strings through the quoter, numbers invariant).</summary>
    public static string Write(object value)
    {
        var text = new StringBuilder();
        Write(text, value);
        return text.ToString();
    }

    /// <summary>
    /// Adds no whitespace and keeps the dictionary's enumeration order, so writing an untouched
    /// tree twice gives the same text, which the route test relies on.
    /// </summary>
    private static void Write(StringBuilder text, object value)
    {
        switch (value)
        {
            case Dictionary<string, object> map:
                text.Append('{');
                bool first = true;
                foreach (KeyValuePair<string, object> member in map)
                {
                    if (!first) text.Append(',');
                    first = false;
                    text.Append(HotUpdateJson.Quote(member.Key)).Append(':');
                    Write(text, member.Value);
                }

                text.Append('}');
                break;
            case List<object> list:
                text.Append('[');
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0) text.Append(',');
                    Write(text, list[i]);
                }

                text.Append(']');
                break;
            case string s:
                text.Append(HotUpdateJson.Quote(s));
                break;
            case bool flag:
                // Spelled out because bool.ToString gives "True" and "False", which are not JSON.
                text.Append(flag ? "true" : "false");
                break;
            case long number:
                text.Append(number.ToString(CultureInfo.InvariantCulture));
                break;
            case double real:
                // "R" keeps enough digits to read the same double back, and the invariant culture
                // keeps the decimal point from becoming a comma.
                text.Append(real.ToString("R", CultureInfo.InvariantCulture));
                break;
            default:
                // Takes HotUpdateJson.Null and any type without a case above.
                text.Append("null");
                break;
        }
    }

    private static object PickContainer(Random random, object tree)
    {
        object current = tree;
        // Goes one level deeper with a chance of two in three, so the root is chosen at least a
        // third of the time.
        while (random.Next(3) > 0)
        {
            object? next = current switch
            {
                Dictionary<string, object> map when map.Count > 0 => map.Values.ElementAt(random.Next(map.Count)),
                List<object> list when list.Count > 0 => list[random.Next(list.Count)],
                _ => null,
            };
            // Drawing a scalar, or standing in an empty container, ends the walk at the current
            // container. In the unedited answer sample five of the seven root members are
            // containers, so the walk leaves the root with a chance of 2/3 × 5/7, about 48
            // percent.
            if (next is not (Dictionary<string, object> or List<object>))
            {
                break;
            }

            current = next;
        }

        return current;
    }
}
