#!/usr/bin/env bash
# Installs the system libraries the game window needs (and Xvfb for headless screenshots) on Debian-like
# machines, and iproute2 for the LAN test that runs two game processes in network namespaces of its own. Does
# nothing where they are present or where apt-get is not available.
set -u
need=()
for pkg in xvfb xauth libgl1 libgl1-mesa-dri libegl1 libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6 libxext6 iproute2; do
  dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
done
dpkg -s libasound2 >/dev/null 2>&1 || dpkg -s libasound2t64 >/dev/null 2>&1 || need+=("libasound2")
[ ${#need[@]} -eq 0 ] && exit 0
command -v apt-get >/dev/null 2>&1 || { echo "install-deps: apt-get not found; please install: ${need[*]}" >&2; exit 0; }
SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
$SUDO apt-get update -qq >/dev/null 2>&1 || true
for pkg in "${need[@]}"; do
  $SUDO env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$pkg" >/dev/null 2>&1 \
    || { [ "$pkg" = libasound2 ] && $SUDO env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq libasound2t64 >/dev/null 2>&1; } \
    || echo "install-deps: could not install $pkg" >&2
done
exit 0
