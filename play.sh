#!/usr/bin/env bash
# Starts the game in a window (arguments are passed on, e.g. --data-dir DIR).
set -e
cd "$(dirname "$0")"
tools/install-deps.sh
exec dotnet run -c Release --project src/Desktop -- "$@"
