/*
 * Gathers the texts by walking each packaged .tavro and .template file as JSON, then looks up
 * their characters in the code points that PlayerTexts reads from its list file. Both the list and
 * the content are taken from the test's output folder. The walk cannot see texts that are set in
 * code, so those have to be added to the texts list by hand.
 */
using System.Text.Json;

namespace Tavro.Desktop.Tests;

/// <summary>Every text that the packaged content can put on screen has its glyphs in the player's font subset.</summary>
public sealed class ContentTextsTests
{
    // Player-visible values of the packaged scenes and templates: label texts and notice lines.
    private static readonly string[] s_textMembers = { "Text", "firstLine", "secondLine" };

    [Fact]
    public void PackagedScenesAndTemplates_UseOnlyListedCharacters()
    {
        int[] codepoints = PlayerTexts.Codepoints(File.ReadLines(Path.Combine(AppContext.BaseDirectory, PlayerTexts.TextListFile)));
        string content = Path.Combine(AppContext.BaseDirectory, Player.ContentFolder);
        List<string> files = Directory.EnumerateFiles(content, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".tavro", StringComparison.Ordinal) || f.EndsWith(".template", StringComparison.Ordinal))
            .ToList();
        // Without a file known to be there, a search that found nothing would leave only the fixed
        // line to check, and the test would pass.
        Assert.Contains(files, f => f.EndsWith("HotUpdateLoading.template", StringComparison.Ordinal));

        var texts = new List<string>
        {
            // The test channel's notice line, set by the startup screens in code.
            "测试版本，仅供内部测试使用",
        };
        foreach (string file in files)
        {
            using JsonDocument document = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            Collect(document.RootElement, texts);
        }

        // Runes, not chars: a character beyond U+FFFF is two chars but one code point, and the
        // list holds code points.
        Assert.All(texts, text => Assert.All(text.EnumerateRunes(), rune => Assert.True(codepoints.Contains(rune.Value), $"'{rune}' of \"{text}\" is not in {PlayerTexts.TextListFile}")));
    }

    private static void Collect(JsonElement element, List<string> texts)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty member in element.EnumerateObject())
                {
                    // Names are matched with their case. GetString returns a string of its own,
                    // which stays usable after the document is disposed.
                    if (member.Value.ValueKind == JsonValueKind.String && s_textMembers.Contains(member.Name)) texts.Add(member.Value.GetString()!);
                    // Goes into every value, whatever its name, as texts may be nested at any
                    // depth; strings, numbers and the like match no case and end the descent.
                    Collect(member.Value, texts);
                }

                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in element.EnumerateArray()) Collect(item, texts);
                break;
        }
    }
}
