namespace Kw5.HotUpdate;

/// <summary>
/// Named points between the durable steps of the ledger and the object store. The crash tests set
/// <see cref="Hook"/> in a child process and end that process for real at a chosen point; in the
/// product nothing sets it, so each point costs one null test.
/// </summary>
internal static class HotUpdateCrashPoints
{
    /// <summary>Called with the point's name and the file it concerns (or none).</summary>
    internal static Action<string, string?>? Hook;

    internal static void Reach(string point, string? path = null)
    {
        Action<string, string?>? hook = Hook;
        if (hook != null)
        {
            hook(point, path);
        }
    }
}
