using System.Text;

namespace Kw5.HotUpdate.Tests.config;

/// <summary>Config answers whose channel lists its sections over and over, for the route tests and benchmark.</summary>
internal static class RouteAnswers
{
    /// <summary>
    /// An answer with sections "a" and "b" that share <paramref name="members"/> members besides their own
    /// "package" (roots "https://a.example/" and "https://b.example/"), and a channel "ch" whose list is
    /// <paramref name="pattern"/> over and over up to <paramref name="entries"/> names; with
    /// <paramref name="once"/> the pattern stands once and an absent name fills up, so both forms of the
    /// same arguments have the same length.
    /// </summary>
    internal static string Relisting(string[] pattern, int entries, int members, bool once = false)
    {
        var text = new StringBuilder("{\"package\":{\"version\":{\"res_where\":\"https://top.example/\"}}");
        foreach (string name in new[] { "a", "b" })
        {
            text.Append(",\"").Append(name).Append("\":{\"package\":{\"version\":{\"res_where\":\"https://").Append(name).Append(".example/\"}}");
            for (int i = 0; i < members; i++) text.Append(",\"m").Append(i).Append("\":").Append(i);
            text.Append('}');
        }

        text.Append(",\"ch\":{\"override\":[");
        for (int i = 0; i < entries; i++)
        {
            if (i > 0) text.Append(',');
            text.Append('"').Append(once && i >= pattern.Length ? "-" : pattern[i % pattern.Length]).Append('"');
        }

        return text.Append("]}}").ToString();
    }
}
