#!/usr/bin/env bash
# The idle title's cost beside a minimal Raylib-cs window of the same size, in one run under
# Xvfb: CPU in cores over a span after a settle, and the resident memory at its end, for the
# game (title shown, nothing touched), the minimal window, and the minimal window with 4x MSAA.
# PASS when the game's idle CPU is at most 1.2 times the minimal window's (without MSAA), in
# the median of the rounds; exit code 1 on FAIL.
# usage: bash bench/idle-title.sh [--seconds N] [--runs N]
set -uo pipefail
cd "$(dirname "$0")/.."

seconds=20
runs=1
settle=6
usage="usage: bash bench/idle-title.sh [--seconds N] [--runs N] | --help"
while [ $# -gt 0 ]; do
  case "$1" in
    --seconds | --runs)
      if ! [[ "${2:-}" =~ ^[1-9][0-9]*$ ]]; then echo "idle-title: $1 takes a whole number above 0" >&2; echo "$usage" >&2; exit 2; fi
      [ "$1" = --seconds ] && seconds="$2" || runs="$2"
      shift 2 ;;
    --help | -h) echo "$usage"; echo "  --seconds N   the span measured after a ${settle} s settle (default 20)"; echo "  --runs N      rounds of the three (default 1)"; exit 0 ;;
    *) echo "idle-title: unknown option $1" >&2; echo "$usage" >&2; exit 2 ;;
  esac
done
if ! command -v xvfb-run >/dev/null 2>&1; then echo "idle-title: xvfb-run is not available"; exit 1; fi

echo "building (Release)"
for p in src/Quindle.Desktop bench/Quindle.MinimalWindow; do
  if ! dotnet build "$p" -c Release -nologo -v quiet >/dev/null 2>&1; then echo "idle-title: the build of $p failed"; exit 1; fi
done
game=src/Quindle.Desktop/bin/Release/net10.0/Quindle.Desktop.dll
minimal=bench/Quindle.MinimalWindow/bin/Release/net10.0/Quindle.MinimalWindow.dll
data=$(mktemp -d)
trap 'rm -rf "$data" "$data.game" "$data.minimal"' EXIT

# One process in its own display: cores over the span, then the resident set.
measure() {
  local name="$1"; shift
  xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
    . bench/measure.sh
    "$@" >/dev/null 2>&1 &
    p=$!
    sleep '"$settle"'
    if ! kill -0 $p 2>/dev/null; then echo "ended early"; exit 1; fi
    cost=$(process_cost $p '"$seconds"')
    kill $p; wait $p 2>/dev/null
    echo "$cost" | awk "{printf \"%.2f cores, %.0f MB resident\", \$1, \$2}"
  ' _ "$@" 2>/dev/null | { read -r line; printf "%-26s %s\n" "$name" "$line"; }
}

. bench/measure.sh

for r in $(seq "$runs"); do
  echo "round $r of $runs: ${seconds} s after a ${settle} s settle"
  rm -rf "${data:?}"/*
  measure "game, idle title" dotnet "$game" --data "$data" | tee -a "$data.game"
  measure "minimal window" dotnet "$minimal" | tee -a "$data.minimal"
  measure "minimal window, 4x MSAA" dotnet "$minimal" --msaa
done
g=$(awk '{for (i=1;i<=NF;i++) if ($i=="cores,") print $(i-1)}' "$data.game" | median)
m=$(awk '{for (i=1;i<=NF;i++) if ($i=="cores,") print $(i-1)}' "$data.minimal" | median)
rm -f "$data.game" "$data.minimal"
verdict=$(awk -v g="$g" -v m="$m" 'BEGIN{print (g != "nan" && m != "nan" && m > 0 && g <= 1.2 * m) ? "PASS" : "FAIL"}')
echo "idle CPU: game $g cores, minimal window $m cores, limit 1.2x = $(awk -v m="$m" 'BEGIN{printf "%.2f", 1.2 * m}'): $verdict"
[ "$verdict" = PASS ]
