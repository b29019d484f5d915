#!/usr/bin/env bash
# Installs the Debian packages the game and its tests need, when any is missing.
set -euo pipefail
# postgresql: the collector tests start a throwaway server of their own.
# wamerican: the word catalogue test checks every word against its list.
# libicu72: the culture data that the player's number formats come from.
PKGS="xvfb xauth fonts-dejavu-core libfontconfig1 xdotool chromium postgresql wamerican libicu72"
missing=""
# One query for all of them: the game's start waits for this script.
installed=$'\n'"$(dpkg-query -W -f='${Package} ${Status}\n' $PKGS 2>/dev/null || true)"$'\n'
for p in $PKGS; do
  [[ $installed == *$'\n'"$p install ok installed"$'\n'* ]] || missing="$missing $p"
done
if [ -n "$missing" ]; then
  echo "Installing:$missing" >&2
  SUDO=""
  [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  # Wait for another install holding the package lock instead of failing at once.
  $SUDO apt-get -o DPkg::Lock::Timeout=600 update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get -o DPkg::Lock::Timeout=600 install -y -qq $missing >/dev/null
fi
