#!/usr/bin/python3
"""Cuts Noto Sans CJK down to the characters the game's text tables use beyond Latin-1.

The game's own faces carry Latin; this cut carries the kana, hangul and kanji the Japanese and
Korean tables (and the language names every table shows) need, a few hundred kilobytes where the
whole collection is twenty megabytes. The outlines stay CFF: raylib's rasteriser reads them as
they are, so the cut is what the game and ArtGen load, rasterised at start like Open Sans.

A second cut, NotoSansCJK-Names.otf (bold only, as names are drawn), holds what a leaderboard name
may be written in beyond Latin: every kana, the kanji of JIS X 0208 level 1 and 々, and every
Hangul syllable. The game reads it only when a name on show needs one of its characters.

Usage: cut.py OUT_FOLDER  (Debian: apt-get install fonts-noto-cjk python3-fonttools)
"""
import json
import pathlib
import sys

from fontTools import subset
from fontTools.ttLib import TTCollection

SOURCE = pathlib.Path("/usr/share/fonts/opentype/noto")
TABLES = pathlib.Path(__file__).resolve().parents[2] / "src/Velmora/assets/text"
# The collection's first font is the Japanese one: its kanji take the forms Japanese readers expect.
JAPANESE = 0
WEIGHTS = {"Regular": "NotoSansCJK-Regular.ttc", "Bold": "NotoSansCJK-Bold.ttc"}


def common_kanji():
    """JIS X 0208 level 1, Shift_JIS 0x889F to 0x9872: the kanji LeaderboardRules.IsCommonKanji takes."""
    kanji = []
    for code in range(0x889F, 0x9873):
        if (code & 0xFF) < 0x40 or (code & 0xFF) in (0x7F,) or (code & 0xFF) > 0xFC:
            continue
        try:
            ch = bytes([code >> 8, code & 0xFF]).decode("shift_jis")
        except UnicodeDecodeError:
            continue
        if len(ch) == 1 and 0x4E00 <= ord(ch) <= 0x9FFF:
            kanji.append(ord(ch))
    return kanji


# The characters LeaderboardRules.IsNameCharacter takes beyond ASCII: kana, the iteration and
# long-vowel marks and the middle dot, 々 and the common kanji, and the Hangul syllables.
NAMES = [*range(0x3041, 0x3097), 0x309D, 0x309E, *range(0x30A1, 0x30FF), 0x3005, *common_kanji(), *range(0xAC00, 0xD7A4)]


def characters():
    wanted = set()
    for table in sorted(TABLES.glob("*.json")):
        for text in json.loads(table.read_text(encoding="utf-8")).values():
            wanted.update(ch for ch in text if ord(ch) > 0xFF)
    return sorted(wanted)


def cut(source, target, wanted):
    font = TTCollection(str(source)).fonts[JAPANESE]
    options = subset.Options()
    options.layout_features = []
    options.hinting = False
    options.desubroutinize = True
    options.name_IDs = [0, 1, 2, 3, 4, 5, 6, 13, 14]
    options.notdef_outline = True
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=[ord(ch) for ch in wanted])
    subsetter.subset(font)
    # The source's own date stays, so that the same tables always cut to the same bytes.
    font.recalcTimestamp = False
    font.save(str(target))


def main():
    out = pathlib.Path(sys.argv[1])
    out.mkdir(parents=True, exist_ok=True)
    wanted = characters()
    for weight, name in WEIGHTS.items():
        cut(SOURCE / name, out / f"NotoSansCJK-{weight}.otf", wanted)
    cut(SOURCE / WEIGHTS["Bold"], out / "NotoSansCJK-Names.otf", [chr(c) for c in NAMES])
    print(f"{len(wanted)} characters in {', '.join(sorted(p.name for p in out.glob('*.otf')))}")


if __name__ == "__main__":
    main()
