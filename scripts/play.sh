#!/usr/bin/env bash
# Plays WordIdle in a window; installs what the game needs first. Extra arguments go to the game.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "No display found. To play without one (e.g. over SSH), run: xvfb-run -a scripts/play.sh" >&2
fi
exec dotnet run -c Release --project src/WordIdle.Desktop -- "$@"
