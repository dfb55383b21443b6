using System.Collections;
using Tavro.Core;

// What the boot asks of the release store and the loader, in one place. Both keep process-wide
// state that cannot be reset (loaded assemblies stay loaded), so the boot's own tests put a
// scripted release here; every real start goes through the store and the loader.
public sealed partial class HotUpdateBootstrap
{
    internal static IStartupRelease Release { get; set; } = new StoreAndLoader();

    internal interface IStartupRelease
    {
        /// <summary>The release preparation with the boot's resolver; ends after one completion report.</summary>
        IEnumerator PrepareForStartup(HotUpdateRootResolver resolver, Action<bool, string?> onDone, Action<int> onProgress);

        /// <summary>The preparation for a given root without a config request.</summary>
        IEnumerator PrepareHosted(string root, Action<bool, string?> onDone);

        /// <summary>A release is selected and the build info accepted.</summary>
        bool IsPrepared { get; }

        /// <summary>The load of the selected release as a task that reports its steps and ends after one onDone.</summary>
        IEnumerator LoadReporting(Action<int, int> onStep, Action<bool> onDone);

        /// <summary>The same load run to its end in the call.</summary>
        bool LoadAssemblies();

        /// <summary>The game's scene opener bound by a successful load; none before.</summary>
        Func<SceneLoadOperation>? OpenLaunchScene { get; }

        string? LastError { get; }

        void FailStartup(string message);

        void FailStartup(Exception failure);

        /// <summary>The release that runs, for the log at the hand-over; none when nothing describes it.</summary>
        string? RunningRelease => null;
    }

    private sealed class StoreAndLoader : IStartupRelease
    {
        public bool IsPrepared => HotUpdateManager.IsPrepared;

        public Func<SceneLoadOperation>? OpenLaunchScene => HotUpdateLoader.OpenLaunchScene;

        public string? LastError => HotUpdateLoader.LastError;

        public string? RunningRelease => HotUpdateManager.DescribeSelectedRelease();

        public IEnumerator PrepareForStartup(HotUpdateRootResolver resolver, Action<bool, string?> onDone, Action<int> onProgress) =>
            HotUpdateManager.PrepareForStartup(resolver, onDone, onProgress);

        public IEnumerator PrepareHosted(string root, Action<bool, string?> onDone) => HotUpdateManager.PrepareHosted(root, onDone, null);

        public IEnumerator LoadReporting(Action<int, int> onStep, Action<bool> onDone) => HotUpdateLoader.LoadReporting(HotUpdatePaths.Root, onStep, onDone);

        public bool LoadAssemblies() => HotUpdateLoader.LoadAssemblies(HotUpdatePaths.Root);

        public void FailStartup(string message) => HotUpdateLoader.FailStartup(message);

        public void FailStartup(Exception failure) => HotUpdateLoader.FailStartup(failure);
    }
}
