namespace Kw5.HotUpdate;

/// <summary>
/// Checks of many files against their entries, hashed ahead on a few workers of the thread pool
/// and taken in the caller's order: a caller that asks for entry i waits only until entry i is
/// hashed, so a pass that goes through a release in manifest order reports exactly what a pass
/// hashing one file after the other would, in less time. Workers take the entries in order, the
/// earliest first, and only read files; they stop taking new ones once the checks are disposed.
/// </summary>
internal sealed class HotUpdateObjectChecks : IDisposable
{
    private const int MaxWorkers = 4;
    private const int Pending = 0;
    private const int Verified = 1;
    private const int Failed = 2;

    private readonly string?[] _paths;
    private readonly HotUpdateFileInfo?[] _files;
    private readonly int[] _results;
    private readonly object _gate = new();
    private int _next;
    private volatile bool _stopped;

    /// <summary>
    /// Starts checking entry i of <paramref name="files"/> at <paramref name="paths"/>[i]; an entry
    /// whose path is none is not looked at and does not verify.
    /// </summary>
    public HotUpdateObjectChecks(IReadOnlyList<string?> paths, IReadOnlyList<HotUpdateFileInfo?> files)
    {
        if (paths == null) throw new ArgumentNullException(nameof(paths));
        if (files == null) throw new ArgumentNullException(nameof(files));
        if (paths.Count != files.Count) throw new ArgumentException("One path per entry is required.", nameof(paths));

        _paths = paths.ToArray();
        _files = files.ToArray();
        _results = new int[_paths.Length];
        int workers = Math.Min(WorkerCount, _paths.Length);
        for (int i = 0; i < workers; i++)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static checks => checks.Work(), this, preferLocal: false);
        }
    }

    // One core stays with the frame loop; a single-core device still hashes on one worker while the
    // caller waits, which is the order of work it had before.
    private static int WorkerCount => Math.Clamp(Environment.ProcessorCount - 1, 1, MaxWorkers);

    /// <summary>Whether entry <paramref name="index"/> verifies; waits until it has been hashed.</summary>
    public bool Verifies(int index)
    {
        if ((uint)index >= (uint)_results.Length) throw new ArgumentOutOfRangeException(nameof(index));

        // While no worker has reached the entry (a busy pool), the caller hashes in order itself,
        // so the answer never waits for a thread to be free.
        while (Volatile.Read(ref _results[index]) == Pending && Volatile.Read(ref _next) <= index && CheckNext())
        {
        }

        if (Volatile.Read(ref _results[index]) == Pending)
        {
            lock (_gate)
            {
                while (_results[index] == Pending)
                {
                    Monitor.Wait(_gate);
                }
            }
        }

        return _results[index] == Verified;
    }

    /// <summary>
    /// Workers take no further entry; one already being hashed is finished and dropped. Ask for no
    /// entry afterwards.
    /// </summary>
    public void Dispose()
    {
        _stopped = true;
    }

    private void Work()
    {
        while (!_stopped && CheckNext())
        {
        }
    }

    // Takes the earliest entry no one has taken and checks it; false when none is left.
    private bool CheckNext()
    {
        int index = Interlocked.Increment(ref _next) - 1;
        if (index >= _paths.Length)
        {
            return false;
        }

        string? path = _paths[index];
        // VerifyFile never raises: a file that cannot be read does not verify.
        bool ok = path != null && HotUpdateValidation.VerifyFile(path, _files[index]);
        lock (_gate)
        {
            _results[index] = ok ? Verified : Failed;
            Monitor.PulseAll(_gate);
        }

        return true;
    }
}
