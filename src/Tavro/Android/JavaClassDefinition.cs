namespace Tavro.Android;

/// <summary>
/// The body of a simulated Java method. It receives the call (receiver and arguments in the VM's
/// value model) and returns the result: null, a boxed primitive, a <see cref="JavaInstance"/>, or a
/// managed string or byte array, which the VM turns into a new Java string or byte array. Raising
/// a <see cref="JavaException"/> throws that Java throwable; any other failure is a fault of the
/// simulation and passes through the bridge unchanged.
/// </summary>
public delegate object? JavaMethodBody(JavaCall call);

/// <summary>A method of a simulated class: name, exact JNI descriptor, static or not, and its body.</summary>
public sealed class JavaMethod
{
    internal JavaMethod(JavaClassDefinition owner, string name, string signature, bool isStatic, JavaMethodBody body)
    {
        Owner = owner;
        Name = name;
        Signature = signature;
        IsStatic = isStatic;
        Body = body;
        (Parameters, ReturnType) = JavaSignature.ParseMethod(signature);
    }

    public JavaClassDefinition Owner { get; }

    public string Name { get; }

    public string Signature { get; }

    public bool IsStatic { get; }

    public IReadOnlyList<string> Parameters { get; }

    public string ReturnType { get; }

    internal JavaMethodBody Body { get; }

    public override string ToString() => Owner.Name + "." + Name + Signature;
}

/// <summary>A field of a simulated class whose value is read live, so a changed device profile shows at once.</summary>
public sealed class JavaField
{
    internal JavaField(JavaClassDefinition owner, string name, string type, bool isStatic, Func<JavaInstance?, object?> read)
    {
        Owner = owner;
        Name = name;
        Type = type;
        IsStatic = isStatic;
        Read = read;
    }

    public JavaClassDefinition Owner { get; }

    public string Name { get; }

    public string Type { get; }

    public bool IsStatic { get; }

    internal Func<JavaInstance?, object?> Read { get; }
}

/// <summary>
/// A class of the simulated VM. Definitions are built with the fluent <c>Static…</c>/<c>Method</c>/
/// <c>Field</c> calls; lookups walk the superclass chain as Java's do. Adding a member that the
/// class already has (same name, descriptor and kind) replaces it, so a test can change how one
/// of the application's methods behaves.
/// </summary>
public sealed class JavaClassDefinition
{
    private readonly List<JavaMethod> _methods = new();
    private readonly List<JavaField> _fields = new();

    internal JavaClassDefinition(string name, JavaClassDefinition? superclass)
    {
        Name = name;
        Superclass = superclass;
    }

    /// <summary>The class name in slash form ("com/murke/GameActivity").</summary>
    public string Name { get; }

    /// <summary>The class name in dotted form ("com.murke.GameActivity").</summary>
    public string DottedName => JavaSignature.ToDottedName(Name);

    public JavaClassDefinition? Superclass { get; }

    /// <summary>Adds a static method with the exact JNI descriptor <paramref name="signature"/>.</summary>
    public JavaClassDefinition StaticMethod(string name, string signature, JavaMethodBody body) => AddMethod(name, signature, true, body);

    /// <summary>Adds an instance method with the exact JNI descriptor <paramref name="signature"/>.</summary>
    public JavaClassDefinition Method(string name, string signature, JavaMethodBody body) => AddMethod(name, signature, false, body);

    /// <summary>Adds a static field whose value <paramref name="read"/> gives at every read.</summary>
    public JavaClassDefinition StaticField(string name, string type, Func<object?> read)
    {
        if (read == null) throw new ArgumentNullException(nameof(read));
        return AddField(name, type, true, _ => read());
    }

    /// <summary>Adds an instance field whose value <paramref name="read"/> gives for the receiver at every read.</summary>
    public JavaClassDefinition Field(string name, string type, Func<JavaInstance, object?> read)
    {
        if (read == null) throw new ArgumentNullException(nameof(read));
        return AddField(name, type, false, self => read(self!));
    }

    /// <summary>True when this class is <paramref name="slashName"/> or derives from it (every class is an Object).</summary>
    public bool IsSubclassOf(string slashName)
    {
        if (slashName == "java/lang/Object") return true;
        for (JavaClassDefinition? c = this; c != null; c = c.Superclass)
        {
            if (c.Name == slashName) return true;
        }

        return false;
    }

    internal IEnumerable<JavaMethod> FindMethods(string name, bool isStatic)
    {
        for (JavaClassDefinition? c = this; c != null; c = c.Superclass)
        {
            foreach (JavaMethod m in c._methods)
            {
                if (m.Name == name && m.IsStatic == isStatic) yield return m;
            }
        }
    }

    internal JavaMethod? FindMethod(string name, string signature, bool isStatic)
        => FindMethods(name, isStatic).FirstOrDefault(m => m.Signature == signature);

    internal JavaField? FindField(string name, bool isStatic)
    {
        for (JavaClassDefinition? c = this; c != null; c = c.Superclass)
        {
            foreach (JavaField f in c._fields)
            {
                if (f.Name == name && f.IsStatic == isStatic) return f;
            }
        }

        return null;
    }

    private JavaClassDefinition AddMethod(string name, string signature, bool isStatic, JavaMethodBody body)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A method name is required", nameof(name));
        if (body == null) throw new ArgumentNullException(nameof(body));
        var method = new JavaMethod(this, name, signature, isStatic, body);
        _methods.RemoveAll(m => m.Name == name && m.Signature == signature && m.IsStatic == isStatic);
        _methods.Add(method);
        return this;
    }

    private JavaClassDefinition AddField(string name, string type, bool isStatic, Func<JavaInstance?, object?> read)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A field name is required", nameof(name));
        JavaSignature.CheckType(type);
        _fields.RemoveAll(f => f.Name == name && f.IsStatic == isStatic);
        _fields.Add(new JavaField(this, name, type, isStatic, read));
        return this;
    }
}

/// <summary>
/// An object on the simulated Java heap. Strings, byte arrays and class objects are instances too;
/// <see cref="Payload"/> holds their managed value (the string, the live byte array, the class
/// definition) or any state a simulated class keeps for its objects.
/// </summary>
public sealed class JavaInstance
{
    internal JavaInstance(JavaClassDefinition javaClass, object? payload)
    {
        Class = javaClass;
        Payload = payload;
    }

    public JavaClassDefinition Class { get; }

    public object? Payload { get; set; }

    /// <summary>Fields kept on the object itself (used by field readers that want plain storage).</summary>
    public Dictionary<string, object?> Fields { get; } = new(StringComparer.Ordinal);

    public override string ToString() => Class.DottedName + (Payload is string s ? " \"" + s + "\"" : "");
}

/// <summary>One call of a simulated method: the VM, the receiver (none for static calls) and the arguments.</summary>
public sealed class JavaCall
{
    internal JavaCall(JavaVM vm, JavaMethod method, JavaInstance? self, object?[] args)
    {
        Vm = vm;
        Method = method;
        This = self;
        Args = args;
    }

    public JavaVM Vm { get; }

    public JavaMethod Method { get; }

    public JavaInstance? This { get; }

    /// <summary>Arguments in the VM's value model: boxed primitives, instances or null.</summary>
    public IReadOnlyList<object?> Args { get; }

    /// <summary>A string argument (null for a null reference).</summary>
    public string? String(int index) => Args[index] is JavaInstance o ? (string?)o.Payload : null;

    public int Int(int index) => (int)Args[index]!;

    public long Long(int index) => (long)Args[index]!;

    public bool Bool(int index) => (bool)Args[index]!;

    /// <summary>The live backing array of a byte-array argument: writes into it are seen by the caller.</summary>
    public byte[]? Bytes(int index) => Args[index] is JavaInstance o ? (byte[]?)o.Payload : null;

    public JavaInstance? Object(int index) => Args[index] as JavaInstance;

    /// <summary>A Java throwable to raise from a body: <c>throw call.Throw("java.io.IOException", "…")</c>.</summary>
    public JavaException Throw(string javaClassName, string? message) => new JavaException(javaClassName, message);
}
