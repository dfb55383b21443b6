// Deciding a config-server answer (reading it and selecting the route, as the resolution does in one
// advance) for answers whose channel lists its sections over and over, against a reference measured in
// the same run: a plain answer just under the 4 MiB cap, each section listed once. Series: one section
// listed as many times as it has members ("repeat"), two sections that share all their members listed by
// turns ("alternate"), and the plain form of the same size; at 469 KiB, 1, 2 and 4 MiB ("--kib N" for one
// size, "--rounds N" for more rounds than 5). Per series: the ratio to the reference as median (min..max)
// over the rounds, and whether the answer was accepted.
//   dotnet run --project bench/RouteBench -c Release [-- --rounds N] [--kib N]
using System.Diagnostics;
using Kw5.HotUpdate.Tests.config;
using Tavro.Core;
using static BenchFigures;

const int Cap = 4 * 1024 * 1024;
int roundCount = Option(args, "--rounds") is string r ? int.Parse(r) : 5;
int[] sizes = Option(args, "--kib") is string k ? new[] { int.Parse(k) * 1024 } : new[] { 469 * 1024, 1024 * 1024, 2 * 1024 * 1024, Cap - 4096 };

using Engine engine = Engine.ForTest();
Dictionary<string, object> launch = HotUpdateJson.ParseObject("{\"HalvorethChannel\":\"ch\"}");

string reference = Sized(Cap - 4096, "plain");
Decide(reference);
Console.WriteLine($"deciding an answer against a plain one of {reference.Length / 1024} KiB (each section listed once), "
    + $"{roundCount} rounds; median (min..max)");

foreach (int size in sizes)
{
    foreach (string shape in new[] { "plain", "repeat", "alternate" })
    {
        string answer = Sized(size, shape);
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

// The largest answer of the shape within the size: "a" listed over and over, "a" and "b" by turns,
// or "a" and "b" once each and an absent name after them.
static string Sized(int size, string shape)
{
    string[] pattern = shape == "repeat" ? new[] { "a" } : new[] { "a", "b" };
    Func<int, string> make = n => RouteAnswers.Relisting(pattern, n, n, once: shape == "plain");
    int low = 2, high = size / 8;
    while (low < high)
    {
        int middle = (low + high + 1) / 2;
        if (make(middle).Length <= size) low = middle; else high = middle - 1;
    }

    return make(low);
}
