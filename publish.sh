#!/usr/bin/env bash
# Self-contained release builds that run without the .NET SDK, each packed as dist/<name>.tar.gz (tar keeps the
# executable bits that a zip from this machine would lose):
#   linux-x64  dist/GaleRoad-linux-x64/: the GaleRoad executable, the runtime, raylib's native library, content/
#              (font, licences), the icon, a desktop entry and install-desktop.sh for the applications menu
#   win-x64    dist/GaleRoad-win-x64/: GaleRoad.exe (a window program with the icon and version information)
#   osx-arm64, osx-x64
#              dist/GaleRoad-<rid>/GaleRoad.app: the app bundle with Info.plist and the icon, the program and
#              everything beside it in Contents/MacOS
# The builds are compiled ahead of time (ReadyToRun) for a quicker start; READY_TO_RUN=false leaves that out.
#   ./publish.sh                 every platform above
#   ./publish.sh linux-x64       only the platforms named
#   PUBLISH_DIR=/tmp/out ./publish.sh linux-x64
set -euo pipefail
cd "$(dirname "$0")"
platforms=("$@")
[ ${#platforms[@]} -eq 0 ] && platforms=(linux-x64 win-x64 osx-arm64 osx-x64)
out=${PUBLISH_DIR:-dist}
r2r=${READY_TO_RUN:-true}
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Desktop/Desktop.csproj | head -n 1)
mkdir -p "$out"
for rid in "${platforms[@]}"; do
  name="GaleRoad-$rid"
  top="$out/$name"
  rm -rf "$top" "$out/$name.tar.gz"
  case "$rid" in
    osx-*) dir="$top/GaleRoad.app/Contents/MacOS" ;;
    *) dir="$top" ;;
  esac
  dotnet publish src/Desktop/Desktop.csproj -c Release -r "$rid" --self-contained true \
    -p:DebugType=none -p:GenerateDocumentationFile=false -p:PublishReadyToRun="$r2r" -o "$dir"
  cp -r content "$dir/content"
  # The runtime inside the build comes with its own licence and notices.
  sdk="$(dirname "$(readlink -f "$(command -v dotnet)")")"
  for f in LICENSE.txt ThirdPartyNotices.txt; do
    [ -f "$sdk/$f" ] && cp "$sdk/$f" "$dir/content/licenses/dotnet-$f"
  done
  cp README.md "$top/README.md"
  # The program is found by its own name; the executable that starts it may carry the game's.
  case "$rid" in
    win-*) mv "$dir/Desktop.exe" "$dir/GaleRoad.exe" ;;
    *) mv "$dir/Desktop" "$dir/GaleRoad"; chmod 755 "$dir/GaleRoad" ;;
  esac
  case "$rid" in
    linux-*)
      cp src/Desktop/icon/galeroad.png packaging/galeroad.desktop "$dir/"
      cp packaging/install-desktop.sh "$dir/"
      chmod 755 "$dir/install-desktop.sh" "$dir/galeroad.desktop"
      ;;
    osx-*)
      contents="$top/GaleRoad.app/Contents"
      mkdir -p "$contents/Resources"
      cp src/Desktop/icon/galeroad.icns "$contents/Resources/"
      sed "s/@VERSION@/$version/g" packaging/Info.plist.in > "$contents/Info.plist"
      printf 'APPL????' > "$contents/PkgInfo"
      ;;
  esac
  tar -C "$out" -czf "$out/$name.tar.gz" "$name"
  echo "$out/$name.tar.gz"
done
