namespace Tavro.Android;

/// <summary>
/// Common ground of the class and object proxies: a global reference into the VM that created the
/// proxy, released by <see cref="Dispose"/>. A proxy that is never disposed keeps its reference
/// alive (there is no finaliser), which is what the VM's live counts make visible in tests.
/// Calls pick the method by name, argument types and result type, and pass strings and byte arrays
/// as new Java copies: what Java writes into an array argument is not copied back (use the raw
/// <see cref="Jni"/> functions for arrays that Java fills).
/// </summary>
public abstract class JavaProxy : IDisposable
{
    private IntPtr _reference;

    private protected JavaProxy(JavaVM vm, IntPtr globalReference)
    {
        Vm = vm;
        _reference = globalReference;
    }

    /// <summary>The VM the proxy's reference belongs to.</summary>
    public JavaVM Vm { get; }

    /// <summary>True once <see cref="Dispose"/> released the reference.</summary>
    public bool IsDisposed => _reference == IntPtr.Zero;

    /// <summary>The proxy's global reference, for raw JNI calls; valid until the proxy is disposed.</summary>
    protected IntPtr Reference => _reference != IntPtr.Zero ? _reference : throw new ObjectDisposedException(GetType().Name);

    /// <summary>
    /// Releases the Java reference; later calls on the proxy raise a disposed-object failure. Safe to
    /// repeat. An injected release failure raises a <see cref="JavaException"/> after the release.
    /// </summary>
    public void Dispose()
    {
        IntPtr reference = _reference;
        if (reference == IntPtr.Zero) return;
        JavaClassDefinition released = ReleasedClass(Vm.Resolve(reference)!);
        _reference = IntPtr.Zero;
        ReleaseExtra();
        Vm.DeleteReference(reference, global: true);
        GC.SuppressFinalize(this);
        Vm.CheckInjected(released, JavaFailure.Release);
    }

    private protected abstract JavaClassDefinition ReleasedClass(JavaInstance target);

    private protected virtual void ReleaseExtra()
    {
    }

    private protected JavaInstance Target() => Vm.Resolve(Reference)!;

    /// <summary>Calls a method chosen by name, arguments and result type, as an engine bridge does.</summary>
    private protected T CallMethod<T>(JavaClassDefinition lookIn, JavaInstance? self, string method, object?[]? args)
    {
        if (method == null) throw new ArgumentNullException(nameof(method));
        args ??= new object?[] { null };
        Vm.CheckNoPending();
        string returnDescriptor = JavaMarshal.ResultDescriptor(typeof(T));
        object?[] values = JavaMarshal.ToJava(Vm, args);
        JavaMethod target = lookIn.FindMethods(method, self == null)
            .FirstOrDefault(m => JavaMarshal.ReturnMatches(m.ReturnType, typeof(T)) && JavaMarshal.ArgumentsMatch(m.Parameters, args, values))
            ?? throw new JavaException(
                "java.lang.NoSuchMethodError",
                "no " + (self == null ? "static" : "non-static") + " method \"" + JavaSignature.OfClass(lookIn.Name) + "." + method
                + "(" + string.Concat(args.Select(JavaMarshal.ArgumentDescriptor)) + ")" + returnDescriptor + "\"");
        object? result = Vm.Invoke(target, self, values);
        return JavaMarshal.FromJava<T>(Vm, result);
    }

    /// <summary>Reads a field chosen by name and result type.</summary>
    private protected T ReadField<T>(JavaClassDefinition lookIn, JavaInstance? self, string field)
    {
        if (field == null) throw new ArgumentNullException(nameof(field));
        Vm.CheckNoPending();
        JavaField? target = lookIn.FindField(field, self == null);
        if (target == null || !JavaMarshal.ReturnMatches(target.Type, typeof(T)))
        {
            throw new JavaException(
                "java.lang.NoSuchFieldError",
                "no \"" + JavaMarshal.ResultDescriptor(typeof(T)) + "\" field \"" + field + "\" in class \"" + JavaSignature.OfClass(lookIn.Name) + "\"");
        }

        return JavaMarshal.FromJava<T>(Vm, Vm.ReadField(target, self));
    }
}

/// <summary>
/// Proxy of a Java class: static calls and static fields. Creating it looks the class up in the
/// current VM (dotted names such as "com.murke.GameActivity"); an unknown class raises a Java failure.
/// </summary>
public sealed class JavaClass : JavaProxy
{
    private readonly JavaClassDefinition _definition;

    /// <summary>Looks up <paramref name="className"/>; raises <see cref="JavaException"/> when the class cannot be found.</summary>
    public JavaClass(string className)
        : this(JavaVM.Current, className)
    {
    }

    private JavaClass(JavaVM vm, string className)
        : base(vm, Find(vm, className, out JavaClassDefinition definition))
    {
        _definition = definition;
    }

    /// <summary>The class name in dotted form.</summary>
    public string ClassName => _definition.DottedName;

    /// <summary>The global reference to the class object, for raw JNI calls (valid until disposed).</summary>
    public IntPtr RawClass => Reference;

    /// <summary>Calls a static method returning <typeparamref name="T"/>; Java throwables arrive as <see cref="JavaException"/>.</summary>
    public T CallStatic<T>(string method, params object?[]? args)
    {
        _ = Reference;
        return CallMethod<T>(_definition, null, method, args);
    }

    /// <summary>Calls a static void method.</summary>
    public void CallStatic(string method, params object?[]? args)
    {
        _ = Reference;
        CallMethod<JavaMarshal.VoidResult>(_definition, null, method, args);
    }

    /// <summary>Reads a static field as <typeparamref name="T"/> (an object field yields a new <see cref="JavaObject"/> to dispose).</summary>
    public T GetStatic<T>(string field)
    {
        _ = Reference;
        return ReadField<T>(_definition, null, field);
    }

    private protected override JavaClassDefinition ReleasedClass(JavaInstance target) => _definition;

    private static IntPtr Find(JavaVM vm, string className, out JavaClassDefinition definition)
    {
        if (className == null) throw new ArgumentNullException(nameof(className));
        vm.CheckNoPending();
        definition = vm.LookUpClass(JavaSignature.ToSlashName(className));
        return vm.NewReference(vm.ClassObject(definition), global: true);
    }
}

/// <summary>Proxy of a Java object: instance calls and fields. Dispose it to release the Java object.</summary>
public sealed class JavaObject : JavaProxy
{
    private IntPtr _rawClass;

    /// <summary>Wraps the object that <paramref name="reference"/> (a local or global reference of the current VM) names; the caller keeps its own reference.</summary>
    public JavaObject(IntPtr reference)
        : this(JavaVM.Current, reference)
    {
    }

    internal JavaObject(JavaVM vm, IntPtr reference)
        : base(vm, vm.NewReference(vm.Resolve(reference) ?? throw new ArgumentException("A Java object reference is required", nameof(reference)), global: true))
    {
    }

    /// <summary>The object's runtime class in dotted form.</summary>
    public string ClassName => Target().Class.DottedName;

    /// <summary>The global reference to the object, for raw JNI calls (valid until disposed).</summary>
    public IntPtr RawObject => Reference;

    /// <summary>A global reference to the object's class, kept by the proxy and released with it.</summary>
    public IntPtr GetRawClass()
    {
        if (_rawClass == IntPtr.Zero)
        {
            _rawClass = Vm.NewReference(Vm.ClassObject(Target().Class), global: true);
        }

        return _rawClass;
    }

    /// <summary>Calls an instance method returning <typeparamref name="T"/>; Java throwables arrive as <see cref="JavaException"/>.</summary>
    public T Call<T>(string method, params object?[]? args)
    {
        JavaInstance self = Target();
        return CallMethod<T>(self.Class, self, method, args);
    }

    /// <summary>Calls a void instance method.</summary>
    public void Call(string method, params object?[]? args)
    {
        JavaInstance self = Target();
        CallMethod<JavaMarshal.VoidResult>(self.Class, self, method, args);
    }

    /// <summary>Reads an instance field as <typeparamref name="T"/>.</summary>
    public T Get<T>(string field)
    {
        JavaInstance self = Target();
        return ReadField<T>(self.Class, self, field);
    }

    private protected override JavaClassDefinition ReleasedClass(JavaInstance target) => target.Class;

    private protected override void ReleaseExtra()
    {
        if (_rawClass != IntPtr.Zero)
        {
            Vm.DeleteReference(_rawClass, global: true);
            _rawClass = IntPtr.Zero;
        }
    }
}
