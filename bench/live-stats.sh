#!/usr/bin/env bash
# Live frame timings: the game in a real window under Xvfb, the autoplay bot playing, --stats once a second.
# Usage: bench/live-stats.sh WxH SECONDS [LOG]   (build first: dotnet build -c Release; WORDIDLE_EXE runs another build)
# Prints the per-second lines' summary: fps (mean, worst second), work avg and p95 (mean and worst of the
# per-second p95), the longest frame after the first second, bytes per frame and collections.
set -uo pipefail
cd "$(dirname "$0")/.."
size=${1:-540x960}; secs=${2:-60}; log=${3:-$(mktemp)}
w=${size%x*}; h=${size#*x}
data=$(mktemp -d)
exe=${WORDIDLE_EXE:-src/WordIdle.Desktop/bin/Release/net10.0/WordIdle.Desktop}
WORDIDLE_AUTOPLAY=1 timeout -s INT "$secs" xvfb-run -a -s "-screen 0 $((w + 100))x$((h + 100))x24" \
  "$exe" --data-dir "$data" --window "$size" --stats --verbose >"$log" 2>&1
rm -rf "$data"
grep -m1 "first frame after" "$log" | sed 's/^.*first frame/first frame/'
awk -v size="$size" '
  /frames [0-9]+\/s: work avg/ {
    n++; for (i = 1; i <= NF; i++) if ($i ~ /\/s:$/) { split($i, a, "/"); fps = a[1] + 0 }
    for (i = 1; i <= NF; i++) {
      if ($i == "avg" && $(i-1) == "work") wa = $(i+1) + 0
      if ($i == "p95") p = $(i+1) + 0
      if ($i == "max") mx = $(i+1) + 0
      if ($i == "draw") dr = $(i+1) + 0
      if ($i == "upload+present") up = $(i+1) + 0
      if ($i == "alloc") al = $(i+1) + 0
      if ($i == "gc0") g0 += $(i+1)
      if ($i == "gc2") g2 += $(i+1)
    }
    if (n == 1) next   # the first second holds start-up
    m++; fs += fps; if (minf == "" || fps < minf) minf = fps
    ws += wa; ps += p; if (p > pmax) pmax = p; if (mx > mmax) mmax = mx
    ds += dr; us += up; as += al
    if (mx > 20) { over++; at = at " " n ":" mx }
  }
  END {
    if (m == 0) { print size ": no stats lines"; exit 1 }
    printf "%s, %d s after the first: fps mean %.1f worst %d; work avg %.2f ms, p95 mean %.2f worst %.2f; draw %.2f, upload+present %.2f ms; max frame %.2f ms (seconds with a frame > 20 ms: %d%s); alloc %.0f B/frame; gc0 %d gc2 %d\n",
      size, m, fs / m, minf, ws / m, ps / m, pmax, ds / m, us / m, mmax, over, at, as / m, g0, g2
  }' "$log"
