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
# Published ready-to-run (precompiled), so the window opens without waiting for the JIT; a plain build if that fails.
out=src/WordIdle.Desktop/bin/Release/play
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
  mkdir -p "$out"
  touch "$stamp.new"
  quiet() { { grep -vE '^(Build succeeded\.|Time Elapsed .*| +[0-9]+ (Warning|Error)\(s\)|)$' || true; } >&2; }
  # Warnings and errors only: the closing summary is noise when the build went well.
  if ! dotnet publish src/WordIdle.Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
       -o "$out" -nologo -v q > "$out/.publish.log" 2>&1; then
    echo "Ready-to-run publish failed (see $out/.publish.log); using a plain build." >&2
    dotnet build src/WordIdle.Desktop -c Release -nologo -v q 2>&1 | quiet
    dll=src/WordIdle.Desktop/bin/Release/net10.0/WordIdle.Desktop.dll
    rm -f "$stamp.new" "$stamp"
  else
    quiet < "$out/.publish.log"
    mv -f "$stamp.new" "$stamp"
  fi
fi
if [ "$windowed" = 1 ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "No display found. To play without one (e.g. over SSH), run: xvfb-run -a scripts/play.sh" >&2
fi
exec dotnet "$dll" "$@"
