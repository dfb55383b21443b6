using ReleasePacker;

namespace Kw5.HotUpdate.Tests.Shell;

/// <summary>
/// The demo card game as the build packs it, started from the object store the way the boot hands
/// over: load, open the launch scene through the game's opener, tell its launch component.
/// </summary>
public sealed class DemoGameLaunchTests
{
    // Screen pixels of the 1280x720 table: the deal button and the first card of the hand.
    private const string DealButton = "click:1139,252";
    private const string FirstCard = "click:294,518";
    private const string LaunchScene = "Assets/dev/platform/hall/res/scenes/launch.tavro";

    [Fact]
    public void Launch_StartsTheGameConfirmsAndTheNextLaunchTakesTheHealthyRelease()
    {
        using var store = new LoaderStore();
        PackedRelease release = store.InstallDemoGame();

        LoaderRun first = store.Launch("load", "launch", "confirm");

        Assert.Equal(new[] { "True", release.Digest }, first.Single("prepared").Where((_, i) => i != 1));
        Assert.Equal(new[] { "True", "<none>" }, first.Single("load"));
        Assert.Equal(new[] { LaunchScene, "Launch" }, first.Single("scene"));
        Assert.Equal(new[] { "Launch", "Assembly-Trevan" }, first.Single("launch"));
        Assert.Equal("Launch,CardTable", first.Single("roots")[0]);
        Assert.Contains(first.Logs("Info"), l => l == "[Trevan] Trevan module started (contract 1)");
        Assert.Empty(first.Logs("Error"));
        Assert.Equal(new[] { "True", "<none>" }, first.Single("confirm"));

        // The game confirmed its own start: receipt, current release, no open attempt.
        Assert.True(store.HasReceipt(release.Digest));
        Assert.Equal(release.Digest, store.CurrentDigest);
        Assert.False(store.AttemptOpen);
        Assert.Null(store.FailureRecord);

        // Without a usable baseline in the package, only the store's healthy release can be taken.
        File.Delete(store.ManifestPath);
        LoaderRun next = store.Launch("load", "create");

        Assert.Equal(new[] { "True", release.Digest }, next.Single("prepared").Where((_, i) => i != 1));
        Assert.Equal(new[] { "True", "<none>" }, next.Single("load"));
        Assert.Equal("1.0.0", next.Single("module")[0]);
    }

    [Fact]
    public void Launch_TheTableDealsAndPlaysACardOnPointerPresses()
    {
        using var store = new LoaderStore();
        store.InstallDemoGame();

        LoaderRun run = store.Launch("load", "launch", "click:5,5", DealButton, FirstCard);

        IReadOnlyList<string[]> status = run.All("status");
        Assert.Equal("Press Deal to start", status[0][0]);
        Assert.StartsWith("Beat the table card   Score 0   Deck 46", status[1][0]);
        Assert.Matches("^(Higher - a point|Same rank - no point|Lower - no point)   Score [01]   Deck 45$", status[2][0]);
    }
}
