namespace Tavro.Android;

/// <summary>
/// The simulated Java VM behind the bridge. It owns the classes, the heap objects that managed code
/// reaches through reference handles, the method and field IDs, and the thread's pending-exception
/// slot. Reference handles are counted (<see cref="LiveLocalReferences"/>, <see cref="LiveGlobalReferences"/>)
/// so tests can prove that code releases every Java object it obtained.
///
/// The bridge works on <see cref="Current"/>: the VM entered in this logical call context with
/// <see cref="Enter"/> (tests, each with its own VM), else the process's <see cref="Default"/>
/// (set by the player). Without either, every bridge call raises a platform-not-supported failure,
/// which is not a Java failure.
/// </summary>
public sealed partial class JavaVM
{
    private static readonly AsyncLocal<JavaVM?> s_entered = new();
    private static JavaVM? s_default;

    private readonly object _gate = new();
    private readonly Dictionary<string, JavaClassDefinition> _classes = new(StringComparer.Ordinal);
    private readonly Dictionary<JavaClassDefinition, JavaInstance> _classObjects = new();
    private readonly Dictionary<IntPtr, (JavaInstance Target, bool Global)> _references = new();
    private readonly Dictionary<IntPtr, object> _memberIds = new();
    private readonly Dictionary<object, IntPtr> _memberIdsByMember = new();
    private long _nextHandle = 0x10000;
    private JavaInstance? _pending;

    /// <summary>Creates a VM with the core Java classes and the application's classes answering from <paramref name="device"/>.</summary>
    public JavaVM(AndroidDeviceProfile? device = null)
    {
        Device = device ?? new AndroidDeviceProfile();
        JavaClassDefinition obj = DefineClassCore("java.lang.Object", null);
        DefineClassCore("java.lang.String", obj);
        DefineClassCore("java.lang.Class", obj);
        DefineClassCore("[B", obj);
        DefineClassCore("java.lang.Throwable", obj);
        AndroidApp.Install(this);
    }

    /// <summary>The process's VM, used where no VM was entered in the call context; none until the player sets it.</summary>
    public static JavaVM? Default
    {
        get => Volatile.Read(ref s_default);
        set => Volatile.Write(ref s_default, value);
    }

    /// <summary>The VM the bridge uses here; a platform-not-supported failure when there is none.</summary>
    public static JavaVM Current
        => s_entered.Value ?? Default ?? throw new PlatformNotSupportedException("The Java bridge is not available: no Java VM is attached");

    /// <summary>Makes <paramref name="vm"/> the current VM of this logical call context until the result is disposed.</summary>
    public static IDisposable Enter(JavaVM vm)
    {
        if (vm == null) throw new ArgumentNullException(nameof(vm));
        JavaVM? previous = s_entered.Value;
        s_entered.Value = vm;
        return new Scope(previous);
    }

    /// <summary>The device answers of the application's classes; changes show at the next Java call.</summary>
    public AndroidDeviceProfile Device { get; }

    /// <summary>Local references not yet deleted.</summary>
    public int LiveLocalReferences
    {
        get
        {
            lock (_gate) return _references.Values.Count(r => !r.Global);
        }
    }

    /// <summary>Global references not yet deleted (each live proxy holds one or two).</summary>
    public int LiveGlobalReferences
    {
        get
        {
            lock (_gate) return _references.Values.Count(r => r.Global);
        }
    }

    /// <summary>All live references, local and global.</summary>
    public int LiveReferences
    {
        get
        {
            lock (_gate) return _references.Count;
        }
    }

    /// <summary>True while a Java exception is pending (raw calls leave it there).</summary>
    public bool HasPendingException
    {
        get
        {
            lock (_gate) return _pending != null;
        }
    }

    /// <summary>Adds a failure to <see cref="Device"/>'s injected failures and returns it (for later changes).</summary>
    public JavaFailure InjectFailure(string className, string member, string exceptionClass = "java.lang.RuntimeException", string? message = null, int? times = null)
    {
        var failure = new JavaFailure { ClassName = className, Member = member, ExceptionClass = exceptionClass, Message = message, Times = times };
        lock (_gate) Device.Failures.Add(failure);
        return failure;
    }

    /// <summary>Defines (or returns the existing) class named <paramref name="className"/> (dotted or slash form).</summary>
    public JavaClassDefinition DefineClass(string className, string? superclassName = "java.lang.Object")
    {
        if (string.IsNullOrEmpty(className)) throw new ArgumentException("A class name is required", nameof(className));
        lock (_gate)
        {
            JavaClassDefinition? super = null;
            if (superclassName != null && !_classes.TryGetValue(JavaSignature.ToSlashName(superclassName), out super))
            {
                throw new ArgumentException("Unknown superclass " + superclassName, nameof(superclassName));
            }

            return DefineClassCore(className, super);
        }
    }

    /// <summary>The class named <paramref name="className"/> (dotted or slash form), none when the VM has no such class.</summary>
    public JavaClassDefinition? FindClassDefinition(string className)
    {
        lock (_gate) return _classes.GetValueOrDefault(JavaSignature.ToSlashName(className));
    }

    /// <summary>A new Java string on the heap.</summary>
    public JavaInstance NewString(string value)
    {
        if (value == null) throw new ArgumentNullException(nameof(value));
        return new JavaInstance(ClassOf("java/lang/String"), value);
    }

    /// <summary>A new Java object of a defined class, with optional managed state in its payload.</summary>
    public JavaInstance NewObject(string className, object? payload = null)
    {
        JavaClassDefinition c = FindClassDefinition(className) ?? throw new ArgumentException("Unknown class " + className, nameof(className));
        return new JavaInstance(c, payload);
    }

    private JavaClassDefinition DefineClassCore(string className, JavaClassDefinition? super)
    {
        string name = JavaSignature.ToSlashName(className);
        if (_classes.TryGetValue(name, out JavaClassDefinition? existing)) return existing;
        var created = new JavaClassDefinition(name, super);
        _classes.Add(name, created);
        return created;
    }

    private JavaClassDefinition ClassOf(string slashName) => _classes[slashName];

    private sealed class Scope : IDisposable
    {
        private readonly JavaVM? _previous;
        private bool _disposed;

        public Scope(JavaVM? previous) => _previous = previous;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            s_entered.Value = _previous;
        }
    }
}
