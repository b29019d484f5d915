#!/usr/bin/env bash
# Plays WordIdle in a window; installs what the game needs first. Extra arguments go to the game.
# Builds only when a source changed since the last build; otherwise starts the built program at once.
set -euo pipefail
cd "$(dirname "$0")/.."
windowed=1
for a in "$@"; do
  case "$a" in --help|-h|--headless|--screenshot|--screenshot=*|simulate) windowed=0 ;; esac
done
scripts/deps.sh
out=src/WordIdle.Desktop/bin/Release/net10.0
dll=$out/WordIdle.Desktop.dll
stamp=$out/.play-build-stamp
# Anything the build reads: sources, project files, embedded data. Build output is not a source.
changed() {
  [ -f "$dll" ] && [ -f "$stamp" ] || return 0
  [ -n "$(find src Directory.Build.props \( -path '*/bin' -o -path '*/obj' \) -prune -o -type f -newer "$stamp" -print -quit)" ]
}
if changed; then
  echo "Building (a source changed since the last build)..." >&2
  # Record the time before building, so a source saved during the build triggers the next one.
  touch "$stamp.new"
  # Warnings and errors only: the closing summary is noise when the build went well.
  dotnet build src/WordIdle.Desktop -c Release -nologo -v q 2>&1 \
    | { grep -vE '^(Build succeeded\.|Time Elapsed .*| +[0-9]+ (Warning|Error)\(s\)|)$' || true; } >&2
  mv -f "$stamp.new" "$stamp"
fi
if [ "$windowed" = 1 ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "No display found. To play without one (e.g. over SSH), run: xvfb-run -a scripts/play.sh" >&2
fi
exec dotnet "$dll" "$@"
