#!/usr/bin/env python3
"""Cuts the script fonts the game ships down to the characters its texts use.

Run after the texts change (needs Debian's python3-fonttools, python3-icu, fonts-noto-core and fonts-noto-cjk):

    python3 tools/fonts/subset.py

Each face keeps the characters of its script that the languages listed for it use: their texts in
content/localisation/<Language>.tsv, their own names in languages.tsv, and what their culture writes on the screens
(month names, the day of a month, an amount), as ICU writes them.
The outputs are written to art/fonts/ with fixed settings, so the same texts give the same bytes.
"""
import os
import sys
import icu
from fontTools import subset
from fontTools.ttLib import TTFont

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
LOC = os.path.join(ROOT, "content", "localisation")
OUT = os.path.join(ROOT, "art", "fonts")
NOTO = "/usr/share/fonts/truetype/noto"
CJK = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"

# output file, source file, face number in a collection, languages whose characters it keeps, script test
FACES = [
    ("thai.ttf", f"{NOTO}/NotoSansThai-Regular.ttf", 0, ["Thai"], lambda c: 0x0E00 <= c <= 0x0E7F),
    ("thai_bold.ttf", f"{NOTO}/NotoSansThai-Bold.ttf", 0, ["Thai"], lambda c: 0x0E00 <= c <= 0x0E7F),
    ("cjk_jp.otf", CJK, 0, ["Japanese"], lambda c: c >= 0x2E80),
    ("cjk_sc.otf", CJK, 2, ["ChineseSimplified"], lambda c: c >= 0x2E80),
    ("cjk_kr.otf", CJK, 1, ["Korean"], lambda c: c >= 0x2E80),
]


def language_code(language):
    with open(os.path.join(LOC, "languages.tsv"), encoding="utf-8") as f:
        for line in f.read().splitlines()[1:]:
            cells = line.split("\t")
            if cells[0] == language:
                return cells[1]
    raise SystemExit(f"{language} is not in languages.tsv")


def culture_chars(language):
    """What the language's culture writes on the screens: month names, a day of each month, an amount."""
    code = language_code(language)
    # Thai writes its dates the British way.
    dates = icu.Locale("en_GB" if code in ("th", "th-TH") else code.replace("-", "_"))
    chars = set()
    symbols = icu.DateFormatSymbols(dates)
    for months in (symbols.getMonths(),
                   symbols.getMonths(icu.DateFormatSymbols.STANDALONE, icu.DateFormatSymbols.WIDE)):
        for m in months:
            chars.update(ord(c) for c in m)
    pattern = icu.DateTimePatternGenerator.createInstance(dates).getBestPattern("MMMMd")
    day = icu.SimpleDateFormat(pattern, dates)
    calendar = icu.Calendar.createInstance(dates)
    for month in range(12):
        calendar.set(2026, month, 28)
        chars.update(ord(c) for c in day.format(calendar.getTime()))
    chars.update(ord(c) for c in icu.NumberFormat.createInstance(icu.Locale(code.replace("-", "_"))).format(1234567))
    return chars


def text_chars(language):
    chars = set()
    with open(os.path.join(LOC, language + ".tsv"), encoding="utf-8") as f:
        for line in f.read().splitlines()[1:]:
            cells = line.split("\t")
            if len(cells) == 2:
                chars.update(ord(c) for c in cells[1])
    chars |= culture_chars(language)
    # The language window shows each language under its own name.
    with open(os.path.join(LOC, "languages.tsv"), encoding="utf-8") as f:
        for line in f.read().splitlines()[1:]:
            cells = line.split("\t")
            if len(cells) == 3 and cells[0] == language:
                chars.update(ord(c) for c in cells[2])
    return chars


def match_heights(font, base):
    """Gives the face the game font's ascent and descent (in its own units): the glyph renderer sizes every face
    so that ascent plus descent is the pixel size, so a taller face would draw its letters smaller than the
    game font's beside them, and sit on another baseline."""
    upm = font["head"].unitsPerEm
    base_upm = base["head"].unitsPerEm
    ascent = round(base["hhea"].ascent * upm / base_upm)
    descent = round(base["hhea"].descent * upm / base_upm)
    font["hhea"].ascent, font["hhea"].descent, font["hhea"].lineGap = ascent, descent, 0
    os2 = font["OS/2"]
    os2.sTypoAscender, os2.sTypoDescender, os2.sTypoLineGap = ascent, descent, 0
    os2.usWinAscent, os2.usWinDescent = ascent, -descent


def main():
    base = TTFont(os.path.join(OUT, "game.ttf"))
    for out, src, number, languages, wanted in FACES:
        chars = set()
        for lang in languages:
            chars |= {c for c in text_chars(lang) if wanted(c)}
        cmap = TTFont(src, fontNumber=number).getBestCmap()
        missing = sorted(c for c in chars if c not in cmap)
        if missing:
            print(f"{out}: the source lacks {''.join(map(chr, missing))}", file=sys.stderr)
            return 1
        options = subset.Options()
        options.font_number = number
        options.layout_features = ["*"]
        options.name_IDs = ["*"]
        options.name_languages = ["*"]
        options.notdef_outline = True
        options.hinting = False
        options.desubroutinize = True
        font = subset.load_font(src, options)
        sub = subset.Subsetter(options)
        sub.populate(unicodes=sorted(chars))
        sub.subset(font)
        match_heights(font, base)
        font.recalcTimestamp = False  # the same texts give the same bytes
        font.save(os.path.join(OUT, out))
        print(f"{out}: {len(chars)} characters, {os.path.getsize(os.path.join(OUT, out))} bytes")
    return 0


if __name__ == "__main__":
    sys.exit(main())
