#!/usr/bin/env bash
# Every figure of the window's start and idle title, side by side with a minimal Raylib-cs window
# of the same size (bench/Quindle.MinimalWindow), in one run under one Xvfb. Each round launches:
#   the minimal window, idle: first frame, CPU, resident memory;
#   the game in English and in Japanese, idle on the title: first frame, title usable, CPU, memory;
#   the game with an input script (Tokyo's clock, so the reward modal and portal are offered) and
#   --stats: the longest frame within a second of each screen's first opening and of a game's start.
# Times are seconds since the process started, stamped by the programs themselves ("Window: first
# frame at ..." in the game's log, "minimal window: first frame at ..." on its standard error);
# title usable is the log's "call Common.ShowContent" placed on the process's clock.
# Idle figures are over 6 s after a 5 s settle, each game launch with a new data folder.
# Prints each round, the medians and a PASS/FAIL line a goal; exit code 1 when one fails.
# usage: bash bench/startup.sh [--rounds N] [--quick] [--keep DIR]
set -uo pipefail
started_in=$PWD
cd "$(dirname "$0")/.."

rounds=3
settle=5
span=6
keep=""
usage="usage: bash bench/startup.sh [--rounds N] [--quick] [--keep DIR] | --help | --version"
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds)
      if ! [[ "${2:-}" =~ ^[1-9][0-9]*$ ]]; then echo "startup: --rounds takes a whole number above 0" >&2; echo "$usage" >&2; exit 2; fi
      rounds="$2"; shift 2 ;;
    --quick) rounds=1; shift ;;
    --keep)
      case "${2:-}" in "" | --*) echo "startup: --keep needs a folder" >&2; echo "$usage" >&2; exit 2 ;; esac
      keep=$(cd "$started_in" && realpath -m "$2"); shift 2 ;;
    --help | -h)
      echo "$usage"
      echo "  --rounds N   rounds of the four launches (default 3); the verdicts are on the medians"
      echo "  --quick      one round"
      echo "  --keep DIR   keeps each launch's log, standard error and frame times there"
      exit 0 ;;
    --version) echo "bench/startup.sh, Quindle $(git rev-parse --short HEAD 2>/dev/null || echo "(not a git checkout)")"; exit 0 ;;
    *) echo "startup: unknown option $1" >&2; echo "$usage" >&2; exit 2 ;;
  esac
done

# The whole run in one display, so every launch finds the same X server.
if [ -z "${QUINDLE_STARTUP_DISPLAY:-}" ]; then
  if ! command -v xvfb-run >/dev/null 2>&1; then echo "startup: xvfb-run is not available"; exit 1; fi
  echo "building (Release)"
  for p in src/Quindle.Desktop bench/Quindle.MinimalWindow; do
    if ! dotnet build "$p" -c Release -nologo -v quiet >/dev/null 2>&1; then echo "startup: the build of $p failed"; exit 1; fi
  done
  args=(--rounds "$rounds")
  [ -n "$keep" ] && args+=(--keep "$keep")
  QUINDLE_STARTUP_DISPLAY=1 exec xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" "${args[@]}"
fi

. bench/measure.sh
game=src/Quindle.Desktop/bin/Release/net10.0/Quindle.Desktop.dll
minimal=bench/Quindle.MinimalWindow/bin/Release/net10.0/Quindle.MinimalWindow.dll
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
results="$out/results.txt"
: > "$results"

# The start cover's fade, from the code that runs it, so the goal follows the game.
fade=$(grep -o 'AlphaTo(StartCover, 0f, [0-9.]*' src/Quindle/shell/CmnMng.cs | awk -F', ' '{print $3}')
if [ -z "$fade" ]; then echo "startup: the start cover's fade was not found in src/Quindle/shell/CmnMng.cs"; exit 1; fi

# One idle launch: settles, then cores over the span and the resident set. The process's own
# output goes to FILE.out and FILE.err. usage: idle NAME FILE COMMAND...
idle() {
  local name="$1" file="$2"; shift 2
  "$@" > "$file.out" 2> "$file.err" &
  local p=$!
  sleep "$settle"
  if ! kill -0 $p 2>/dev/null; then echo "$name: ended early" >&2; tail -5 "$file.err" >&2; return 1; fi
  process_cost $p "$span" > "$file.cost"
  kill $p 2>/dev/null; wait $p 2>/dev/null
  return 0
}

# The scripted first openings, in the frame clock's seconds: the title is usable about 2.1 s in,
# help fades in and out for 2 s each, the portal (a web page) gets 3 s, closing it shows an ad.
cat > "$out/openings.script" <<'SCRIPT'
4.0 tap HelpBtn
6.5 tap HelpScene/BackBtn
9.0 tap RankBtn
10.5 tap LeaderboardClose
11.5 tap ZelvoBtn
13.0 tap ZelvoLink
16.0 tap ZelvoSDK/CloseBtn
17.0 tap InterstitialClose
18.0 tap ZelvoClose
19.0 tap ShareBtn
20.5 tap ShareClose
21.5 tap StartBtn
23.0 quit
SCRIPT

for r in $(seq "$rounds"); do
  echo "round $r of $rounds"
  f="$out/r$r"
  idle minimal "$f.minimal" dotnet "$minimal"
  for lang in English Japanese; do
    rm -rf "$out/data"
    idle "game ($lang)" "$f.$lang" dotnet "$game" --data "$out/data" --lang "$lang" --log -
  done
  rm -rf "$out/data"
  TZ=Asia/Tokyo timeout 90 dotnet "$game" --data "$out/data" --lang English --log - --seed 1 \
    --script "$out/openings.script" --stats "$f.stats.csv" > "$f.openings.out" 2> "$f.openings.err"
  code=$?
  [ $code -ne 0 ] && { echo "  the scripted run exited with $code:"; tail -5 "$f.openings.err"; }
  python3 bench/startup.py parse "$r" "$f" "$out/openings.script" >> "$results"
  [ "$rounds" -gt 1 ] && python3 bench/startup.py report "$results" "$fade" "$rounds" "$r"
  if grep -q "^$r title.late 1" "$results"; then echo "  (the title was not usable before the script's first tap: the openings ran under the cover)"; fi
  [ -n "$keep" ] && mkdir -p "$keep" && cp "$f".* "$out/openings.script" "$keep/" 2>/dev/null
done

# The medians and the verdicts.
python3 bench/startup.py report "$results" "$fade" "$rounds"
