using System.Text;

namespace Tavro.Desktop;

/// <summary>
/// The characters the player's font subset holds: every character of the committed list of
/// player-visible texts ("Fonts/player-texts.txt") plus printable ASCII. The subset script reads the
/// same list by the same rule, so what the player loads is what the subset was made from.
/// </summary>
public static class PlayerTexts
{
    public const string FontFile = "Fonts/wqy-microhei-subset.ttf";
    public const string TextListFile = "Fonts/player-texts.txt";

    /// <summary>The sorted, distinct codepoints of a text list; lines starting with '#' and blank lines are skipped.</summary>
    public static int[] Codepoints(IEnumerable<string> lines)
    {
        if (lines == null) throw new ArgumentNullException(nameof(lines));

        var codepoints = new SortedSet<int>(Enumerable.Range(0x20, 0x7F - 0x20));
        foreach (string line in lines)
        {
            if (string.IsNullOrWhiteSpace(line) || line.StartsWith('#')) continue;
            foreach (Rune rune in line.EnumerateRunes())
            {
                if (rune.Value >= 0x20) codepoints.Add(rune.Value);
            }
        }

        return codepoints.ToArray();
    }
}
