namespace Velmora.Engine.Graphics;

/// <summary>
/// Where a line of text may break when it is wider than its box: after a space, as English and
/// Korean break between words, and before and after any Japanese character (kana and kanji), except
/// before the marks that must not start a line (closing brackets, stops, small kana, the long
/// vowel mark) and after the brackets that must not end one.
/// </summary>
public static class LineBreaks
{
    private const string NoLineStart = "、。，．,.!?！？:：;；)）]］}｝」』】〕〉》ゝゞヽヾーぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ…‥・〜~";
    private const string NoLineEnd = "(（[［{｛「『【〔〈《";

    /// <summary>
    /// The index each line after the first starts at, for lines no wider than <paramref name="width"/>
    /// when each character is as wide as <paramref name="advance"/> says. A word wider than the
    /// box has a line of its own; spaces where a line breaks are not drawn, so they start no line.
    /// </summary>
    public static List<int> Starts(string text, float width, Func<char, float> advance)
    {
        var starts = new List<int>();
        var lineStart = 0;
        var used = 0f;
        var lastBreak = -1;
        for (var i = 0; i < text.Length; i++)
        {
            if (i > lineStart && MayBreakBefore(text, i))
            {
                lastBreak = i;
            }

            used += advance(text[i]);
            if (used > width && text[i] != ' ' && lastBreak > lineStart)
            {
                lineStart = SkipSpaces(text, lastBreak);
                starts.Add(lineStart);
                used = 0;
                for (var j = lineStart; j <= i; j++)
                {
                    used += advance(text[j]);
                }

                lastBreak = -1;
            }
        }

        return starts;
    }

    /// <summary>Whether a line may start at <paramref name="index"/> of <paramref name="text"/>.</summary>
    public static bool MayBreakBefore(string text, int index)
    {
        var before = text[index - 1];
        var after = text[index];
        if (before == ' ')
        {
            return after != ' ';
        }

        return (IsJapanese(before) || IsJapanese(after)) && after != ' ' && !NoLineStart.Contains(after) && !NoLineEnd.Contains(before);
    }

    private static int SkipSpaces(string text, int index)
    {
        while (index < text.Length && text[index] == ' ')
        {
            index++;
        }

        return index;
    }

    // Kana, kanji, the CJK marks and the full-width forms; hangul is not among them, as Korean breaks between words.
    private static bool IsJapanese(char c) =>
        c is (>= '\u3000' and <= '\u30FF') or (>= '\u4E00' and <= '\u9FFF') or (>= '\uFF00' and <= '\uFF60');
}
