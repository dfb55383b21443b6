/*
 * Checks that the static Application, Preferences and Time members answer from the engine that is
 * current in the calling context, and what happens when that engine is disposed. Engine.ForTest
 * makes a new engine current; disposing it brings back the one before and deletes the data folder
 * it made for itself. The tests therefore keep their static calls inside the engine's using scope.
 */
using Tavro.Core;

namespace Tavro.Tests.Core;

public sealed class ApplicationFactsTests
{
    [Fact]
    public void TestEngine_IsCurrentInItsContextOnly_AndRestoresThePreviousOne()
    {
        Engine before = Engine.Current;
        using (Engine outer = Engine.ForTest())
        {
            // Differs from the default, so Android inside the inner scope shows that the inner
            // engine has facts of its own.
            outer.Facts.Platform = RuntimePlatform.WindowsPlayer;
            Assert.Equal(RuntimePlatform.WindowsPlayer, Application.Platform);
            Assert.True(Directory.Exists(Application.PersistentDataPath));

            // The engine must not be visible to code running in a context that did not inherit it.
            Assert.NotSame(outer, UnrelatedContext.Run(() => Engine.Current));

            using (Engine inner = Engine.ForTest())
            {
                Assert.Same(inner, Engine.Current);
                Assert.Equal(RuntimePlatform.Android, Application.Platform);
            }

            Assert.Same(outer, Engine.Current);
        }

        Assert.Same(before, Engine.Current);
    }

    [Fact]
    public void Defaults_AreThoseOfThisBuild()
    {
        using Engine engine = Engine.ForTest();

        Assert.Equal(RuntimePlatform.Android, Application.Platform);
        Assert.Equal(ApplicationFacts.DefaultEngineVersion, Application.EngineVersion);
        Assert.False(Application.IsBatchMode);
        Assert.NotEqual(NetworkReachability.NotReachable, Application.NetworkReachability);
    }

    [Fact]
    public void ForTest_DeletesItsTemporaryFolder_ButNotGivenFacts()
    {
        string folder;
        using (Engine.ForTest())
        {
            // The path is read while the engine is current, because afterwards the static property
            // would answer for another one.
            folder = Application.PersistentDataPath;
        }

        Assert.False(Directory.Exists(folder));

        // Facts passed in belong to the caller. The folder here is the system's temporary folder,
        // which disposal must leave in place.
        var facts = new ApplicationFacts { PersistentDataPath = Path.GetTempPath() };
        using (Engine.ForTest(facts: facts))
        {
            Assert.Same(facts, Application.Facts);
        }

        Assert.True(Directory.Exists(facts.PersistentDataPath));
    }

    [Fact]
    public void Preferences_AreReadWithFallbackAndHasKey()
    {
        using Engine engine = Engine.ForTest();
        // An empty text counts as stored, so the fallback serves only for a missing key.
        engine.Preferences.Set("debug_channel", "");

        Assert.True(Preferences.HasKey("debug_channel"));
        Assert.Equal("", Preferences.GetString("debug_channel", "fallback"));
        Assert.False(Preferences.HasKey("first_run_date"));
        Assert.Equal("fallback", Preferences.GetString("first_run_date", "fallback"));
    }

    [Fact]
    public void Quitting_IsRaisedOnce()
    {
        using Engine engine = Engine.ForTest();
        int raised = 0;
        Application.Quitting += () => raised++;

        engine.NotifyQuitting();
        // Repeating the notice must not run the handlers again.
        engine.NotifyQuitting();

        Assert.Equal(1, raised);
    }

    [Fact]
    public void ManualClock_MovesOnlyWhenToldOrPerFrame()
    {
        var clock = new ManualClock(secondsPerFrame: 0.25f);
        using Engine engine = Engine.ForTest(clock);

        // Two frames of 0.25 s give 0.5, and Advance adds 1 to make 1.5 without counting as a
        // frame.
        engine.Step(2);
        clock.Advance(1f);

        Assert.Equal(1.5f, Time.RealtimeSinceStartup);
        Assert.Equal(2, Time.FrameCount);
        // The clock stands at 1.5, so setting it to 0 would move time backwards and is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Set(0f));
    }
}
