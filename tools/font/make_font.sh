#!/usr/bin/env bash
# Regenerate content/fonts/game.ttf: a subset of the Debian font package
# fonts-lxgw-wenkai covering ASCII, common punctuation, GB2312 level 1 and
# every character of the game's texts.
#
# Usage: tools/font/make_font.sh [TEXT_FILE...]
#   Without files the texts are the string literals of content/ and src/.
# Needs: apt-get install fonts-lxgw-wenkai fonttools
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
py=/usr/bin/python3
src=/usr/share/fonts/truetype/lxgw-wenkai/LXGWWenKai-Regular.ttf
licence_src=/usr/share/doc/fonts-lxgw-wenkai/copyright
out_dir="$root/content/fonts"
family="Game UI Kai"

for f in "$src" "$licence_src" "$@"; do
    [ -r "$f" ] || { echo "make_font: cannot read $f" >&2; exit 1; }
done
[ -x /usr/bin/pyftsubset ] || { echo "make_font: /usr/bin/pyftsubset missing (apt-get install fonttools)" >&2; exit 1; }

tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

"$py" "$here/charset.py" "$@" > "$tmp/chars.txt"

# raylib's rasteriser reads only cmap/glyf/hmtx, so hinting and layout
# tables are dead weight; dropping them keeps the file well under 2 MB.
"$py" /usr/bin/pyftsubset "$src" \
    --text-file="$tmp/chars.txt" \
    --output-file="$tmp/game.ttf" \
    --no-hinting \
    --layout-features='' \
    --drop-tables+=BASE,GDEF,GSUB,GPOS,vhea,vmtx \
    --name-IDs='*' --name-languages='*' \
    --notdef-outline \
    --recommended-glyphs \
    --no-recalc-timestamp

"$py" "$here/rename_font.py" "$tmp/game.ttf" "$family"

mkdir -p "$out_dir"
install -m 644 "$tmp/game.ttf" "$out_dir/game.ttf"
install -m 644 "$licence_src" "$out_dir/LICENSE-font.txt"
echo "make_font: $out_dir/game.ttf ($(stat -c %s "$out_dir/game.ttf") bytes, $(wc -m < "$tmp/chars.txt") characters requested)"
