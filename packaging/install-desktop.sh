#!/bin/sh
# Puts the game into this user's applications menu (and takes it out again with --uninstall). The game stays
# in this folder: the menu entry points here, so run this again after moving the folder.
#   ./install-desktop.sh [--uninstall]
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps="$data/applications"
icons="$data/icons/hicolor/256x256/apps"
entry="$apps/galeroad.desktop"
if [ "${1:-}" = "--uninstall" ]; then
  rm -f "$entry" "$icons/galeroad.png"
  echo "removed $entry"
  exit 0
fi
[ -x "$here/GaleRoad" ] || { echo "install-desktop: $here/GaleRoad not found or not executable" >&2; exit 1; }
mkdir -p "$apps" "$icons"
cp "$here/galeroad.png" "$icons/galeroad.png"
# Exec quotes the program with double quotes, inside which \ " ` $ take a backslash and % is doubled; the
# entry's string values then escape every backslash once more.
exec_path=$(printf '%s' "$here/GaleRoad" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g' -e 's/\\/\\\\/g')
dir_path=$(printf '%s' "$here" | sed 's/\\/\\\\/g')
tmp="$entry.$$.tmp"
EXEC_PATH="$exec_path" DIR_PATH="$dir_path" awk '
  /^#/ { next }
  /^Exec=/ { print "Exec=\"" ENVIRON["EXEC_PATH"] "\""; print "Path=" ENVIRON["DIR_PATH"]; next }
  { print }' "$here/galeroad.desktop" > "$tmp"
chmod 644 "$tmp"
mv "$tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
echo "installed $entry"
