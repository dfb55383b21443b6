namespace Tavro.Android;

/// <summary>
/// A failure raised on the Java side and handed to managed code by a proxy call. It is the only
/// failure type the bridge uses for Java throwables, so callers that fall back on Java failures
/// can catch exactly this type and let every other failure of the bridge through.
/// </summary>
public sealed class JavaException : Exception
{
    /// <summary>Creates the failure of a Java throwable of class <paramref name="javaClassName"/> (dotted form).</summary>
    public JavaException(string javaClassName, string? javaMessage)
        : base(javaMessage == null ? javaClassName : javaClassName + ": " + javaMessage)
    {
        if (string.IsNullOrEmpty(javaClassName)) throw new ArgumentException("A Java class name is required", nameof(javaClassName));
        JavaClassName = javaClassName;
        JavaMessage = javaMessage;
    }

    /// <summary>The throwable's class in dotted form, for example "java.io.FileNotFoundException".</summary>
    public string JavaClassName { get; }

    /// <summary>The throwable's own message (its getMessage()), none when it has none.</summary>
    public string? JavaMessage { get; }
}
