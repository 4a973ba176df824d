#!/usr/bin/env bash
# Screenshots of the game's layout in the real window under Xvfb, at the four window sizes and in
# both languages: a game (the stat figures, GAME OVER, NEW BEST!, the interstitial and the review
# prompt after it), the title with the sound off, the help page, STOPPED, the reward modal signed
# out (region JP) and a pressed Retry on the network alert.
# usage: bash scripts/layout_shots.sh OUTDIR [WxH ...]   (default sizes 640x960 400x900 1000x1000 1280x720;
# LAYOUT_SHOTS_LANGS="English" takes one language only, LAYOUT_SHOTS_ONLY="game title" only those runs:
# game, title, stop, modal, retry)
set -uo pipefail
cd "$(dirname "$0")/.."
source scripts/need.sh
need xvfb-run xvfb xauth || { echo "layout_shots: needs Xvfb"; exit 1; }
[ $# -ge 1 ] || { echo "usage: bash scripts/layout_shots.sh OUTDIR [WxH ...]" >&2; exit 2; }
out=$(realpath -m "$1"); shift
sizes=("$@"); [ ${#sizes[@]} -gt 0 ] || sizes=(640x960 400x900 1000x1000 1280x720)
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# One run: NAME LANG SIZE, the script on standard input, extra environment after.
run() {
  local name=$1 lang=$2 size=$3; shift 3
  case " ${LAYOUT_SHOTS_ONLY:-$name} " in *" $name "*) ;; *) cat > /dev/null; return ;; esac
  local dir="$work/$name-$lang-$size" shot="$out/$lang-$size"
  mkdir -p "$dir/data"
  sed "s#@#$shot-#g" > "$dir/script"
  # The review prompt is due at the first game's end.
  printf '{"version":1,"values":{"recReviewPlayCnt":1}}' > "$dir/data/prefs.json"
  env "$@" timeout 600 xvfb-run -a -s "-screen 0 1400x1100x24" \
    dotnet run -c Release --no-build --project src/Quindle.Desktop -- \
    --data "$dir/data" --script "$dir/script" --clock frame:60 --seed 7 --size "$size" --lang "$lang" \
    > "$dir/stdout.txt" 2> "$dir/stderr.txt" || { echo "layout_shots: $name $lang $size failed (exit $?)"; tail -5 "$dir/stderr.txt"; }
}

for size in "${sizes[@]}"; do
  for lang in ${LAYOUT_SHOTS_LANGS:-English Japanese}; do
    run game "$lang" "$size" <<'SCRIPT' &
6 tap StartBtn
20 screenshot @play.png
45 screenshot @score.png
83.1 screenshot @over.png
84.4 screenshot @best.png
86.6 screenshot @interstitial.png
87 tap InterstitialClose
88 screenshot @review.png
88.5 quit
SCRIPT
    run title "$lang" "$size" <<'SCRIPT' &
3 screenshot @title.png
3.5 tap VolumeBtn
4 screenshot @title-muted.png
4.5 tap HelpBtn
7.5 screenshot @help.png
8 quit
SCRIPT
    run stop "$lang" "$size" <<'SCRIPT' &
6 tap StartBtn
11 tap StopBtn
11.9 screenshot @stopped.png
12.3 screenshot @stopped-later.png
12.6 quit
SCRIPT
    run modal "$lang" "$size" TZ=Asia/Tokyo <<'SCRIPT' &
3 tap ZelvoBtn
4.5 screenshot @modal.png
5 quit
SCRIPT
    run retry "$lang" "$size" QUINDLE_AppServerBaseUrl=http://127.0.0.1:9 <<'SCRIPT' &
6 press NetworkLink
6.3 screenshot @retry-pressed.png
6.5 release
7 quit
SCRIPT
    wait
  done
done
ls "$out" | wc -l | xargs echo "layout_shots: screenshots in $out:"
