#!/usr/bin/env python3
"""Marks where a line may break inside the Thai texts, which write no spaces between words.

Thai.tsv keeps a zero-width space (U+200B) between the words of each run of Thai letters; the game breaks lines
there and draws nothing for it. Run after editing Thai.tsv (needs Debian's python3-icu):

    python3 tools/localisation/thai_breaks.py

The marks are found with ICU's Thai word dictionary. Marks already there are taken out first, so the result
depends only on the words; the terms, placeholders, tags and line breaks are left as they are.
"""
import os
import sys
import icu

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
FILE = os.path.join(ROOT, "content", "localisation", "Thai.tsv")
ZWSP = "\u200b"


def is_thai(c):
    return "\u0e00" <= c <= "\u0e7f"


def mark(text, breaker):
    text = text.replace(ZWSP, "")
    out = []
    i = 0
    while i < len(text):
        if not is_thai(text[i]):
            out.append(text[i])
            i += 1
            continue
        j = i
        while j < len(text) and is_thai(text[j]):
            j += 1
        run = text[i:j]
        breaker.setText(run)
        # ICU works in UTF-16 offsets; Thai letters are one unit each.
        bounds = [b for b in breaker if 0 < b < len(run)]
        last = 0
        for b in bounds:
            out.append(run[last:b])
            out.append(ZWSP)
            last = b
        out.append(run[last:])
        i = j
    return "".join(out)


def main():
    breaker = icu.BreakIterator.createWordInstance(icu.Locale("th"))
    with open(FILE, encoding="utf-8", newline="") as f:
        lines = f.read().split("\n")
    changed = 0
    for n, line in enumerate(lines[1:], start=1):
        cells = line.split("\t")
        if len(cells) != 2:
            continue
        marked = mark(cells[1], breaker)
        if marked != cells[1]:
            changed += 1
            lines[n] = cells[0] + "\t" + marked
    with open(FILE, "w", encoding="utf-8", newline="") as f:
        f.write("\n".join(lines))
    print(f"Thai.tsv: {changed} texts marked")
    return 0


if __name__ == "__main__":
    sys.exit(main())
