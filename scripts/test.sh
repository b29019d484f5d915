#!/usr/bin/env bash
# Runs every test of the solution; installs what the tests need first.
set -uo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh || exit 1
dotnet build WordIdle.sln -c Release -nologo -v q || exit 1
log=$(mktemp)
# Desktop smoke tests open real windows: give them an X server of their own.
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test WordIdle.sln -c Release --no-build -nologo -v q "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
# One closing line over all test projects.
awk '/(Passed|Failed)!/ { for (i = 1; i <= NF; i++) { gsub(",", "", $(i+1)); if ($i == "Passed:") p += $(i+1); if ($i == "Failed:") f += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit $rc
