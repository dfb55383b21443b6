using System.Globalization;
using System.Text;

/// <summary>
/// The start-up layer's own strict JSON reader and string quoter.
/// A parsed value is one of: <see cref="Dictionary{TKey,TValue}"/> of string to object (an object, keys
/// compared ordinally), <see cref="List{T}"/> of object (an array), <see cref="string"/>, <see cref="bool"/>,
/// <see cref="long"/> (a number without fraction or exponent that fits in 64 bits), <see cref="double"/>
/// (any other number, always finite) or the sentinel <see cref="Null"/>. A missing value is a null reference,
/// which is not the same as <see cref="Null"/>.
/// </summary>
public static class HotUpdateJson
{
    /// <summary>The deepest level at which a value may stand; the top-level object is at level 1.</summary>
    public const int MaxDepth = 64;

    /// <summary>The one value that every JSON <c>null</c> becomes; only its identity matters.</summary>
    public static readonly object Null = new NullValue();

    /// <summary>
    /// Reads a text whose top level is one object; a repeated key keeps its last value.
    /// Raises a <see cref="FormatException"/> without position for every fault in the text.
    /// </summary>
    public static Dictionary<string, object> ParseObject(string? json) => ParseObject(json, false);

    /// <summary>
    /// Reads a text whose top level is one object. With <paramref name="rejectDuplicates"/> a key that occurs
    /// twice in any one object, at any depth, is a fault. Raises a <see cref="FormatException"/> for every fault.
    /// </summary>
    public static Dictionary<string, object> ParseObject(string? json, bool rejectDuplicates)
    {
        if (string.IsNullOrEmpty(json)) throw Fault();

        int position = 0;
        SkipSpace(json, ref position);
        if (position >= json.Length || json[position] != '{') throw Fault();

        Dictionary<string, object> result = ReadObject(json, ref position, 1, rejectDuplicates);
        SkipSpace(json, ref position);
        if (position != json.Length) throw Fault();
        return result;
    }

    /// <summary>The member <paramref name="key"/> of an object value, or null when there is none.</summary>
    public static object? Get(object? value, string? key)
    {
        if (key == null || value is not Dictionary<string, object> map) return null;
        return map.TryGetValue(key, out object? member) ? member : null;
    }

    /// <summary>The text of a scalar value (invariant culture); null for none, the null value and containers.</summary>
    public static string? AsString(object? value)
    {
        switch (value)
        {
            case string text:
                return text;
            case bool flag:
                return flag ? "True" : "False";
            case long integer:
                return integer.ToString(CultureInfo.InvariantCulture);
            case double real:
                return real.ToString("R", CultureInfo.InvariantCulture);
            default:
                return null;
        }
    }

    /// <summary>
    /// The JSON string literal of a text, or the bare literal <c>null</c> for no text. Never fails; the reader
    /// gives back exactly the quoted text, unpaired surrogates included (they are written raw).
    /// </summary>
    public static string Quote(string? value)
    {
        if (value == null) return "null";

        var builder = new StringBuilder(value.Length + 2);
        builder.Append('"');
        foreach (char c in value)
        {
            switch (c)
            {
                case '\b': builder.Append("\\b"); break;
                case '\t': builder.Append("\\t"); break;
                case '\n': builder.Append("\\n"); break;
                case '\f': builder.Append("\\f"); break;
                case '\r': builder.Append("\\r"); break;
                case '"': builder.Append("\\\""); break;
                case '\\': builder.Append("\\\\"); break;
                default:
                    // U+0085, U+2028 and U+2029 are line breaks to some readers of the request (and to
                    // JavaScript before 2019), so they travel escaped like the control characters.
                    if (c < ' ' || c == '\u0085' || c == '\u2028' || c == '\u2029')
                    {
                        builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        builder.Append(c);
                    }
                    break;
            }
        }
        builder.Append('"');
        return builder.ToString();
    }

    private static FormatException Fault() => new FormatException();

    private static void SkipSpace(string text, ref int position)
    {
        while (position < text.Length)
        {
            char c = text[position];
            if (c != ' ' && c != '\t' && c != '\n' && c != '\r') return;
            position++;
        }
    }

    private static Dictionary<string, object> ReadObject(string text, ref int position, int depth, bool rejectDuplicates)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        position++;
        SkipSpace(text, ref position);
        if (position < text.Length && text[position] == '}')
        {
            position++;
            return result;
        }

        while (true)
        {
            SkipSpace(text, ref position);
            if (position >= text.Length || text[position] != '"') throw Fault();
            string key = ReadString(text, ref position);
            SkipSpace(text, ref position);
            if (position >= text.Length || text[position] != ':') throw Fault();
            position++;
            object value = ReadValue(text, ref position, depth + 1, rejectDuplicates);

            if (rejectDuplicates)
            {
                if (!result.TryAdd(key, value)) throw Fault();
            }
            else
            {
                result[key] = value;
            }

            SkipSpace(text, ref position);
            if (position >= text.Length) throw Fault();
            char next = text[position++];
            if (next == '}') return result;
            if (next != ',') throw Fault();
        }
    }

    private static List<object> ReadArray(string text, ref int position, int depth, bool rejectDuplicates)
    {
        var result = new List<object>();
        position++;
        SkipSpace(text, ref position);
        if (position < text.Length && text[position] == ']')
        {
            position++;
            return result;
        }

        while (true)
        {
            result.Add(ReadValue(text, ref position, depth + 1, rejectDuplicates));
            SkipSpace(text, ref position);
            if (position >= text.Length) throw Fault();
            char next = text[position++];
            if (next == ']') return result;
            if (next != ',') throw Fault();
        }
    }

    private static object ReadValue(string text, ref int position, int depth, bool rejectDuplicates)
    {
        // Checked before anything is read, so hostile nesting costs at most MaxDepth stack frames.
        if (depth > MaxDepth) throw Fault();
        SkipSpace(text, ref position);
        if (position >= text.Length) throw Fault();

        switch (text[position])
        {
            case '"':
                return ReadString(text, ref position);
            case '[':
                return ReadArray(text, ref position, depth, rejectDuplicates);
            case '{':
                return ReadObject(text, ref position, depth, rejectDuplicates);
            case 't':
                if (Match(text, ref position, "true")) return true;
                throw Fault();
            case 'f':
                if (Match(text, ref position, "false")) return false;
                throw Fault();
            case 'n':
                if (Match(text, ref position, "null")) return Null;
                throw Fault();
            default:
                return ReadNumber(text, ref position);
        }
    }

    private static string ReadString(string text, ref int position)
    {
        position++;
        var builder = new StringBuilder();
        while (true)
        {
            if (position >= text.Length) throw Fault();
            char c = text[position++];
            if (c == '"') return builder.ToString();
            if (c < ' ') throw Fault();
            if (c != '\\')
            {
                builder.Append(c);
                continue;
            }

            if (position >= text.Length) throw Fault();
            char escape = text[position++];
            switch (escape)
            {
                case '"': builder.Append('"'); break;
                case '\\': builder.Append('\\'); break;
                case '/': builder.Append('/'); break;
                case 'b': builder.Append('\b'); break;
                case 'f': builder.Append('\f'); break;
                case 'n': builder.Append('\n'); break;
                case 'r': builder.Append('\r'); break;
                case 't': builder.Append('\t'); break;
                case 'u':
                    char unit = ReadHex(text, ref position);
                    if (char.IsLowSurrogate(unit)) throw Fault();
                    builder.Append(unit);
                    if (char.IsHighSurrogate(unit))
                    {
                        // An escaped high surrogate must be completed by an escaped low one, so that no
                        // escape sequence can produce half of a character.
                        if (!Match(text, ref position, "\\u")) throw Fault();
                        char low = ReadHex(text, ref position);
                        if (!char.IsLowSurrogate(low)) throw Fault();
                        builder.Append(low);
                    }
                    break;
                default:
                    throw Fault();
            }
        }
    }

    private static char ReadHex(string text, ref int position)
    {
        if (text.Length - position < 4) throw Fault();
        int code = 0;
        for (int i = 0; i < 4; i++)
        {
            char c = text[position + i];
            int digit;
            if (c >= '0' && c <= '9') digit = c - '0';
            else if (c >= 'a' && c <= 'f') digit = c - 'a' + 10;
            else if (c >= 'A' && c <= 'F') digit = c - 'A' + 10;
            else throw Fault();
            code = (code << 4) | digit;
        }
        position += 4;
        return (char)code;
    }

    private static object ReadNumber(string text, ref int position)
    {
        int start = position;
        if (text[position] == '-')
        {
            position++;
            if (position >= text.Length) throw Fault();
        }

        if (text[position] == '0')
        {
            position++;
            if (Digit(text, position)) throw Fault();
        }
        else
        {
            if (!Digit(text, position)) throw Fault();
            while (Digit(text, position)) position++;
        }

        bool integral = true;
        if (position < text.Length && text[position] == '.')
        {
            integral = false;
            position++;
            if (!Digit(text, position)) throw Fault();
            while (Digit(text, position)) position++;
        }

        if (position < text.Length && (text[position] == 'e' || text[position] == 'E'))
        {
            integral = false;
            position++;
            if (position < text.Length && (text[position] == '+' || text[position] == '-')) position++;
            if (!Digit(text, position)) throw Fault();
            while (Digit(text, position)) position++;
        }

        string number = text.Substring(start, position - start);
        if (integral
            && long.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long integer))
        {
            return integer;
        }

        // .NET gives infinity, not a failure, for a decimal value beyond the double range.
        double real = double.Parse(number, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!double.IsFinite(real)) throw Fault();
        return real;
    }

    private static bool Match(string text, ref int position, string literal)
    {
        if (text.Length - position < literal.Length) return false;
        if (string.CompareOrdinal(text, position, literal, 0, literal.Length) != 0) return false;
        position += literal.Length;
        return true;
    }

    private static bool Digit(string text, int position) =>
        position < text.Length && text[position] >= '0' && text[position] <= '9';

    private sealed class NullValue
    {
        public override string ToString() => "null";
    }
}
