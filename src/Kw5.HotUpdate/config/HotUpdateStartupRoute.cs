using System.Text.RegularExpressions;
using Tavro.Core;

/// <summary>
/// Decides whether a configuration object (the launch parameter's "app_info" or a config server's
/// answer) is usable, and which release root it names for the running engine version after laying
/// the sections that the launch channel asks for over it. Works on a copy; never changes its input.
/// </summary>
internal static class HotUpdateStartupRoute
{
    private const string LinearPrefix = "res_where_linear_";

    // [0-9] rather than \d throughout: \d also matches the digits of other scripts.
    private static readonly Regex s_fullDigits = new(@"\A[0-9.]*", RegexOptions.CultureInvariant);
    private static readonly Regex s_majorMinor = new(@"[0-9]*\.[0-9]*", RegexOptions.CultureInvariant);
    private static readonly Regex s_fallbackVersionKey = new(@"\A[0-9]+[.][0-9]+[.][0-9]+\z", RegexOptions.CultureInvariant);
    private static readonly Regex s_root = new(
        @"\A([A-Za-z]+)://([A-Za-z0-9][A-Za-z0-9.-]*|\[[A-Fa-f0-9:.]+\])(?::([0-9]+))?(/.*)?\z",
        RegexOptions.CultureInvariant);
    private static readonly Regex s_platformSegment = new("/(?:android|ios|windows|mac|harmony)(?=/)", RegexOptions.CultureInvariant);

    /// <summary>
    /// True when <paramref name="info"/> is accepted, with <paramref name="root"/> the release root in
    /// normal form or null when it names none usable; false when the object is rejected.
    /// </summary>
    internal static bool TrySelect(Dictionary<string, object>? info, Dictionary<string, object>? launch, out string? root)
    {
        root = null;
        if (info == null || Truthy(Get(info, "invalid"))) return false;

        // Values are shared with the input; overlays only replace top-level members of the copy.
        var fields = new Dictionary<string, object>(info, StringComparer.Ordinal);
        string? channel = Get(launch, "HalvorethChannel") as string;
        if (!ApplyChannel(fields, channel)) return false;

        object? version = HotUpdateJson.Get(Get(fields, "package") as Dictionary<string, object>, "version");
        if (version is List<object>) return true;
        if (version is Dictionary<string, object> roots)
        {
            (string full, string line) = EngineKeys(Application.EngineVersion);
            root = Normalize(Get(roots, LinearPrefix + full) as string, linear: true)
                ?? Normalize(Get(roots, LinearPrefix + line) as string, linear: true)
                ?? Normalize(Get(roots, "res_where") as string, linear: false);
            return true;
        }

        foreach (KeyValuePair<string, object> member in fields)
        {
            if (member.Key != "test" && member.Key != "preview" && !s_fallbackVersionKey.IsMatch(member.Key)) continue;
            if (IsContainer(HotUpdateJson.Get(HotUpdateJson.Get(member.Value, "package"), "version"))) return true;
        }

        return false;
    }

    /// <summary>Present and not the boolean false; the JSON null, 0, "" and empty containers all count.</summary>
    internal static bool Truthy(object? value) => value != null && !(value is bool flag && !flag);

    internal static bool IsContainer(object? value) => value is Dictionary<string, object> || value is List<object>;

    /// <summary>The value when it is a text; none for anything else (the JSON null value included).</summary>
    internal static string? AsText(object? value) => value as string;

    internal static object? Get(Dictionary<string, object>? fields, string? key)
    {
        if (fields == null || key == null) return null;
        return fields.TryGetValue(key, out object? value) ? value : null;
    }

    /// <summary>
    /// Members that relaid sections may write back, beyond as many as the laid sections hold together: plenty
    /// for any real channel, a bound for an answer that sets its sections against each other over and over.
    /// </summary>
    internal const int RelayAllowance = 4096;

    /// <summary>Lays the sections named by the channel's "override" over the top level; false rejects the object.</summary>
    internal static bool ApplyChannel(Dictionary<string, object> fields, string? channel)
    {
        if (string.IsNullOrEmpty(channel)) return true;

        object? section = Get(fields, channel);
        if (!Truthy(section) || section is List<object> || section is string) return true;
        if (section is not Dictionary<string, object> settings) return false;

        object? overrides = Get(settings, "override");
        if (!Truthy(overrides) || overrides is Dictionary<string, object> || (overrides is string text && text.Length == 0)) return true;
        if (overrides is not List<object> names) return false;

        var layers = new Layers(fields);
        foreach (object name in names)
        {
            // Looked up as the copy stands now, so a section brought in by an earlier overlay counts.
            if (!layers.Lay(Get(fields, name as string))) return false;
        }

        return true;
    }

    /// <summary>Copies the members of an object option over the top level; skips false and arrays; false rejects.</summary>
    internal static bool Overlay(Dictionary<string, object> fields, object? option) => new Layers(fields).Lay(option);

    /// <summary>
    /// The overlays of one copy, decided within one frame. The copy always stands exactly as if every laid
    /// section had been copied over it member by member, but a section laid again writes only the members that
    /// others wrote since its last turn: the rest still hold its values. So a section listed many times costs
    /// its size once, not each time; and since sections that take members from each other by turns could still
    /// cost their size each turn, what relays write back is bounded, and beyond it the object is rejected.
    /// </summary>
    private sealed class Layers
    {
        private readonly Dictionary<string, object> _fields;

        // The section that wrote each member last; members no overlay wrote have none.
        private readonly Dictionary<string, Dictionary<string, object>> _writers = new(StringComparer.Ordinal);

        // For each section laid so far, its members that another section wrote since its last turn.
        private readonly Dictionary<Dictionary<string, object>, List<string>> _taken = new(ReferenceEqualityComparer.Instance);

        private long _allowance = RelayAllowance;

        internal Layers(Dictionary<string, object> fields)
        {
            _fields = fields;
        }

        /// <summary>True when <paramref name="option"/> was laid or skipped; false when it rejects the object.</summary>
        internal bool Lay(object? option)
        {
            if (!Truthy(option) || option is List<object>) return true;
            if (option is not Dictionary<string, object> section) return false;

            // The copy over itself changes nothing, and writing it while reading it would not be safe.
            if (ReferenceEquals(section, _fields)) return true;

            if (!_taken.TryGetValue(section, out List<string>? taken))
            {
                // First turn: every member in the section's order, so a new member lands where a plain copy puts it.
                _taken.Add(section, new List<string>());
                _allowance += section.Count;
                foreach (KeyValuePair<string, object> member in section)
                {
                    Write(section, member.Key, member.Value);
                }

                return true;
            }

            // Every member of a laid section is in the copy already, so writing it back keeps the member order.
            if (taken.Count > _allowance) return false;
            _allowance -= taken.Count;
            foreach (string key in taken)
            {
                Write(section, key, section[key]);
            }

            taken.Clear();
            return true;
        }

        private void Write(Dictionary<string, object> section, string key, object value)
        {
            // A member changes hands only here, and never back to the section being laid while its list is read.
            if (_writers.TryGetValue(key, out Dictionary<string, object>? writer))
            {
                _taken[writer].Add(key);
            }

            _writers[key] = section;
            _fields[key] = value;
        }
    }

    /// <summary>
    /// The release root in normal form (lower-case scheme, host and port as written, a path that begins
    /// and ends with '/'), or null. With <paramref name="linear"/> the platform folders are rewritten
    /// to this platform's name.
    /// </summary>
    internal static string? Normalize(string? raw, bool linear)
    {
        if (raw == null) return null;
        foreach (char c in raw)
        {
            if (c <= ' ' || c == '\u007f' || c == '?' || c == '#' || c == '%' || c == '\\') return null;
        }

        Match match = s_root.Match(raw);
        if (!match.Success) return null;

        string scheme = match.Groups[1].Value.ToLowerInvariant();
        if (scheme != "http" && scheme != "https") return null;

        string host = match.Groups[2].Value;
        if (match.Groups[3].Success)
        {
            string port = match.Groups[3].Value;
            if (!int.TryParse(port, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int number)
                || number < 1 || number > 65535)
            {
                return null;
            }

            host += ":" + port;
        }

        string path = (match.Groups[4].Success ? match.Groups[4].Value : string.Empty).TrimEnd('/') + "/";
        if (path.Contains("//", StringComparison.Ordinal) || path.Contains("/../", StringComparison.Ordinal) || path.Contains("/./", StringComparison.Ordinal))
        {
            return null;
        }

        if (linear)
        {
            string platform = HotUpdateConfig.PlatformName;
            path = s_platformSegment.Replace(path, _ => "/" + platform);
        }

        return scheme + "://" + host + path;
    }

    /// <summary>
    /// The engine-version suffixes of the linear keys: the leading digits and points, and the first
    /// "major.minor" run, each with '.' turned into '_'. "7.4.12b3" gives "7_4_12" and "7_4".
    /// </summary>
    internal static (string Full, string Line) EngineKeys(string? engineVersion)
    {
        string text = engineVersion ?? string.Empty;
        string full = s_fullDigits.Match(text).Value.Replace('.', '_');
        Match line = s_majorMinor.Match(text);
        return (full, line.Success ? line.Value.Replace('.', '_') : string.Empty);
    }
}
