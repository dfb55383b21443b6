using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Tavro.Content;

/// <summary>
/// Compile-time JSON metadata of the records the start-up reads on every launch (manifest, build
/// info, the start-up health records), so reading them neither emits code nor JITs the serialiser's
/// reflection path.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(HotUpdateManifest))]
[JsonSerializable(typeof(CorvalendBuildinfo))]
[JsonSerializable(typeof(HotUpdateStartupHealth.Attempt))]
[JsonSerializable(typeof(HotUpdateStartupHealth.Receipt))]
[JsonSerializable(typeof(HotUpdateStartupHealth.StartupFailures))]
internal sealed partial class HotUpdateRecordsJson : JsonSerializerContext
{
    // Registered when the assembly loads, before any of its code can read a record; the readers
    // themselves stay as they are. (A library normally has no business running code at load.)
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        RecordSerializer.AddGeneratedMetadata(Default);
    }
}
