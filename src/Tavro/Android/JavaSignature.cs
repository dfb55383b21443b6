namespace Tavro.Android;

/// <summary>
/// JNI type descriptors: "I", "Z", "J", "[B", "Ljava/lang/String;" and method descriptors such as
/// "([BII)I". Class names are kept in the slash form that descriptors use.
/// </summary>
public static class JavaSignature
{
    public const string Void = "V";
    public const string Boolean = "Z";
    public const string Byte = "B";
    public const string Char = "C";
    public const string Short = "S";
    public const string Int = "I";
    public const string Long = "J";
    public const string Float = "F";
    public const string Double = "D";
    public const string String = "Ljava/lang/String;";
    public const string Object = "Ljava/lang/Object;";
    public const string ByteArray = "[B";

    /// <summary>The descriptor of a class given in dotted or slash form: "Lcom/murke/GameActivity;".</summary>
    public static string OfClass(string className) => "L" + ToSlashName(className) + ";";

    /// <summary>"com.murke.GameActivity" becomes "com/murke/GameActivity".</summary>
    public static string ToSlashName(string className) => className.Replace('.', '/');

    /// <summary>"com/murke/GameActivity" becomes "com.murke.GameActivity".</summary>
    public static string ToDottedName(string className) => className.Replace('/', '.');

    /// <summary>True for a reference type: a class or an array.</summary>
    public static bool IsReference(string descriptor) => descriptor.Length > 0 && (descriptor[0] == 'L' || descriptor[0] == '[');

    /// <summary>
    /// Splits a method descriptor into its parameter descriptors and its return descriptor.
    /// Raises an argument failure for text that is not a method descriptor.
    /// </summary>
    public static (string[] Parameters, string Return) ParseMethod(string signature)
    {
        if (signature == null) throw new ArgumentNullException(nameof(signature));
        if (signature.Length < 3 || signature[0] != '(') throw new ArgumentException("Invalid JNI method signature: " + signature, nameof(signature));
        var parameters = new List<string>();
        int i = 1;
        while (i < signature.Length && signature[i] != ')')
        {
            parameters.Add(ReadType(signature, ref i, allowVoid: false));
        }

        if (i >= signature.Length) throw new ArgumentException("Invalid JNI method signature: " + signature, nameof(signature));
        i++;
        string ret = ReadType(signature, ref i, allowVoid: true);
        if (i != signature.Length) throw new ArgumentException("Invalid JNI method signature: " + signature, nameof(signature));
        return (parameters.ToArray(), ret);
    }

    /// <summary>Checks a single type descriptor (a field's type); raises an argument failure otherwise.</summary>
    public static void CheckType(string descriptor)
    {
        if (descriptor == null) throw new ArgumentNullException(nameof(descriptor));
        int i = 0;
        ReadType(descriptor, ref i, allowVoid: false);
        if (i != descriptor.Length) throw new ArgumentException("Invalid JNI type descriptor: " + descriptor, nameof(descriptor));
    }

    private static string ReadType(string text, ref int i, bool allowVoid)
    {
        int start = i;
        while (i < text.Length && text[i] == '[')
        {
            i++;
        }

        if (i >= text.Length) throw new ArgumentException("Invalid JNI type descriptor: " + text);
        char c = text[i];
        if (c == 'L')
        {
            int end = text.IndexOf(';', i);
            if (end < 0 || end == i + 1) throw new ArgumentException("Invalid JNI type descriptor: " + text);
            i = end + 1;
        }
        else if ("ZBCSIJFD".IndexOf(c) >= 0 || (c == 'V' && allowVoid && i == start))
        {
            i++;
        }
        else
        {
            throw new ArgumentException("Invalid JNI type descriptor: " + text);
        }

        return text.Substring(start, i - start);
    }
}
