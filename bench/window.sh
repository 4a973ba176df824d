#!/usr/bin/env bash
# The real window under Xvfb for a scripted session (default ten minutes): games, the help pages,
# the leaderboard, the reward modal and portal, the house ads and the share sheet, over and over.
# Prints the window's frame times and memory (resident set, GC heap, textures held) from --stats.
# usage: bash bench/window.sh [--minutes N] [--keep DIR]
set -uo pipefail
cd "$(dirname "$0")/.."

minutes=10
keep=""
usage="usage: bash bench/window.sh [--minutes N] [--keep DIR] | --help | --version"
# An option's value never starts with "--": "--keep --minutes 2" lacks the folder.
value() {
  case "${2:-}" in
    "" | --*) echo "window: $1 needs a value" >&2; echo "$usage" >&2; exit 2 ;;
  esac
}
while [ $# -gt 0 ]; do
  case "$1" in
    --minutes) value "$@"; minutes="$2"; shift 2 ;;
    --keep) value "$@"; keep="$2"; shift 2 ;;
    --help | -h)
      echo "$usage"
      echo "  --minutes N   the session's length (default 10)"
      echo "  --keep DIR    keeps the samples, the log and the script there"
      exit 0 ;;
    --version) echo "bench/window.sh, Quindle $(git rev-parse --short HEAD 2>/dev/null || echo "(not a git checkout)")"; exit 0 ;;
    *) echo "window: unknown option $1" >&2; echo "$usage" >&2; exit 2 ;;
  esac
done
if ! [[ "$minutes" =~ ^[0-9]+([.][0-9]+)?$ ]] || [ "$(awk "BEGIN{print ($minutes > 0)}")" != 1 ]; then
  echo "window: --minutes takes a positive number, not '$minutes'"
  exit 2
fi

if ! command -v xvfb-run >/dev/null 2>&1; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing xvfb"
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth) >/dev/null 2>&1
  fi
fi
if ! command -v xvfb-run >/dev/null 2>&1; then
  echo "window: xvfb-run is not available"
  exit 1
fi

echo "building (Release)"
if ! dotnet build src/Quindle.Desktop -c Release -nologo -v quiet >/dev/null 2>&1; then
  dotnet build src/Quindle.Desktop -c Release -nologo -v quiet 2>&1 | grep -E 'error' | head -20
  echo "window: the build failed"
  exit 1
fi

out=$(mktemp -d)
if [ -z "$keep" ]; then trap 'rm -rf "$out"' EXIT; fi
seconds=$(awk "BEGIN{printf \"%d\", $minutes * 60}")

# One round of 90 s, repeated until the time is up: help, leaderboard, reward modal and portal,
# two short games, the share sheet, the title. The clock is Tokyo's, so the app takes
# itself to be in Japan and offers the reward modal and its portal. Steps on something not shown
# (the review prompt before it comes, an ad that did not load) are skipped by the app.
python3 - "$seconds" > "$out/session.script" <<'PY'
import sys
end = int(sys.argv[1])
lines = []
def at(t, step):
    if t < end: lines.append(f"{t:.2f} {step}")
t0 = 3.0  # the start cover lifts about 2.1 s after launch
def game(g):
    # Pads are tapped only early in the game, which cannot have filled the grid by then: once the
    # title is back, a tap at a pad's place would land on the title's buttons.
    at(g, "tap StartBtn")
    k = 0
    t = g + 1
    while t < g + 8:
        at(t, f"tap Pad{(k * 7) % 25}")
        k += 1
        t += 0.35
    at(g + 9, "tap StopBtn")
    at(g + 13, "tap InterstitialClose")  # in Japan a game's end shows one every third time
    at(g + 14, "tap NotNow")             # the review prompt after the fifth game
while t0 < end:
    r = t0
    at(r + 0, "tap HelpBtn")
    at(r + 4, "tap HelpScene/BackBtn")
    at(r + 8, "tap RankBtn")
    at(r + 12, "tap LeaderboardClose")
    at(r + 14, "tap ZelvoBtn")
    at(r + 16, "tap ZelvoLink")
    at(r + 24, "tap ZelvoSDK/CloseBtn")
    at(r + 26, "tap InterstitialClose")  # closing the portal shows one
    at(r + 28, "tap ZelvoClose")
    game(r + 30)
    game(r + 46)
    at(r + 62, "tap ShareBtn")
    at(r + 65, "tap ShareClose")
    # then the title with the banner until the next round
    t0 += 90
lines.append(f"{end:.2f} quit")
print("\n".join(lines))
PY

echo "running the window for $minutes minute(s) under Xvfb (data in $out)"
TZ=Asia/Tokyo timeout $((seconds + 120)) xvfb-run -a -s "-screen 0 1024x1024x24" \
  dotnet run -c Release --no-build --project src/Quindle.Desktop -- \
  --data "$out/data" --script "$out/session.script" --stats "$out/stats.csv" \
  > "$out/stdout.txt" 2> "$out/stderr.txt"
code=$?
if [ $code -ne 0 ] || ! grep -q '^# window:' "$out/stats.csv" 2>/dev/null; then
  echo "window: the game exited with $code"
  tail -20 "$out/stderr.txt" "$out/stdout.txt"
  exit 1
fi
skipped=$(grep -c 'step skipped' "$out/data/log.txt" 2>/dev/null || true)
grep '^# ' "$out/stats.csv" | sed 's/^# //'
log="$out/data/log.txt"
echo "  script: $(grep -c ' tap ' "$out/session.script") taps, $skipped skipped as not shown;" \
  "$(grep -c 'InterstitialAdClosedEvent' "$log") interstitials closed, $(grep -c 'capture ' "$log") screen captures," \
  "$(grep -c 'OpenURL: http' "$log") store pages opened (none expected)"
if [ -n "$keep" ]; then
  mkdir -p "$keep" && cp "$out/stats.csv" "$out/data/log.txt" "$out/session.script" "$keep/"
  echo "  samples, log and script kept in $keep"
fi
