namespace Tavro.Android;

/// <summary>
/// A Java failure injected into the simulated VM: every call of <see cref="Member"/> (a method or a
/// field, or <see cref="JavaFailure.ClassLookup"/> for the lookup of the class itself,
/// <see cref="JavaFailure.Release"/> for the release of a proxy, or
/// <see cref="JavaFailure.ArrayAllocation"/> on class "byte[]" for new byte arrays) on a class named
/// <see cref="ClassName"/> (dotted form; a subclass matches too) raises a throwable of
/// <see cref="ExceptionClass"/> instead of running. Plain settable properties, so a device profile
/// can carry them in JSON.
/// </summary>
public sealed class JavaFailure
{
    /// <summary>The member name that makes the class lookup (FindClass, a class proxy) fail.</summary>
    public const string ClassLookup = "<class>";

    /// <summary>
    /// The member name that makes the release of a proxy of the class (a class proxy, or an object
    /// proxy of an instance) raise; the reference is released all the same.
    /// </summary>
    public const string Release = "<release>";

    /// <summary>The member name that makes byte-array allocation fail (with <see cref="ClassName"/> "byte[]").</summary>
    public const string ArrayAllocation = "<new>";

    public string ClassName { get; set; } = "";

    public string Member { get; set; } = "";

    public string ExceptionClass { get; set; } = "java.lang.RuntimeException";

    public string? Message { get; set; }

    /// <summary>Matching calls to let through before the failure starts.</summary>
    public int Skip { get; set; }

    /// <summary>How many times it fails once it started; null for every time.</summary>
    public int? Times { get; set; }

    internal bool TryFire()
    {
        if (Skip > 0)
        {
            Skip--;
            return false;
        }

        if (Times == null) return true;
        if (Times <= 0) return false;
        Times--;
        return true;
    }
}
