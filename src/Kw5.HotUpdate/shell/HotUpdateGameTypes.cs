using Kw5.HotUpdate.Contracts;
using Tavro.Core;

/// <summary>
/// The loader's rule for the game's types in the main assembly: the entry type, the launch type and
/// its scene opener. The loader asks it of the loaded assembly through reflection; the release
/// packer asks it of the image's metadata, so that a release it writes is never quarantined for
/// these types on a device.
/// </summary>
public static class HotUpdateGameTypes
{
    /// <summary>Full name of the game's launch component type in the main assembly (no namespace).</summary>
    public const string LaunchTypeName = "Launch";

    /// <summary>Name of the launch type's own static, non-public, parameterless scene opener.</summary>
    public const string OpenerName = "OpenLaunchScene";

    public const string MissingEntryText = "Missing HotUpdate entry: " + HotUpdateProtocol.EntryTypeName;
    public const string IncompatibleEntryText = "HotUpdate entry must implement IHotUpdateModule and have a public parameterless constructor";
    public const string IncompatibleLaunchText = "Missing or incompatible " + LaunchTypeName + " component";
    public const string IncompatibleOpenerText = "Missing or incompatible " + LaunchTypeName + "." + OpenerName;

    /// <summary>
    /// What the rule asks of one type. An answer of null means it cannot be told (a reader of
    /// metadata that cannot see every assembly the type builds on); the rule refuses only on a
    /// definite no, so that doubt never costs a release the loader would take.
    /// </summary>
    public interface ITypeFacts
    {
        /// <summary>A class: neither an interface nor a value type.</summary>
        bool? IsClass { get; }

        bool IsAbstract { get; }

        /// <summary>Whether the type derives from or implements <paramref name="hostType"/>, a type of the player.</summary>
        bool? IsAssignableTo(Type hostType);

        /// <summary>Whether the type itself declares a public parameterless instance constructor.</summary>
        bool HasPublicParameterlessConstructor { get; }

        /// <summary>
        /// Whether the type itself declares a static, non-public method of that name without parameters
        /// whose return type is exactly <paramref name="returnType"/>; false when it declares none.
        /// </summary>
        bool? HasOpener(string name, Type returnType);
    }

    /// <summary>
    /// The loader's refusal of the main assembly's game types, or null when it takes them.
    /// <paramref name="findType"/> gives the type of a full name (exact case) in the main assembly,
    /// or null when there is none.
    /// </summary>
    public static string? Refusal(Func<string, ITypeFacts?> findType)
    {
        if (findType == null) throw new ArgumentNullException(nameof(findType));
        ITypeFacts? entry = findType(HotUpdateProtocol.EntryTypeName);
        if (entry == null)
        {
            return MissingEntryText;
        }

        if (entry.IsClass == false
            || entry.IsAbstract
            || entry.IsAssignableTo(typeof(IHotUpdateModule)) == false
            || !entry.HasPublicParameterlessConstructor)
        {
            return IncompatibleEntryText;
        }

        ITypeFacts? launch = findType(LaunchTypeName);
        if (launch == null
            || launch.IsAbstract
            || launch.IsAssignableTo(typeof(Component)) == false
            || launch.IsAssignableTo(typeof(IHotUpdateLaunch)) == false)
        {
            return IncompatibleLaunchText;
        }

        // Only the exact engine type counts: the boot binds the opener as a callback of that type.
        if (launch.HasOpener(OpenerName, typeof(SceneLoadOperation)) == false)
        {
            return IncompatibleOpenerText;
        }

        return null;
    }
}
