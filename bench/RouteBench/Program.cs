// Deciding a config-server answer (reading it and selecting the route, as the resolution does in one
// advance) for answers whose channel lists its sections over and over, against a reference measured in
// the same run: a plain answer just under the 4 MiB cap, each section listed once. Series: one section
// listed as many times as it has members ("repeat"), two sections that share all their members listed by
// turns ("alternate"), and the plain form of the same size; at 469 KiB, 1, 2 and 4 MiB ("--kib N" for one
// size, "--rounds N" for more rounds than 5). Per series: the ratio to the reference as median (min..max)
// over the rounds, and whether the answer was accepted.
//   dotnet run --project bench/RouteBench -c Release [-- --rounds N] [--kib N]
using System.Diagnostics;
using System.Text;
using Tavro.Core;

const int Cap = 4 * 1024 * 1024;
int roundCount = Option("--rounds") is string r ? int.Parse(r) : 5;
int[] sizes = Option("--kib") is string k ? new[] { int.Parse(k) * 1024 } : new[] { 469 * 1024, 1024 * 1024, 2 * 1024 * 1024, Cap - 4096 };

using Engine engine = Engine.ForTest();
Dictionary<string, object> launch = HotUpdateJson.ParseObject("{\"HalvorethChannel\":\"ch\"}");

string reference = Sized(Cap - 4096, n => Answer(n, "plain"));
Decide(reference);
Console.WriteLine($"deciding an answer against a plain one of {reference.Length / 1024} KiB (each section listed once), "
    + $"{roundCount} rounds; median (min..max)");

foreach (int size in sizes)
{
    foreach (string shape in new[] { "plain", "repeat", "alternate" })
    {
        string answer = Sized(size, n => Answer(n, shape));
        (bool accepted, _) = Decide(answer);
        var ratios = new double[roundCount];
        for (int round = 0; round < roundCount; round++)
        {
            double baseline = Decide(reference).Seconds;
            ratios[round] = Decide(answer).Seconds / baseline;
        }

        Console.WriteLine($"{answer.Length / 1024,6} KiB {shape,-9} ratio {Spread(ratios, "F2")}  {(accepted ? "accepted" : "rejected")}");
    }
}

(bool Accepted, double Seconds) Decide(string answer)
{
    long start = Stopwatch.GetTimestamp();
    bool accepted = HotUpdateStartupRoute.TrySelect(HotUpdateJson.ParseObject(answer), launch, out _);
    return (accepted, Stopwatch.GetElapsedTime(start).TotalSeconds);
}

// Sections "a" and "b" of n members each (shared names), a channel list of n names: the plain form lists
// both once and fills up with an absent name, so every shape of one n has the same length.
static string Answer(int n, string shape)
{
    var text = new StringBuilder("{\"package\":{\"version\":{\"res_where\":\"https://top.example/\"}}");
    foreach (string name in new[] { "a", "b" })
    {
        text.Append(",\"").Append(name).Append("\":{\"package\":{\"version\":{\"res_where\":\"https://").Append(name).Append(".example/\"}}");
        for (int i = 0; i < n; i++) text.Append(",\"m").Append(i).Append("\":").Append(i);
        text.Append('}');
    }

    text.Append(",\"ch\":{\"override\":[");
    for (int i = 0; i < n; i++)
    {
        string name = shape switch
        {
            "repeat" => "a",
            "alternate" => i % 2 == 0 ? "a" : "b",
            _ => i < 2 ? (i == 0 ? "a" : "b") : "-",
        };
        text.Append(i > 0 ? ",\"" : "\"").Append(name).Append('"');
    }

    return text.Append("]}}").ToString();
}

// The largest answer of the shape that stays within the size.
static string Sized(int size, Func<int, string> make)
{
    int low = 2, high = size / 8;
    while (low < high)
    {
        int middle = (low + high + 1) / 2;
        if (make(middle).Length <= size) low = middle; else high = middle - 1;
    }

    return make(low);
}

string? Option(string name)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}

static string Spread(double[] values, string format)
{
    double[] sorted = values.OrderBy(v => v).ToArray();
    double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    return $"{median.ToString(format)} ({sorted[0].ToString(format)}..{sorted[^1].ToString(format)})";
}
