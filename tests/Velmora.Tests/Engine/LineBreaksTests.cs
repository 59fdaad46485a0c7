/*
 * Checks where text is broken into lines, in scripts that break at spaces and in Japanese, which
 * may break between characters but keeps marks such as 。 off the start of a line.
 */
using Velmora.Engine.Graphics;

namespace Velmora.Tests.Engine;

public sealed class LineBreaksTests
{
    // Every character one unit wide, so a width is a count of characters.
    [Theory]
    [InlineData("Finish a game to be first", 12, "Finish a|game to be|first")]
    [InlineData("まだスコアがありません", 5, "まだスコア|がありませ|ん")]
    [InlineData("一番乗り。次へ", 4, "一番乗|り。次へ")]
    [InlineData("ゲームオーバー", 4, "ゲーム|オーバー")]
    [InlineData("「次」のゲーム", 3, "「次」|のゲー|ム")]
    [InlineData("아직 게임이 없어요", 5, "아직|게임이|없어요")]
    [InlineData("최고예요최고예요", 4, "최고예요최고예요")]
    [InlineData("Velmoraから", 7, "Velmora|から")]
    [InlineData("short", 20, "short")]
    public void A_line_breaks_between_English_and_Korean_words_and_between_Japanese_characters(string text, float width, string expected)
    {
        var starts = LineBreaks.Starts(text, width, static _ => 1);

        // Starts holds where the second and later lines begin. The first row gives 9 and 20, so
        // the slices are 0..9, 9..20 and 20..25, and TrimEnd drops the space left at each break.
        // With no break, the whole text is one line.
        var lines = starts.Prepend(0).Zip(starts.Append(text.Length), (from, to) => text[from..to].TrimEnd());
        Assert.Equal(expected, string.Join("|", lines));
    }
}
