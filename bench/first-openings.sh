#!/usr/bin/env bash
# The real window under Xvfb opening help, the reward modal and its portal, the share sheet and a
# new game, each for the first time, in an English or a Japanese session. Prints the first frame
# and every frame over two frame budgets (33 ms at 60 fps), each with the step it followed.
# usage: bash bench/first-openings.sh [--lang English|Japanese] [--keep DIR]
set -uo pipefail
cd "$(dirname "$0")/.."

lang=English
keep=""
while [ $# -gt 0 ]; do
  case "$1" in
    --lang) lang="${2:?--lang needs English or Japanese}"; shift 2 ;;
    --keep) keep="${2:?--keep needs a folder}"; shift 2 ;;
    --help | -h) echo "usage: bash bench/first-openings.sh [--lang English|Japanese] [--keep DIR]"; exit 0 ;;
    *) echo "first-openings: unknown option $1" >&2; exit 2 ;;
  esac
done
command -v xvfb-run >/dev/null 2>&1 || { echo "first-openings: xvfb-run is not available"; exit 1; }
if ! dotnet build src/Quindle.Desktop -c Release -nologo -v quiet >/dev/null 2>&1; then
  echo "first-openings: the build failed"; exit 1
fi

out=$(mktemp -d)
if [ -z "$keep" ]; then trap 'rm -rf "$out"' EXIT; fi
# Tokyo's clock: the app takes itself to be in Japan and offers the reward modal and its portal.
# The cover lifts about 2.1 s after launch; each screen gets a few seconds to itself.
cat > "$out/session.script" <<'S'
4.0 tap HelpBtn
7.0 tap HelpScene/BackBtn
10.0 tap ZelvoBtn
12.0 tap ZelvoLink
18.0 tap ZelvoSDK/CloseBtn
20.0 tap InterstitialClose
22.0 tap ZelvoClose
25.0 tap ShareBtn
28.0 tap ShareClose
31.0 tap StartBtn
40.0 tap StopBtn
44.0 tap InterstitialClose
47.0 quit
S
TZ=Asia/Tokyo timeout 120 xvfb-run -a -s "-screen 0 1024x1024x24" \
  dotnet run -c Release --no-build --project src/Quindle.Desktop -- \
  --lang "$lang" --data "$out/data" --script "$out/session.script" --stats "$out/stats.csv" \
  > "$out/stdout.txt" 2> "$out/stderr.txt"
code=$?
log="$out/data/log.txt"
if [ $code -ne 0 ] || [ ! -f "$log" ]; then
  echo "first-openings: the game exited with $code"; tail -20 "$out/stderr.txt" "$out/stdout.txt"; exit 1
fi
echo "first openings in the window ($lang), frames over 33 ms after each step:"
# The log's lines start with the scene's time in seconds; the script's taps are logged too.
python3 - "$out/session.script" "$log" <<'PY'
import re, sys
steps = []
for line in open(sys.argv[1]):
    t, *rest = line.split(None, 1)
    steps.append((float(t), rest[0].strip() if rest else ""))
frames = []
for line in open(sys.argv[2], encoding="utf-8", errors="replace"):
    m = re.search(r"frame (\d+): ([\d.]+) ms \(draw ([\d.]+) ms\), (\d+) art rasterised, (\d+) font loads \(([\d.]+) ms\)", line)
    if not m: continue
    t = re.match(r"\s*\[?\s*([\d.]+)", line)
    frames.append((float(t.group(1)) if t else 0.0, int(m.group(1)), float(m.group(2)), float(m.group(3)), int(m.group(4)), int(m.group(5)), float(m.group(6))))
first = [f for f in frames if f[1] == 1]
if first:
    f = first[0]
    print(f"  first frame: {f[2]:.1f} ms (draw {f[3]:.1f} ms), {f[4]} art rasterised, {f[5]} font loads ({f[6]:.1f} ms)")
marks = [(0.0, "start")] + steps
for i, (t, step) in enumerate(marks):
    end = marks[i + 1][0] if i + 1 < len(marks) else 1e9
    long = [f for f in frames if f[1] != 1 and t <= f[0] < end]
    if long:
        worst = max(long, key=lambda f: f[2])
        print(f"  {t:5.1f} {step:26s} {len(long)} over 33 ms, longest {worst[2]:.1f} ms ({worst[4]} art, {worst[5]} font loads {worst[6]:.1f} ms)")
    else:
        print(f"  {t:5.1f} {step:26s} none over 33 ms")
PY
grep '^# ' "$out/stats.csv" | sed 's/^# //' | grep -E 'window:|whole frame'
skipped=$(grep -c 'step skipped' "$log" 2>/dev/null || true)
echo "  script steps skipped as not shown: $skipped"
if [ -n "$keep" ]; then mkdir -p "$keep" && cp "$out/stats.csv" "$log" "$out/session.script" "$keep/"; fi
