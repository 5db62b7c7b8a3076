#!/usr/bin/python3
"""Print the character set the UI font must cover, one string on stdout.

Usage: charset.py [TEXT_FILE...]
Every non-ASCII character of the game's own texts (CJK or symbols such as
arrows) is added on top of the fixed base set (ASCII, Latin-1 punctuation,
CJK punctuation, full-width forms and GB2312 level 1), so every message the
game shows is covered. The game's texts are the string literals of the
content files (content/**/*.json) and of the source (src/**/*.cs); comments
are left out, since nothing shows them. The licence files the About screen
shows are read whole. Given files are read whole instead.
Characters the font lacks are dropped later by pyftsubset.
"""
import pathlib
import sys
import unicodedata

ROOT = pathlib.Path(__file__).resolve().parents[2]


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


def literals(code):
    """The text inside the string and character literals of C# or commented
    JSON, skipping // and /* */ comments. Escapes are kept as written, which
    only adds ASCII."""
    out, i, n = [], 0, len(code)
    while i < n:
        if code.startswith("//", i):
            i = code.find("\n", i)
            i = n if i < 0 else i
        elif code.startswith("/*", i):
            i = code.find("*/", i + 2)
            i = n if i < 0 else i + 2
        elif code.startswith('"""', i):
            # A raw string: closed by as many quotes as opened it.
            q = i
            while q < n and code[q] == '"':
                q += 1
            fence = code[i:q]
            end = code.find(fence, q)
            end = n if end < 0 else end
            out.append(code[q:end])
            i = end + len(fence)
        elif code[i] in "\"'":
            quote, verbatim = code[i], i > 0 and code[i - 1] == "@" or code[i - 2:i] in ("@$", "$@")
            j = i + 1
            while j < n:
                if code[j] == "\\" and not verbatim:
                    j += 2
                    continue
                if code[j] == quote:
                    if verbatim and code.startswith(quote * 2, j):
                        j += 2
                        continue
                    break
                if code[j] == "\n" and not verbatim:
                    break
                j += 1
            out.append(code[i + 1:j])
            i = j + 1
        else:
            i += 1
    return "".join(out)


def game_texts():
    for path in sorted(ROOT.glob("content/**/*.json")) + sorted(ROOT.glob("src/**/*.cs")):
        if "/bin/" in path.as_posix() or "/obj/" in path.as_posix():
            continue
        yield literals(path.read_text(encoding="utf-8"))
    # The About screen shows the licences whole.
    for path in sorted(ROOT.glob("content/fonts/LICENSE*.txt")) + sorted(ROOT.glob("content/licenses/*.txt")):
        yield path.read_text(encoding="utf-8")


def main(paths):
    chars = base_chars()
    texts = (open(p, encoding="utf-8").read() for p in paths) if paths else game_texts()
    for text in texts:
        chars.update(ch for ch in text if wanted_from_text(ch))
    sys.stdout.write("".join(sorted(chars)))


if __name__ == "__main__":
    main(sys.argv[1:])
