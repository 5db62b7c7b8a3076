#!/usr/bin/python3
"""Print the character set the UI font must cover, one string on stdout.

Usage: charset.py TEXT_FILE...
Every non-ASCII character found in the given text files (CJK or symbols
such as arrows) is added on top of the fixed base set (ASCII, Latin-1
punctuation, CJK punctuation, full-width forms and GB2312 level 1), so every
message the game shows is covered. Characters the font lacks are dropped
later by pyftsubset.
"""
import sys
import unicodedata


def base_chars():
    chars = set()
    chars.update(chr(c) for c in range(0x20, 0x7F))          # printable ASCII
    chars.update(chr(c) for c in range(0xA0, 0xC0))          # Latin-1 punctuation and signs
    chars.update(chr(c) for c in (0xD7, 0xF7))               # × ÷
    chars.update("，。！？：；、（）【】《》“”‘’…—～·「」『』〈〉〔〕")
    chars.update(chr(c) for c in range(0x3000, 0x3040))      # CJK symbols and punctuation
    chars.update(chr(c) for c in range(0xFF01, 0xFF5F))      # full-width ASCII forms
    chars.update(chr(c) for c in range(0x2010, 0x2027))      # dashes, quotes, ellipsis
    chars.update("←↑→↓")                                      # key hints
    # GB2312 level 1: rows 0xB0..0xD7, cells 0xA1..0xFE (0xD7FA.. are unassigned).
    for hi in range(0xB0, 0xD8):
        for lo in range(0xA1, 0xFF):
            if hi == 0xD7 and lo > 0xF9:
                break
            try:
                chars.add(bytes((hi, lo)).decode("gb2312"))
            except UnicodeDecodeError:
                pass
    return chars


def wanted_from_text(ch):
    # ASCII is already complete; skip controls, format marks, private use and spaces.
    return ord(ch) > 0x7E and unicodedata.category(ch)[0] not in "CZ"


def main(paths):
    chars = base_chars()
    for path in paths:
        with open(path, encoding="utf-8") as f:
            chars.update(ch for ch in f.read() if wanted_from_text(ch))
    sys.stdout.write("".join(sorted(chars)))


if __name__ == "__main__":
    main(sys.argv[1:])
