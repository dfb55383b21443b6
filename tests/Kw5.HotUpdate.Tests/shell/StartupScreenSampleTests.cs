/*
 * Checks that StartupScreenSample.Capture copies the screen size of the current engine into static
 * values, which stay readable after that engine is disposed and are replaced by the next capture.
 */
using Tavro.Core;

namespace Kw5.HotUpdate.Tests.Shell;

// The sample's size is process-wide.
[Collection(ProcessStateCollection.Name)]
public sealed class StartupScreenSampleTests
{
    [Fact]
    public void Capture_RecordsCurrentEngineScreenSize()
    {
        using (Engine.ForTest(facts: new ApplicationFacts { ScreenWidth = 2340, ScreenHeight = 1080 }))
        {
            StartupScreenSample.Capture();
        }

        Assert.Equal((2340, 1080), (StartupScreenSample.Width, StartupScreenSample.Height));

        using (Engine engine = Engine.ForTest(facts: new ApplicationFacts { ScreenWidth = 800, ScreenHeight = 600 }))
        {
            // Changed after the engine was created: 1024 beside the untouched 600 shows that
            // Capture reads the facts when called.
            engine.Facts.ScreenWidth = 1024;
            StartupScreenSample.Capture();
        }

        Assert.Equal((1024, 600), (StartupScreenSample.Width, StartupScreenSample.Height));
        Assert.False(StartupScreenSample.IsFirstWindowsLaunch);
    }
}
