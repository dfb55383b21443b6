/*
 * Carries values across a proxy call in both directions and decides which Java method fits it.
 * JavaProxy.CallMethod first converts the arguments with ToJava, then filters candidate methods
 * with ReturnMatches and ArgumentsMatch, and after the invocation turns the result into the
 * requested type with FromJava. Matching needs both the managed arguments and their converted
 * values, so conversion has to come first. Nothing is stored here; new Java objects and references
 * are made in the VM passed in.
 */
namespace Tavro.Android;

/// <summary>Conversions between managed values and the VM's value model, and the matching rules of proxy calls.</summary>
internal static class JavaMarshal
{
    /// <summary>Stands for "no result" where a proxy call goes through the generic path.</summary>
    internal readonly struct VoidResult
    {
    }

    /// <summary>
    /// Builds a new array parallel to the arguments, leaving the caller's array unchanged. Byte
    /// arrays are cloned, so Java code writing into its argument does not alter the caller's array,
    /// whereas a proxy passes the very instance it refers to. An unsupported type throws before a
    /// method is chosen or run.
    /// </summary>
    internal static object?[] ToJava(JavaVM vm, object?[] args)
    {
        var values = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            values[i] = args[i] switch
            {
                null => null,
                string s => vm.NewString(s),
                bool or int or long or float or double or short or char or sbyte => args[i],
                byte b => (sbyte)b,
                byte[] bytes => vm.NewByteArray((byte[])bytes.Clone()),
                JavaProxy proxy => ProxyTarget(vm, proxy),
                _ => throw new ArgumentException("The Java bridge cannot pass an argument of type " + args[i]!.GetType().Name, nameof(args)),
            };
        }

        return values;
    }

    /// <summary>
    /// Compares position by position without widening: an int argument fits "I" but not "J".
    /// CallMethod takes the first candidate that passes, so among overloads that all fit, lookup
    /// order decides.
    /// </summary>
    internal static bool ArgumentsMatch(IReadOnlyList<string> parameters, object?[] args, object?[] values)
    {
        if (parameters.Count != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            if (!ArgumentMatches(parameters[i], args[i], values[i])) return false;
        }

        return true;
    }

    /// <summary>
    /// Only words the NoSuchMethodError message. Null is shown as Object there, although matching
    /// accepts it for any class or array parameter.
    /// </summary>
    internal static string ArgumentDescriptor(object? arg) => arg switch
    {
        null => JavaSignature.Object,
        string => JavaSignature.String,
        bool => JavaSignature.Boolean,
        int => JavaSignature.Int,
        long => JavaSignature.Long,
        float => JavaSignature.Float,
        double => JavaSignature.Double,
        short => JavaSignature.Short,
        char => JavaSignature.Char,
        sbyte or byte => JavaSignature.Byte,
        byte[] => JavaSignature.ByteArray,
        JavaObject o => JavaSignature.OfClass(o.ClassName),
        JavaClass => "Ljava/lang/Class;",
        _ => "?",
    };

    internal static string ResultDescriptor(Type type)
    {
        if (type == typeof(VoidResult)) return JavaSignature.Void;
        if (type == typeof(string)) return JavaSignature.String;
        if (type == typeof(bool)) return JavaSignature.Boolean;
        if (type == typeof(int)) return JavaSignature.Int;
        if (type == typeof(long)) return JavaSignature.Long;
        if (type == typeof(float)) return JavaSignature.Float;
        if (type == typeof(double)) return JavaSignature.Double;
        if (type == typeof(short)) return JavaSignature.Short;
        if (type == typeof(char)) return JavaSignature.Char;
        if (type == typeof(sbyte) || type == typeof(byte)) return JavaSignature.Byte;
        if (type == typeof(byte[])) return JavaSignature.ByteArray;
        if (type == typeof(JavaObject)) return JavaSignature.Object;
        throw new NotSupportedException("The Java bridge cannot return a value of type " + type.Name);
    }

    /// <summary>
    /// A JavaObject request accepts any declared class or array, String included. Other requests
    /// need the exact descriptor, so a method declared to return Object is not found when a string
    /// is asked for.
    /// </summary>
    internal static bool ReturnMatches(string declared, Type requested)
    {
        string wanted = ResultDescriptor(requested);
        if (requested == typeof(JavaObject)) return JavaSignature.IsReference(declared);
        return declared == wanted;
    }

    internal static T FromJava<T>(JavaVM vm, object? value)
    {
        if (typeof(T) == typeof(VoidResult)) return default!;
        if (typeof(T) == typeof(string)) return (T)(object?)(value is JavaInstance s ? (string?)s.Payload : null)!;
        if (typeof(T) == typeof(byte[])) return (T)(object?)(value is JavaInstance a ? (byte[]?)((byte[]?)a.Payload)?.Clone() : null)!;
        if (typeof(T) == typeof(JavaObject))
        {
            if (value == null) return default!;
            // The JavaObject constructor takes its own global reference, so this local one is only
            // needed while it runs and is deleted even if construction throws.
            IntPtr local = vm.NewReference((JavaInstance)value, global: false);
            try
            {
                return (T)(object)new JavaObject(vm, local);
            }
            finally
            {
                vm.DeleteReference(local, global: false);
            }
        }

        // Java bytes are signed and boxed as sbyte, which must be unboxed as such before the cast:
        // -56 comes back as 200.
        if (typeof(T) == typeof(byte)) return (T)(object)unchecked((byte)(sbyte)value!);
        // Unboxing needs the exact type; a boxed int does not unbox to long.
        return (T)value!;
    }

    private static JavaInstance ProxyTarget(JavaVM vm, JavaProxy proxy)
    {
        // References belong to the VM that issued them, so this check must precede Resolve. A
        // disposed proxy throws when its raw reference is read below.
        if (proxy.Vm != vm) throw new ArgumentException("A Java proxy of another VM cannot be passed");
        return proxy switch
        {
            JavaObject o => vm.Resolve(o.RawObject)!,
            JavaClass c => vm.Resolve(c.RawClass)!,
            _ => throw new ArgumentException("Unknown Java proxy"),
        };
    }

    private static bool ArgumentMatches(string parameter, object? arg, object? value)
    {
        switch (arg)
        {
            case null:
                return JavaSignature.IsReference(parameter);
            case string:
                return parameter is JavaSignature.String or JavaSignature.Object or "Ljava/lang/CharSequence;";
            case bool:
                return parameter == JavaSignature.Boolean;
            case int:
                return parameter == JavaSignature.Int;
            case long:
                return parameter == JavaSignature.Long;
            case float:
                return parameter == JavaSignature.Float;
            case double:
                return parameter == JavaSignature.Double;
            case short:
                return parameter == JavaSignature.Short;
            case char:
                return parameter == JavaSignature.Char;
            case sbyte or byte:
                return parameter == JavaSignature.Byte;
            case byte[]:
                return parameter is JavaSignature.ByteArray or JavaSignature.Object;
        }

        // Proxies get here, and the runtime class of their instance decides. Dropping the leading
        // 'L' and the final ';' turns "Lcom/murke/GameActivity;" into "com/murke/GameActivity",
        // the form IsSubclassOf compares along the superclass chain.
        if (value is JavaInstance instance && parameter.Length > 2 && parameter[0] == 'L')
        {
            return instance.Class.IsSubclassOf(parameter.Substring(1, parameter.Length - 2));
        }

        return value is JavaInstance array && parameter == array.Class.Name;
    }
}
