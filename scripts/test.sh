#!/usr/bin/env bash
# Runs every test of the solution; installs what the tests need first.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh
dotnet build WordIdle.sln -c Release -nologo -v q
# Desktop smoke tests open real windows: give them an X server of their own.
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test WordIdle.sln -c Release --no-build -nologo -v q "$@"
