using System.Reflection;

namespace Tavro.Core;

/// <summary>
/// Which fields are component data (copied by instantiate, settable from scene files): all but
/// those marked [NonSerialized], which hold the engine's or the component's run-time state.
/// Classes marked [Serializable] are plain data, copied in depth rather than shared.
/// </summary>
internal static class DataRules
{
    public static bool IsTransient(FieldInfo field) => field.IsDefined(typeof(NonSerializedAttribute), inherit: false);

    public static bool IsDataClass(Type type) => type.IsDefined(typeof(SerializableAttribute), inherit: false);
}
