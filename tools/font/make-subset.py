#!/usr/bin/python3
"""Regenerates the desktop player's CJK font subset from its list of player-visible texts.

    tools/font/make-subset.py            write src/Tavro.Desktop/Fonts/wqy-microhei-subset.ttf
    tools/font/make-subset.py --check    write nothing; fail when the committed subset lacks a glyph

The subset holds the glyphs of every character in Fonts/player-texts.txt plus printable ASCII.
The source is WenQuanYi Micro Hei (Apache-2.0) from the Debian package fonts-wqy-microhei; it ships
as a .ttc, which the player's font loader cannot read, hence the single-face .ttf subset.
Runs with Debian's python3 and python3-fonttools (the interpreter on PATH may be another one).
Exits 1 and names the characters when a glyph is missing, so that no text silently draws as "?".
"""

import argparse
import logging
import os
import sys

from fontTools import subset
from fontTools.ttLib import TTFont

HERE = os.path.dirname(os.path.abspath(__file__))
FONTS = os.path.normpath(os.path.join(HERE, "..", "..", "src", "Tavro.Desktop", "Fonts"))
TEXTS = os.path.join(FONTS, "player-texts.txt")
SUBSET = os.path.join(FONTS, "wqy-microhei-subset.ttf")
SOURCE = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"
# Face 0 of the collection is the proportional face; face 1 is the monospaced one.
SOURCE_FACE = 0


def read_codepoints(path):
    """Every character of the list's text lines plus printable ASCII, the set the player loads."""
    codepoints = set(range(0x20, 0x7F))
    with open(path, encoding="utf-8") as texts:
        for line in texts:
            line = line.rstrip("\r\n")
            if not line.strip() or line.startswith("#"):
                continue
            codepoints.update(ord(c) for c in line if ord(c) >= 0x20)
    return codepoints


def missing_glyphs(font, codepoints):
    cmap = font.getBestCmap()
    return sorted(c for c in codepoints if c not in cmap)


def describe(codepoints):
    return ", ".join("U+%04X %s" % (c, chr(c)) for c in codepoints)


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--check", action="store_true", help="check the committed subset only")
    parser.add_argument("--source", default=SOURCE, help="source font (.ttc or .ttf)")
    args = parser.parse_args()

    codepoints = read_codepoints(TEXTS)

    if args.check:
        missing = missing_glyphs(TTFont(SUBSET), codepoints)
        if missing:
            print("font subset lacks glyphs (run tools/font/make-subset.py): " + describe(missing),
                  file=sys.stderr)
            return 1
        print("font subset covers all %d characters of %s" % (len(codepoints), os.path.basename(TEXTS)))
        return 0

    if not os.path.exists(args.source):
        print("source font not found: %s (install fonts-wqy-microhei)" % args.source, file=sys.stderr)
        return 1
    font = TTFont(args.source, fontNumber=SOURCE_FACE, recalcTimestamp=False)
    missing = missing_glyphs(font, codepoints)
    if missing:
        print("source font has no glyph for: " + describe(missing), file=sys.stderr)
        return 1

    # Tables the subsetter does not know (a font-forge timestamp) are dropped; that is expected.
    logging.getLogger("fontTools.subset").setLevel(logging.ERROR)
    options = subset.Options()
    options.hinting = False
    options.name_languages = ["*"]
    options.notdef_outline = True
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=codepoints)
    subsetter.subset(font)
    font.save(SUBSET)

    missing = missing_glyphs(TTFont(SUBSET), codepoints)
    if missing:
        print("written subset lacks glyphs: " + describe(missing), file=sys.stderr)
        return 1
    print("wrote %s: %d characters, %d bytes" % (SUBSET, len(codepoints), os.path.getsize(SUBSET)))
    return 0


if __name__ == "__main__":
    sys.exit(main())
