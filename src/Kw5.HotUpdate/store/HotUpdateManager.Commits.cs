using Kw5.HotUpdate;

// The installer's way into the object store, with the same steps as a single commit but without
// the waits on the frame: each staged file is flushed on a worker of the thread pool while the
// next one arrives, renamed on the main thread only once its flush has finished, and the object
// folder is synced once after the renames of an install, again on a worker. The install reports
// nothing before that sync ended.
public sealed partial class HotUpdateManager
{
    /// <summary>
    /// Staged files that verified, on their way into the object store of one install, in the order
    /// they were staged. Used from the main thread only; the workers only flush and sync.
    /// </summary>
    private sealed class ObjectCommits
    {
        // A flush or sync that ends within this part of a frame is waited for on the spot: a small
        // release would otherwise spend a whole frame per wait on a disk that answers in a few
        // milliseconds, while a slow disk still costs the frame loop no more than this.
        private static readonly TimeSpan s_grace = TimeSpan.FromMilliseconds(3);

        private readonly HotUpdateStoreLayout _layout;
        private readonly List<HotUpdateFileInfo?> _files;
        private readonly Queue<StagedObject> _staged = new();
        private bool _syncFailed;

        /// <summary>The commits of an install of <paramref name="files"/>.</summary>
        public ObjectCommits(HotUpdateStoreLayout layout, List<HotUpdateFileInfo?> files)
        {
            _layout = layout;
            _files = files;
        }

        /// <summary>Starts flushing <paramref name="staged"/>, which verified against <paramref name="file"/>.</summary>
        public void Add(string staged, HotUpdateFileInfo file)
        {
            _staged.Enqueue(new StagedObject(staged, file, Task.Run(() => HotUpdateDurableFiles.FlushFile(staged))));
            MoveFlushed();
        }

        /// <summary>Whether a staged file for the object at <paramref name="objectPath"/> is still waiting for its rename.</summary>
        public bool Holds(string objectPath)
        {
            foreach (StagedObject staged in _staged)
            {
                if (string.Equals(_layout.ObjectPath(staged.File), objectPath, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            return false;
        }

        /// <summary>Waits frame by frame until every staged file is renamed into the store.</summary>
        public IEnumerable<object?> MoveAll()
        {
            MoveFlushed();
            while (_staged.Count > 0)
            {
                Task next = _staged.Peek().Flush;
                if (!SpinWait.SpinUntil(() => next.IsCompleted, s_grace))
                {
                    yield return null;
                }

                MoveFlushed();
            }
        }

        /// <summary>
        /// <see cref="MoveAll"/>, then the object folder synced once, waiting frame by frame, when a
        /// name of the release may not be durable yet: renamed by this install or by an earlier one
        /// whose sync failed, or found in place while no sync of this process has covered the folder.
        /// A failed sync raises its I/O failure: the objects verify, but their names may not survive
        /// a power cut.
        /// </summary>
        public IEnumerable<object?> Complete()
        {
            foreach (object? wait in MoveAll())
            {
                yield return wait;
            }

            if (!AnyUnsynced(_layout, _files))
            {
                yield break;
            }

            // The names are taken before the sync starts; only those it covers come off the record.
            List<string> renamed = UnsyncedNames(_layout);
            string folder = _layout.ObjectDirectory;
            NoteAsked(_layout);
            Task sync = Task.Run(() => HotUpdateDurableFiles.SyncDirectory(folder));
            while (!SpinWait.SpinUntil(() => sync.IsCompleted, s_grace))
            {
                yield return null;
            }

            try
            {
                sync.GetAwaiter().GetResult();
            }
            catch
            {
                _syncFailed = true;
                throw;
            }

            NoteSynced(_layout, renamed);
            HotUpdateCrashPoints.Reach("commit.synced", folder);
        }

        /// <summary>
        /// For an install that ends without its report: renames already made are synced here, at
        /// once, so that no later step of the process relies on a name a power cut could take.
        /// Staged files not renamed yet go with the staging folder. A sync that has just failed is
        /// not asked again: a second answer after a failed one proves nothing.
        /// </summary>
        public void Abandon()
        {
            _staged.Clear();
            if (!_syncFailed && AnyRenamedUnsynced(_layout, _files))
            {
                SyncRenamedObjectsSafe(_layout);
            }
        }

        // Renames, in staging order, each staged file whose flush has ended.
        private void MoveFlushed()
        {
            while (_staged.Count > 0 && _staged.Peek().Flush.IsCompleted)
            {
                StagedObject staged = _staged.Dequeue();
                string target = _layout.ObjectPath(staged.File);
                try
                {
                    staged.Flush.GetAwaiter().GetResult();
                }
                catch (IOException) when (HotUpdateValidation.VerifyFile(target, staged.File))
                {
                    // A whole copy is in place already: nothing of ours needs to be renamed.
                    continue;
                }

                HotUpdateCrashPoints.Reach("commit.staged.flushed", staged.Path);
                CommitObject(staged.Path, staged.File, _layout, flushed: true, syncFolder: false);
            }
        }

        private sealed record StagedObject(string Path, HotUpdateFileInfo File, Task Flush);
    }
}
