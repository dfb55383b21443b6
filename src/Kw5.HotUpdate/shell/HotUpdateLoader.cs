using System.Collections;
using System.Globalization;
using System.Reflection;
using Kw5.HotUpdate;
using Kw5.HotUpdate.Contracts;
using Tavro.Core;
using Tavro.Interpreter;

/// <summary>
/// Brings the selected release's assemblies into the IL interpreter once per process and keeps
/// them: the interpreter never unloads an assembly, so a newer release only takes effect in a new
/// process. After a load it creates the game's modules, confirms the start in the startup-health
/// ledger, and records a failed start (quarantine when the release itself is unusable).
/// </summary>
public static partial class HotUpdateLoader
{
    private const string AotKind = "aot";
    private const string HotUpdateKind = "hotupdate";
    private const string ImageSuffix = ".dll.bytes";
    private const string RestartSuffix = "; full process restart required";
    private const string ReleaseChangedText = "HotUpdate release changed; full process restart required (Lua VM restart cannot upgrade DLLs)";

    // The least real time between two frames that a reporting load gives for painting its progress.
    private const float ProgressPaintSeconds = 0.05f;

    private static LoadState _state = LoadState.NotLoaded;
    private static Type? _entryType;
    private static string? _loadedVersion;
    private static string _loadedDigest = string.Empty;
    private static HotUpdateManifest? _loadedManifest;
    private static HotUpdateStartupHealth? _startupHealth;
    private static bool _startupConfirmed;

    private enum LoadState
    {
        NotLoaded = 0,
        Loaded = 1,
        Failed = 2,
    }

    /// <summary>The game's <c>Launch</c> type; set by a successful load.</summary>
    public static Type? LaunchType { get; private set; }

    /// <summary>The bound scene opener of <c>Launch</c>; set by a successful load. The boot opens the launch scene only through it.</summary>
    internal static Func<SceneLoadOperation>? OpenLaunchScene { get; private set; }

    /// <summary>Text of the last load or start failure; none while all is well.</summary>
    public static string? LastError { get; private set; }

    /// <summary>Release digest of the release whose start-up attempt began in this process; "" before.</summary>
    public static string LoadedReleaseDigest => _loadedDigest;

    /// <summary>
    /// Loads the selected release within the call. True when it is loaded; false otherwise, with
    /// the reason in <see cref="LastError"/>. No failure of the load reaches the caller.
    /// </summary>
    /// <param name="dllDir">The version root of the running application version; it only serves the selection check.</param>
    public static bool LoadAssemblies(string dllDir)
    {
        bool loaded = false;
        IEnumerator task = LoadReporting(dllDir, null, flag => loaded = flag);
        try
        {
            // Driven here, within the call: its callers load the release inside a frame of their own.
            // Without a reporter the load never yields, so this takes one turn.
            while (task.MoveNext())
            {
            }
        }
        finally
        {
            (task as IDisposable)?.Dispose();
        }

        return loaded;
    }

    /// <summary>
    /// A task that loads the selected release, calls <paramref name="onStep"/> after every step
    /// (steps completed, total) and ends after calling <paramref name="onDone"/> exactly once.
    /// A failure of the load is recorded through the failure path, never raised to the driver.
    /// </summary>
    internal static IEnumerator LoadReporting(string dllDir, Action<int, int>? onStep, Action<bool> onDone)
    {
        if (onDone == null) throw new ArgumentNullException(nameof(onDone));

        // Its own stack, so that a driver that steps it by hand sees only the frames it gives.
        return new TaskStack(LoadReportingSteps(dllDir, onStep, onDone));
    }

    /// <summary>A new instance of the game's entry type, with the loaded release's <c>hotUpdateVersion</c>.</summary>
    /// <exception cref="InvalidOperationException">"Game assembly has not been loaded" unless a load succeeded.</exception>
    public static IHotUpdateModule CreateModule(out string hotUpdateVersion)
    {
        if (_state != LoadState.Loaded || _entryType == null)
        {
            throw new InvalidOperationException("Game assembly has not been loaded");
        }

        hotUpdateVersion = _loadedVersion!;

        // The entry's own constructor failure reaches the caller as it is, not wrapped by reflection.
        return (IHotUpdateModule)Activator.CreateInstance(
            _entryType,
            BindingFlags.Public | BindingFlags.Instance | BindingFlags.DoNotWrapExceptions,
            binder: null,
            args: null,
            culture: null)!;
    }

    /// <summary>
    /// Confirms in the ledger that the loaded release started: receipt, promotion, end of the
    /// attempt. True when confirmed (now or earlier in the process); false when nothing is loaded
    /// or the ledger refused, which ends the attempt as a retryable failed start.
    /// </summary>
    public static bool ConfirmLuaStartup()
    {
        if (_state != LoadState.Loaded)
        {
            LastError = "Cannot confirm HotUpdate before module initialization";
            return false;
        }

        if (_startupConfirmed)
        {
            return true;
        }

        try
        {
            _startupHealth!.Confirm(_loadedManifest!);
        }
        catch (Exception ex)
        {
            FailStartup(FullText(ex), invalidDll: false);
            return false;
        }

        _startupConfirmed = true;
        return true;
    }

    /// <summary>Records a failed start; never a quarantine. The loader refuses further work for the process.</summary>
    public static void FailStartup(string message)
    {
        FailStartup(message, invalidDll: false);
    }

    /// <summary>
    /// Records a failed start; a <see cref="InvalidDllException"/> (that exact type) quarantines the
    /// release when its attempt is open. The loader refuses further work for the process.
    /// </summary>
    public static void FailStartup(Exception exception)
    {
        if (exception == null) throw new ArgumentNullException(nameof(exception));
        FailStartup(FullText(exception), IsInvalidDll(exception));
    }

    private static void FailStartup(string message, bool invalidDll)
    {
        _state = LoadState.Failed;
        LastError = message + RestartSuffix;

        // The ledger hears only of an attempt this process opened and did not confirm.
        if (!_startupConfirmed && _startupHealth != null && _loadedManifest != null)
        {
            try
            {
                if (invalidDll)
                {
                    _startupHealth.QuarantineDll(_loadedManifest, message);
                }
                else
                {
                    _startupHealth.EndRetryableAttempt(_loadedManifest);
                }
            }
            catch (Exception ex)
            {
                Log.Error("[HotUpdate] cannot finish failed startup attempt: " + FullText(ex));
            }
        }

        Log.Error("[HotUpdate] load/start failed: " + LastError);
    }

    private static IEnumerator LoadReportingSteps(string dllDir, Action<int, int>? onStep, Action<bool> onDone)
    {
        bool ok = false;
        Exception? failure = null;

        // A failed step ends the load with every pass disposed, and only then is the failure recorded.
        yield return TaskStack.Catching(LoadSteps(dllDir, onStep, flag => ok = flag), ex => failure = ex);
        if (failure != null)
        {
            FailStartup(FullText(failure), IsInvalidDll(failure));
        }

        onDone(failure == null && ok);
    }

    private static IEnumerator LoadSteps(string dllDir, Action<int, int>? onStep, Action<bool> setResult)
    {
        // A process loads one release: a failed loader stays failed, a loaded one stays loaded.
        setResult(false);
        if (_state == LoadState.Failed)
        {
            yield break;
        }

        if (_state == LoadState.Loaded)
        {
            setResult(LoadedReleaseIsSelected());
            yield break;
        }

        // Failed until the very end, so that a load started meanwhile ends at once.
        _state = LoadState.Failed;

        // The passes only ever yield a frame for painting; each runs nested, and the next pass goes
        // on in the step in which the one before it ended.
        ReleaseLoad load = ReleaseLoad.OfSelection(dllDir, onStep);
        if (load.ReportStep())
        {
            yield return null;
        }

        yield return load.ReadImages().GetEnumerator();
        load.BeginAttempt();
        yield return load.RegisterMetadata().GetEnumerator();
        yield return load.LoadGameAssemblies().GetEnumerator();
        load.BindGameTypes();
        setResult(true);
    }

    // A second load in the process succeeds only for the release the first one loaded.
    private static bool LoadedReleaseIsSelected()
    {
        if (!string.Equals(Selection.SelectedReleaseDigest, _loadedDigest, StringComparison.Ordinal))
        {
            LastError = ReleaseChangedText;
            Log.Error("[HotUpdate] " + LastError);
            return false;
        }

        LastError = null;
        return true;
    }

    /// <summary>The main assembly's entry type, launch type and the launch type's scene opener.</summary>
    /// <exception cref="InvalidDllException">The rule of <see cref="HotUpdateGameTypes"/> refuses them.</exception>
    private static (Type Entry, Type Launch, MethodInfo Opener) CheckGameTypes(Assembly main)
    {
        var types = new Dictionary<string, ReflectedType?>(StringComparer.Ordinal);
        string? refusal = HotUpdateGameTypes.Refusal(name =>
        {
            Type? type = main.GetType(name, throwOnError: false, ignoreCase: false);
            return types[name] = type == null ? null : new ReflectedType(type);
        });
        if (refusal != null)
        {
            throw new InvalidDllException(refusal, null);
        }

        ReflectedType launch = types[HotUpdateGameTypes.LaunchTypeName]!;
        return (types[HotUpdateProtocol.EntryTypeName]!.Type, launch.Type, launch.Opener(HotUpdateGameTypes.OpenerName)!);
    }

    private static byte[] ReadVerifiedImage(HotUpdateFileInfo file)
    {
        long size = long.Parse(file.size!, NumberStyles.None, CultureInfo.InvariantCulture);
        // Only a regular file: a pipe or a device swapped in after the verification must not block.
        using FileStream stream = HotUpdateDurableFiles.OpenRegular(HotUpdatePaths.ObjectPath(file), followLinks: true);
        if (size > int.MaxValue || size != stream.Length)
        {
            throw new InvalidDataException("Assembly size mismatch: " + file.name);
        }

        var bytes = new byte[size];
        int read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        if (read < bytes.Length
            || !string.Equals(HotUpdateValidation.ComputeBytesHash(bytes), file.sha256, StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidDataException("Assembly verification failed: " + file.name);
        }

        return bytes;
    }

    private static void LoadAotMetadata(string file, byte[] bytes)
    {
        LoadImageErrorCode result = RegisterMetadata(bytes, MetadataImageMode.SuperSet);
        if (result == LoadImageErrorCode.OK || result == LoadImageErrorCode.HOMOLOGOUS_ASSEMBLY_HAS_LOADED)
        {
            return;
        }

        string name = Enum.IsDefined(result) ? result.ToString() : ((int)result).ToString(CultureInfo.InvariantCulture);
        throw new InvalidOperationException("Cannot load AOT metadata " + file + ": " + name);
    }

    private static Assembly LoadHotUpdateAssembly(HotUpdateFileInfo file, byte[] bytes)
    {
        string name = file.name!;
        string expected = name.Substring(0, name.Length - ImageSuffix.Length);
        if (ILInterpreter.LoadedAssemblyNames().Contains(expected, StringComparer.Ordinal))
        {
            throw new InvalidOperationException("Assembly is already loaded: " + expected);
        }

        if (bytes.Length < 64 || bytes[0] != 0x4D || bytes[1] != 0x5A)
        {
            throw new InvalidDllException("Invalid HotUpdate assembly image: " + name, null);
        }

        Assembly assembly;
        try
        {
            assembly = ILInterpreter.LoadAssembly(bytes);
        }
        catch (BadImageFormatException ex) when (IsBadImageOf(ex, expected))
        {
            throw new InvalidDllException("Invalid HotUpdate assembly image: " + name, ex);
        }

        if (!string.Equals(assembly.GetName().Name, expected, StringComparison.Ordinal))
        {
            throw new InvalidDllException("Assembly name does not match manifest: " + name, null);
        }

        return assembly;
    }

    // Only a rejection of this very image quarantines the release; a bad image of another assembly
    // (a reference that failed to load) may be the device's fault and stays retryable.
    private static bool IsBadImageOf(BadImageFormatException failure, string expected)
    {
        try
        {
            string? fileName = failure.FileName;
            if (string.Equals(fileName, expected, StringComparison.Ordinal)
                || string.Equals(fileName, expected + ".dll", StringComparison.Ordinal))
            {
                return true;
            }

            return string.IsNullOrEmpty(fileName)
                && string.Equals(failure.Message, ILInterpreter.BadImageMessagePrefix + (int)LoadImageErrorCode.BAD_IMAGE, StringComparison.Ordinal);
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static bool IsInvalidDll(Exception failure) => failure.GetType() == typeof(InvalidDllException);

    private static string FullText(Exception failure) => failure.ToString();

    /// <summary>Marks a release whose assembly images or game types are unusable; only this exact type leads to quarantine.</summary>
    public sealed class InvalidDllException : InvalidOperationException
    {
        public InvalidDllException(string message, Exception? cause)
            : base(message, cause)
        {
        }
    }

    /// <summary>
    /// One load of the selected release, pass by pass: every image read and verified, the attempt
    /// opened, the metadata images registered, the hot-update assemblies loaded, the game's types bound.
    /// </summary>
    private sealed class ReleaseLoad
    {
        private readonly HotUpdateManifest _manifest;
        private readonly List<HotUpdateFileInfo> _files;
        private readonly byte[]?[] _images;
        private readonly StepReporter _progress;
        private int _done;
        private Assembly? _main;

        private ReleaseLoad(HotUpdateManifest manifest, Action<int, int>? onStep)
        {
            _manifest = manifest;
            _files = manifest.files!.Select(f => f!).ToList();
            _images = new byte[]?[_files.Count];

            // Every entry is read; the two known kinds are also loaded.
            int total = _files.Count + _files.Count(f => f.kind == AotKind || f.kind == HotUpdateKind);
            _progress = new StepReporter(onStep, total);
        }

        /// <summary>The load of the release that the store selected for <paramref name="dllDir"/>.</summary>
        /// <exception cref="InvalidOperationException">The store's reason why that release may not be loaded.</exception>
        public static ReleaseLoad OfSelection(string dllDir, Action<int, int>? onStep)
        {
            if (!Selection.TryGetSelectedPackage(dllDir, out HotUpdateManifest? manifest, out string? error) || manifest == null)
            {
                throw new InvalidOperationException(error);
            }

            return new ReleaseLoad(manifest, onStep);
        }

        /// <summary>Reports the steps done so far; true when the load should give a frame now.</summary>
        public bool ReportStep() => _progress.Report(_done);

        /// <summary>
        /// Every image read and verified before the ledger hears of the attempt, so a damaged object
        /// store ends the load with the ledger untouched.
        /// </summary>
        public IEnumerable<object?> ReadImages()
        {
            for (int i = 0; i < _files.Count; i++)
            {
                _images[i] = ReadVerifiedImage(_files[i]);
                if (CompleteStep())
                {
                    yield return null;
                }
            }
        }

        /// <summary>The attempt; from here on every failure concerns it.</summary>
        public void BeginAttempt()
        {
            _startupHealth = Selection.BeginStartupAttempt(_manifest);
            _loadedManifest = _manifest;
            _loadedDigest = HotUpdatePaths.ReleaseDigest(_manifest);
        }

        /// <summary>The metadata images, each dropped once the interpreter has it.</summary>
        public IEnumerable<object?> RegisterMetadata()
        {
            for (int i = 0; i < _files.Count; i++)
            {
                if (_files[i].kind != AotKind)
                {
                    continue;
                }

                LoadAotMetadata(_files[i].name!, _images[i]!);
                _images[i] = null;
                if (CompleteStep())
                {
                    yield return null;
                }
            }
        }

        /// <summary>The hot-update assemblies in manifest order, each image dropped once loaded.</summary>
        public IEnumerable<object?> LoadGameAssemblies()
        {
            for (int i = 0; i < _files.Count; i++)
            {
                if (_files[i].kind != HotUpdateKind)
                {
                    continue;
                }

                Assembly assembly = LoadHotUpdateAssembly(_files[i], _images[i]!);
                _images[i] = null;
                if (string.Equals(assembly.GetName().Name, HotUpdateProtocol.MainAssemblyName, StringComparison.Ordinal))
                {
                    _main = assembly;
                }

                if (CompleteStep())
                {
                    yield return null;
                }
            }
        }

        /// <summary>The game's types, checked before anything of them runs; then the release counts as loaded.</summary>
        public void BindGameTypes()
        {
            if (_main == null)
            {
                throw new InvalidOperationException("Missing HotUpdate main assembly");
            }

            _loadedVersion = _manifest.hotUpdateVersion;
            (Type entry, Type launch, MethodInfo opener) = CheckGameTypes(_main);
            _entryType = entry;
            OpenLaunchScene = opener.CreateDelegate<Func<SceneLoadOperation>>();
            LaunchType = launch;
            _state = LoadState.Loaded;
            LastError = null;
        }

        private bool CompleteStep()
        {
            _done++;
            return ReportStep();
        }
    }

    /// <summary>A loaded type as the game-type rule sees it, through reflection.</summary>
    private sealed class ReflectedType : HotUpdateGameTypes.ITypeFacts
    {
        public ReflectedType(Type type)
        {
            Type = type;
        }

        public Type Type { get; }

        public bool? IsClass => Type.IsClass;

        public bool IsAbstract => Type.IsAbstract;

        public bool HasPublicParameterlessConstructor
            => Type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) != null;

        public bool? IsAssignableTo(Type hostType) => hostType.IsAssignableFrom(Type);

        public bool? HasOpener(string name, Type returnType) => Opener(name)?.ReturnType == returnType;

        // Only the type's own static, non-public, parameterless method counts: the boot must open the
        // scene exactly the way the game declared it.
        public MethodInfo? Opener(string name) => Type.GetMethod(
            name,
            BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
            binder: null,
            Type.EmptyTypes,
            modifiers: null);
    }

    /// <summary>Step reports of one load, with a frame for painting at most every <see cref="ProgressPaintSeconds"/>.</summary>
    private sealed class StepReporter
    {
        private readonly Action<int, int>? _onStep;
        private readonly int _total;
        private float _paintDeadline;

        public StepReporter(Action<int, int>? onStep, int total)
        {
            _onStep = onStep;
            _total = total;
        }

        /// <summary>Reports the step; true when the load should yield one frame now.</summary>
        public bool Report(int completed)
        {
            if (_onStep == null || _total < 1)
            {
                return false;
            }

            _onStep(completed, _total);
            float now = Time.RealtimeSinceStartup;
            if (now < _paintDeadline)
            {
                return false;
            }

            _paintDeadline = now + ProgressPaintSeconds;
            return true;
        }
    }
}
