using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using System.Text.Json;

namespace Tavro.Desktop;

/// <summary>
/// Pays, on a spare core while the main thread opens the log, the window and the boot scene, the
/// one-time costs of the framework parts the start needs a few frames later: the local time zone of
/// the log's time stamps, the JSON reader of scenes and records, the metadata reader and the hash
/// of the assembly load. It only reads and computes, never writes, logs or touches the engine, and
/// a failure in it is dropped: the main thread then simply pays the same cost itself.
/// </summary>
internal static class StartupWarmup
{
    public static void Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "Start-up warm-up" };
        thread.Start();
    }

    private static void Run()
    {
        try
        {
            _ = DateTime.Now;

            var options = new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
            using (JsonDocument document = JsonDocument.Parse("{\"a\":[1,2.5,\"b\",true,null,{\"c\":{}}]}", options))
            {
                foreach (JsonProperty property in document.RootElement.EnumerateObject())
                {
                    foreach (JsonElement item in property.Value.EnumerateArray())
                    {
                        _ = item.ValueKind == JsonValueKind.Number ? item.GetDouble() : 0;
                    }
                }
            }

            // The smallest assembly beside the player stands in for a release image.
            byte[] image = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Kw5.HotUpdate.Contracts.dll"));
            using (var pe = new PEReader(ImmutableArray.Create(image)))
            {
                MetadataReader metadata = pe.GetMetadataReader();
                foreach (TypeDefinitionHandle handle in metadata.TypeDefinitions)
                {
                    _ = metadata.GetString(metadata.GetTypeDefinition(handle).Name);
                }
            }

            _ = SHA256.HashData(image);
        }
        catch (Exception)
        {
            // Nothing of it is needed; the start does all of this again where it needs it.
        }
    }
}
