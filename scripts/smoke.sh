#!/usr/bin/env bash
# Launches the game in the real window under Xvfb: the start cover fades, the title shows, a game
# is started from it, and a screenshot a few beats in must show the grid with numbers on it.
set -uo pipefail
cd "$(dirname "$0")/.."

source scripts/need.sh
need xvfb-run xvfb xauth || { echo "smoke: no window test without Xvfb"; exit 1; }
# Japanese texts need a CJK font; install one where we can, and go on without it otherwise.
if command -v fc-list >/dev/null 2>&1 && [ -z "$(fc-list :lang=ja 2>/dev/null | head -1)" ] \
   && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
  echo "installing a CJK font"
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq fonts-noto-cjk) >/dev/null 2>&1 || echo "smoke: no CJK font installed"
fi

out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
# The title waits for the start-up checks against the embedded server, which a busy machine can
# hold up past 3 s of frames; the start tap comes well after that. Seeded, as the computer's
# own 1-2-3 now and then made a line that cleared just before the screenshot.
cat > "$out/smoke.script" <<SCRIPT
0.5 tap StartBtn
5.5 screenshot $out/title.png
6 tap StartBtn
9.9 screenshot $out/shot.png
10 dump
10.1 quit
SCRIPT

timeout 120 xvfb-run -a -s "-screen 0 1024x1024x24" \
  dotnet run -c Release --no-build --project src/Quindle.Desktop -- \
  --data "$out/data" --script "$out/smoke.script" --clock frame:60 --seed 7 --log "$out/data/trace.txt" > "$out/stdout.txt" 2> "$out/stderr.txt"
code=$?
if [ $code -ne 0 ]; then
  echo "smoke: the game exited with $code"
  tail -20 "$out/stderr.txt" "$out/stdout.txt"
  exit 1
fi
if [ -n "${SMOKE_KEEP:-}" ]; then cp "$out/title.png" "$SMOKE_KEEP-title.png"; cp "$out/shot.png" "$SMOKE_KEEP-game.png"; fi
if ! python3 scripts/check_screenshot.py "$out/shot.png" "$out/stdout.txt"; then
  # What the game logged and what the dump held, to tell a swallowed tap from a cleared line.
  grep -v " click " "$out/data/trace.txt" | tail -25
  python3 -c 'import json,sys; d=next(json.loads(l) for l in open(sys.argv[1]) if l.startswith("{")); print("dump:", json.dumps(d.get("game")))' "$out/stdout.txt"
  exit 1
fi
