#!/usr/bin/env bash
# Runs every test, headless.
set -e
cd "$(dirname "$0")"
tools/install-deps.sh
dotnet test GaleRoad.slnx -c Release "$@"
