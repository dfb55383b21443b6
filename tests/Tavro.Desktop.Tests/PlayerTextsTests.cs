/*
 * Checks which code points PlayerTexts takes from a text list, and that the committed list covers
 * the texts named here.
 */
namespace Tavro.Desktop.Tests;

public sealed class PlayerTextsTests
{
    [Fact]
    public void Codepoints_TakeTextLinesAndPrintableAscii()
    {
        int[] codepoints = PlayerTexts.Codepoints(new[] { "# 注释", "", "   ", "游戏\t更新", "游戏 𝄞" });

        // 0x5F values from 0x20 end at 0x7E. The # line and the tab add nothing, repeated
        // characters appear once, and 𝄞 counts as one code point, not two surrogates.
        int[] expected = Enumerable.Range(0x20, 0x5F).Concat(new[] { '更', '游', '戏', '新' }.Select(c => (int)c))
            .Append(0x1D11E).Order().ToArray();
        Assert.Equal(expected, codepoints);
    }

    [Fact]
    public void CommittedList_HoldsThePlaceholderAndLoadingTexts()
    {
        int[] codepoints = PlayerTexts.Codepoints(File.ReadLines(Path.Combine(AppContext.BaseDirectory, PlayerTexts.TextListFile)));

        foreach (string text in new[] { Player.PlaceholderText, "正在安装游戏更新，请稍候…", "请重新打开游戏后再试。" })
        {
            Assert.All(text.EnumerateRunes(), rune => Assert.Contains(rune.Value, codepoints));
        }
    }
}
