namespace Velmora.Engine.Backends.Raylib;

/// <summary>The characters each face takes from its own font file; a supplement adds the rest.</summary>
public static class FaceCharacters
{
    /// <summary>Printable ASCII, Latin-1 and the typographic punctuation a text may carry: what the game's own faces are rasterised with.</summary>
    public static int[] Own()
    {
        int[] extra = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC];
        var codepoints = new List<int>(95 + 96 + extra.Length);
        for (var c = 0x20; c <= 0x7E; c++)
        {
            codepoints.Add(c);
        }

        for (var c = 0xA0; c <= 0xFF; c++)
        {
            codepoints.Add(c);
        }

        codepoints.AddRange(extra);
        return [.. codepoints];
    }
}
