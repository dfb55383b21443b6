using Tavro.Core;

namespace Tavro.Tests.Core;

public class LogTests
{
    [Fact]
    public async Task Capture_SeesOnlyItsOwnContextAndNests()
    {
        using var outer = Log.Capture();
        Log.Info("a");
        using (var inner = Log.Capture())
        {
            Log.Warning("b");
            Assert.Equal(new[] { "b" }, inner.Messages(LogLevel.Warning));
        }

        Log.Error("c");
        await Task.Run(() => Log.Info("from a child context"));

        // A context that does not descend from this one (another test) keeps its lines to itself;
        // captures opened in descendant contexts nest and pass their lines on.
        int other = UnrelatedContext.Run(() =>
        {
            using var separate = Log.Capture();
            Log.Info("isolated");
            return separate.Entries.Count;
        });

        Assert.Equal(new[] { "a", "from a child context" }, outer.Messages(LogLevel.Info));
        Assert.Equal(new[] { "b" }, outer.Messages(LogLevel.Warning));
        Assert.Equal(new[] { "c" }, outer.Messages(LogLevel.Error));
        Assert.Equal(1, other);
    }
}
