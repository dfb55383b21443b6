namespace Tavro.Android;

/// <summary>One argument of a raw JNI call; set the field that matches the parameter's descriptor.</summary>
public struct JValue
{
    public bool z;
    public sbyte b;
    public char c;
    public short s;
    public int i;
    public long j;
    public float f;
    public double d;
    public IntPtr l;

    public static JValue Of(bool value) => new() { z = value };

    public static JValue Of(int value) => new() { i = value };

    public static JValue Of(long value) => new() { j = value };

    public static JValue Of(IntPtr reference) => new() { l = reference };
}

/// <summary>
/// Raw JNI functions over the current VM. Like real JNI they never raise for a Java throwable: a
/// call that throws in Java returns zero or the null handle and leaves the throwable pending, to be
/// seen with <see cref="ExceptionCheck"/> and cleared with <see cref="ExceptionClear"/>. Every
/// handle they return is a new local reference that the caller deletes. Misuse that would crash a
/// real VM (a stale handle, a call while an exception is pending, a call of the wrong result kind)
/// raises an argument or invalid-operation failure instead.
/// </summary>
public static class Jni
{
    /// <summary>Finds a class by slash name ("java/io/InputStream"); null handle and a pending NoClassDefFoundError when absent.</summary>
    public static IntPtr FindClass(string name)
    {
        if (name == null) throw new ArgumentNullException(nameof(name));
        JavaVM vm = Enter();
        return Raw(vm, () => vm.NewReference(vm.ClassObject(vm.LookUpClass(name)), global: false));
    }

    /// <summary>The class of an object, as a new local reference.</summary>
    public static IntPtr GetObjectClass(IntPtr obj)
    {
        JavaVM vm = Enter();
        JavaInstance target = vm.Resolve(obj) ?? throw new ArgumentException("GetObjectClass of a null reference", nameof(obj));
        return vm.NewReference(vm.ClassObject(target.Class), global: false);
    }

    /// <summary>The ID of an instance method with exactly this descriptor; null handle and a pending NoSuchMethodError when absent.</summary>
    public static IntPtr GetMethodID(IntPtr clazz, string name, string signature) => MethodId(clazz, name, signature, isStatic: false);

    /// <summary>The ID of a static method with exactly this descriptor; null handle and a pending NoSuchMethodError when absent.</summary>
    public static IntPtr GetStaticMethodID(IntPtr clazz, string name, string signature) => MethodId(clazz, name, signature, isStatic: true);

    /// <summary>The ID of an instance field of this type; null handle and a pending NoSuchFieldError when absent.</summary>
    public static IntPtr GetFieldID(IntPtr clazz, string name, string type) => FieldId(clazz, name, type, isStatic: false);

    /// <summary>The ID of a static field of this type; null handle and a pending NoSuchFieldError when absent.</summary>
    public static IntPtr GetStaticFieldID(IntPtr clazz, string name, string type) => FieldId(clazz, name, type, isStatic: true);

    public static IntPtr CallObjectMethod(IntPtr obj, IntPtr methodId, params JValue[] args) => ObjectResult(Call(obj, methodId, args, 'L', false));

    public static bool CallBooleanMethod(IntPtr obj, IntPtr methodId, params JValue[] args) => Call(obj, methodId, args, 'Z', false) is true;

    public static int CallIntMethod(IntPtr obj, IntPtr methodId, params JValue[] args) => Call(obj, methodId, args, 'I', false) as int? ?? 0;

    public static long CallLongMethod(IntPtr obj, IntPtr methodId, params JValue[] args) => Call(obj, methodId, args, 'J', false) as long? ?? 0;

    public static void CallVoidMethod(IntPtr obj, IntPtr methodId, params JValue[] args) => Call(obj, methodId, args, 'V', false);

    public static IntPtr CallStaticObjectMethod(IntPtr clazz, IntPtr methodId, params JValue[] args) => ObjectResult(Call(clazz, methodId, args, 'L', true));

    public static bool CallStaticBooleanMethod(IntPtr clazz, IntPtr methodId, params JValue[] args) => Call(clazz, methodId, args, 'Z', true) is true;

    public static int CallStaticIntMethod(IntPtr clazz, IntPtr methodId, params JValue[] args) => Call(clazz, methodId, args, 'I', true) as int? ?? 0;

    public static long CallStaticLongMethod(IntPtr clazz, IntPtr methodId, params JValue[] args) => Call(clazz, methodId, args, 'J', true) as long? ?? 0;

    public static void CallStaticVoidMethod(IntPtr clazz, IntPtr methodId, params JValue[] args) => Call(clazz, methodId, args, 'V', true);

    public static IntPtr GetObjectField(IntPtr obj, IntPtr fieldId) => ObjectResult(Field(obj, fieldId, 'L', false));

    public static int GetIntField(IntPtr obj, IntPtr fieldId) => Field(obj, fieldId, 'I', false) as int? ?? 0;

    public static bool GetBooleanField(IntPtr obj, IntPtr fieldId) => Field(obj, fieldId, 'Z', false) is true;

    public static IntPtr GetStaticObjectField(IntPtr clazz, IntPtr fieldId) => ObjectResult(Field(clazz, fieldId, 'L', true));

    public static int GetStaticIntField(IntPtr clazz, IntPtr fieldId) => Field(clazz, fieldId, 'I', true) as int? ?? 0;

    public static bool GetStaticBooleanField(IntPtr clazz, IntPtr fieldId) => Field(clazz, fieldId, 'Z', true) is true;

    /// <summary>A new Java byte array of <paramref name="length"/> zero bytes; null handle and a pending throwable when it cannot be made.</summary>
    public static IntPtr NewByteArray(int length)
    {
        JavaVM vm = Enter();
        return Raw(vm, () =>
        {
            if (length < 0) throw new JavaException("java.lang.NegativeArraySizeException", length.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return vm.NewReference(vm.NewByteArray(new byte[length]), global: false);
        });
    }

    /// <summary>A new Java byte array holding a copy of <paramref name="bytes"/>.</summary>
    public static IntPtr ToByteArray(byte[] bytes)
    {
        if (bytes == null) throw new ArgumentNullException(nameof(bytes));
        JavaVM vm = Enter();
        return Raw(vm, () => vm.NewReference(vm.NewByteArray((byte[])bytes.Clone()), global: false));
    }

    /// <summary>A managed copy of a whole Java byte array.</summary>
    public static byte[] FromByteArray(IntPtr array) => (byte[])ArrayOf(Enter(), array).Clone();

    public static int GetArrayLength(IntPtr array) => ArrayOf(Enter(), array).Length;

    /// <summary>Copies part of a Java byte array out; an out-of-bounds region leaves ArrayIndexOutOfBoundsException pending.</summary>
    public static void GetByteArrayRegion(IntPtr array, int start, int length, byte[] buffer, int bufferOffset = 0)
        => CopyRegion(array, start, length, buffer, bufferOffset, intoJava: false);

    /// <summary>Copies bytes into part of a Java byte array; an out-of-bounds region leaves ArrayIndexOutOfBoundsException pending.</summary>
    public static void SetByteArrayRegion(IntPtr array, int start, int length, byte[] buffer, int bufferOffset = 0)
        => CopyRegion(array, start, length, buffer, bufferOffset, intoJava: true);

    /// <summary>A new Java string.</summary>
    public static IntPtr NewStringUTF(string value)
    {
        if (value == null) throw new ArgumentNullException(nameof(value));
        JavaVM vm = Enter();
        return vm.NewReference(vm.NewString(value), global: false);
    }

    /// <summary>The text of a Java string reference (null for the null handle).</summary>
    public static string? GetStringUTFChars(IntPtr str)
    {
        JavaInstance? target = JavaVM.Current.Resolve(str);
        if (target == null) return null;
        return target.Payload as string ?? throw new ArgumentException("Not a Java string reference", nameof(str));
    }

    /// <summary>True while a Java throwable is pending.</summary>
    public static bool ExceptionCheck() => JavaVM.Current.HasPendingException;

    /// <summary>The pending throwable as a new local reference, the null handle when none is pending; it stays pending.</summary>
    public static IntPtr ExceptionOccurred()
    {
        JavaVM vm = JavaVM.Current;
        return vm.NewReference(vm.PendingThrowable, global: false);
    }

    /// <summary>Clears the pending throwable, if any.</summary>
    public static void ExceptionClear() => JavaVM.Current.ClearPending();

    /// <summary>The managed failure that a throwable reference stands for (class and message).</summary>
    public static JavaException DescribeThrowable(IntPtr throwable)
    {
        JavaInstance target = JavaVM.Current.Resolve(throwable) ?? throw new ArgumentException("A throwable reference is required", nameof(throwable));
        if (!target.Class.IsSubclassOf("java/lang/Throwable")) throw new ArgumentException("Not a throwable reference", nameof(throwable));
        return JavaVM.ToException(target);
    }

    public static IntPtr NewLocalRef(IntPtr reference)
    {
        JavaVM vm = JavaVM.Current;
        return vm.NewReference(vm.Resolve(reference), global: false);
    }

    /// <summary>Deletes a local reference; the null handle is ignored, a stale one is a bridge fault.</summary>
    public static void DeleteLocalRef(IntPtr reference) => JavaVM.Current.DeleteReference(reference, global: false);

    public static IntPtr NewGlobalRef(IntPtr reference)
    {
        JavaVM vm = JavaVM.Current;
        return vm.NewReference(vm.Resolve(reference), global: true);
    }

    public static void DeleteGlobalRef(IntPtr reference) => JavaVM.Current.DeleteReference(reference, global: true);

    public static bool IsSameObject(IntPtr a, IntPtr b)
    {
        JavaVM vm = JavaVM.Current;
        return ReferenceEquals(vm.Resolve(a), vm.Resolve(b));
    }

    private static JavaVM Enter()
    {
        JavaVM vm = JavaVM.Current;
        vm.CheckNoPending();
        return vm;
    }

    private static T Raw<T>(JavaVM vm, Func<T> action)
    {
        try
        {
            return action();
        }
        catch (JavaException ex)
        {
            vm.SetPending(ex);
            return default!;
        }
    }

    private static IntPtr MethodId(IntPtr clazz, string name, string signature, bool isStatic)
    {
        if (name == null) throw new ArgumentNullException(nameof(name));
        if (signature == null) throw new ArgumentNullException(nameof(signature));
        JavaVM vm = Enter();
        JavaClassDefinition c = ClassOf(vm, clazz);
        JavaSignature.ParseMethod(signature);
        return Raw(vm, () =>
        {
            JavaMethod m = c.FindMethod(name, signature, isStatic)
                ?? throw new JavaException("java.lang.NoSuchMethodError", "no " + (isStatic ? "static" : "non-static") + " method \"" + JavaSignature.OfClass(c.Name) + "." + name + signature + "\"");
            return vm.IdOf(m);
        });
    }

    private static IntPtr FieldId(IntPtr clazz, string name, string type, bool isStatic)
    {
        if (name == null) throw new ArgumentNullException(nameof(name));
        if (type == null) throw new ArgumentNullException(nameof(type));
        JavaVM vm = Enter();
        JavaClassDefinition c = ClassOf(vm, clazz);
        return Raw(vm, () =>
        {
            JavaField? f = c.FindField(name, isStatic);
            if (f == null || f.Type != type)
            {
                throw new JavaException("java.lang.NoSuchFieldError", "no \"" + type + "\" field \"" + name + "\" in class \"" + JavaSignature.OfClass(c.Name) + "\"");
            }

            return vm.IdOf(f);
        });
    }

    private static object? Call(IntPtr receiver, IntPtr methodId, JValue[] args, char kind, bool isStatic)
    {
        JavaVM vm = Enter();
        JavaMethod method = vm.MemberOf<JavaMethod>(methodId);
        if (method.IsStatic != isStatic) throw new ArgumentException("Method " + method + (isStatic ? " is not static" : " is static"), nameof(methodId));
        CheckKind(method.ReturnType, kind, method.ToString());
        args ??= Array.Empty<JValue>();
        if (args.Length != method.Parameters.Count) throw new ArgumentException("Method " + method + " takes " + method.Parameters.Count + " arguments, not " + args.Length, nameof(args));
        JavaInstance? self = null;
        if (isStatic)
        {
            JavaClassDefinition c = ClassOf(vm, receiver);
            if (!c.IsSubclassOf(method.Owner.Name)) throw new ArgumentException("Method " + method + " does not belong to " + c.Name, nameof(receiver));
        }
        else
        {
            self = vm.Resolve(receiver);
            if (self != null && !self.Class.IsSubclassOf(method.Owner.Name)) throw new ArgumentException("Method " + method + " does not belong to " + self.Class.Name, nameof(receiver));
        }

        var values = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            values[i] = FromJValue(vm, method.Parameters[i], args[i]);
        }

        return Raw(vm, () => vm.Invoke(method, self, values));
    }

    private static object? Field(IntPtr receiver, IntPtr fieldId, char kind, bool isStatic)
    {
        JavaVM vm = Enter();
        JavaField field = vm.MemberOf<JavaField>(fieldId);
        if (field.IsStatic != isStatic) throw new ArgumentException("Field " + field.Name + (isStatic ? " is not static" : " is static"), nameof(fieldId));
        CheckKind(field.Type, kind, field.Owner.Name + "." + field.Name);
        JavaInstance? self = isStatic ? null : vm.Resolve(receiver);
        if (isStatic) ClassOf(vm, receiver);
        return Raw(vm, () => vm.ReadField(field, self));
    }

    private static IntPtr ObjectResult(object? value)
    {
        JavaVM vm = JavaVM.Current;
        return vm.NewReference(value as JavaInstance, global: false);
    }

    private static object? FromJValue(JavaVM vm, string parameter, JValue value) => parameter[0] switch
    {
        'Z' => value.z,
        'B' => value.b,
        'C' => value.c,
        'S' => value.s,
        'I' => value.i,
        'J' => value.j,
        'F' => value.f,
        'D' => value.d,
        _ => CheckedReference(vm, parameter, value.l),
    };

    private static JavaInstance? CheckedReference(JavaVM vm, string parameter, IntPtr handle)
    {
        JavaInstance? target = vm.Resolve(handle);
        if (target == null) return null;
        bool fits = parameter[0] == 'L'
            ? target.Class.IsSubclassOf(parameter.Substring(1, parameter.Length - 2))
            : target.Class.Name == parameter;
        if (!fits) throw new ArgumentException("A " + target.Class.Name + " reference cannot be passed as " + parameter);
        return target;
    }

    private static void CheckKind(string descriptor, char kind, string where)
    {
        bool fits = kind == 'L' ? JavaSignature.IsReference(descriptor) : descriptor.Length == 1 && descriptor[0] == kind;
        if (!fits) throw new ArgumentException("JNI call of kind " + kind + " on " + where + " of type " + descriptor);
    }

    private static JavaClassDefinition ClassOf(JavaVM vm, IntPtr clazz)
    {
        JavaInstance target = vm.Resolve(clazz) ?? throw new ArgumentException("A class reference is required", nameof(clazz));
        return vm.ClassOfObject(target);
    }

    private static byte[] ArrayOf(JavaVM vm, IntPtr array)
    {
        JavaInstance target = vm.Resolve(array) ?? throw new ArgumentException("A byte array reference is required", nameof(array));
        return target.Payload as byte[] ?? throw new ArgumentException("Not a Java byte array reference", nameof(array));
    }

    private static void CopyRegion(IntPtr array, int start, int length, byte[] buffer, int bufferOffset, bool intoJava)
    {
        if (buffer == null) throw new ArgumentNullException(nameof(buffer));
        JavaVM vm = Enter();
        byte[] java = ArrayOf(vm, array);
        Raw(vm, () =>
        {
            if (start < 0 || length < 0 || start > java.Length - length)
            {
                throw new JavaException("java.lang.ArrayIndexOutOfBoundsException", "start=" + start + ", length=" + length + ", array length=" + java.Length);
            }

            if (intoJava)
            {
                Buffer.BlockCopy(buffer, bufferOffset, java, start, length);
            }
            else
            {
                Buffer.BlockCopy(java, start, buffer, bufferOffset, length);
            }

            return 0;
        });
    }
}
