#!/usr/bin/python3
"""Give a subset font its own family name, in place.

Usage: rename_font.py FONT FAMILY
The upstream licence (OFL 1.1) reserves the original family names for
unmodified fonts, so a subset must not carry them. Copyright, trademark,
designer, vendor and licence records are kept; the naming records (family,
full name, unique id, PostScript name, typographic names, localised names)
are replaced or dropped.
"""
import sys

from fontTools.ttLib import TTFont

# copyright, subfamily, version, trademark, manufacturer, designer, URLs, licence
KEEP = {0, 2, 5, 7, 8, 9, 11, 12, 13, 14}


def rename(path, family):
    font = TTFont(path, recalcTimestamp=False)  # keep output byte-reproducible
    name = font["name"]
    style = "Regular"
    version = name.getDebugName(5) or "Version 1.0"
    ps_name = family.replace(" ", "") + "-" + style
    new = {
        1: family,
        3: f"{family}:{version.split(';')[0]}",
        4: f"{family} {style}",
        6: ps_name,
    }
    name.names = [r for r in name.names if r.nameID in KEEP]
    for name_id, text in new.items():
        name.setName(text, name_id, 3, 1, 0x409)   # Windows, Unicode BMP, en-US
    if "CFF " in font:
        font["CFF "].cff.fontNames = [ps_name]
    font.save(path)


if __name__ == "__main__":
    if len(sys.argv) != 3:
        sys.exit(__doc__)
    rename(sys.argv[1], sys.argv[2])
