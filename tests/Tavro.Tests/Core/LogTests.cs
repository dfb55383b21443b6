using Tavro.Core;

namespace Tavro.Tests.Core;

public class LogTests
{
    [Fact]
    public void Capture_SeesOnlyItsOwnContextAndNests()
    {
        using var outer = Log.Capture();
        Log.Info("a");
        using (var inner = Log.Capture())
        {
            Log.Warning("b");
            Assert.Equal(new[] { "b" }, inner.Messages(LogLevel.Warning));
        }

        Log.Error("c");
        Task.Run(() => Log.Info("from a child context")).Wait();
        var other = Task.Run(() =>
        {
            using var separate = Log.Capture();
            Log.Info("isolated");
            return separate.Entries.Count;
        }).Result;

        Assert.Equal(new[] { "a", "from a child context" }, outer.Messages(LogLevel.Info));
        Assert.Equal(new[] { "b" }, outer.Messages(LogLevel.Warning));
        Assert.Equal(new[] { "c" }, outer.Messages(LogLevel.Error));
        Assert.Equal(1, other);
    }
}
