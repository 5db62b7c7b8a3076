#!/usr/bin/env bash
# Self-contained release builds that run without the .NET SDK: for each platform a folder
# dist/GaleRoad-<platform>/ (the GaleRoad executable, the runtime, raylib's native library, content/ with the
# font and the licences) and the same packed as dist/GaleRoad-<platform>.tar.gz.
#   ./publish.sh                 linux-x64, win-x64 and osx-arm64
#   ./publish.sh linux-x64       only the platforms named
#   PUBLISH_DIR=/tmp/out ./publish.sh linux-x64
set -euo pipefail
cd "$(dirname "$0")"
platforms=("$@")
[ ${#platforms[@]} -eq 0 ] && platforms=(linux-x64 win-x64 osx-arm64)
out=${PUBLISH_DIR:-dist}
mkdir -p "$out"
for rid in "${platforms[@]}"; do
  name="GaleRoad-$rid"
  dir="$out/$name"
  rm -rf "$dir" "$out/$name.tar.gz"
  dotnet publish src/Desktop/Desktop.csproj -c Release -r "$rid" --self-contained true \
    -p:DebugType=none -p:GenerateDocumentationFile=false -o "$dir"
  cp -r content "$dir/content"
  # The runtime inside the build comes with its own licence and notices.
  sdk="$(dirname "$(readlink -f "$(command -v dotnet)")")"
  for f in LICENSE.txt ThirdPartyNotices.txt; do
    [ -f "$sdk/$f" ] && cp "$sdk/$f" "$dir/content/licenses/dotnet-$f"
  done
  cp README.md "$dir/README.md"
  # The program is found by its own name; the executable that starts it may carry the game's.
  case "$rid" in
    win-*) mv "$dir/Desktop.exe" "$dir/GaleRoad.exe" ;;
    *) mv "$dir/Desktop" "$dir/GaleRoad" ;;
  esac
  tar -C "$out" -czf "$out/$name.tar.gz" "$name"
  echo "$out/$name.tar.gz"
done
