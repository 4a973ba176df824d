#!/usr/bin/env bash
# The portal's and the site's pages in the game's web view (the real window under Xvfb, signed in
# through the portal with real X input) and in headless Chromium, in English and Japanese, side by
# side: OUT/LANG-PAGE.png is the view on the left and Chromium on the right.
#   bash scripts/page-shots.sh [OUT] [WxH]     (default /tmp/quindle-pages, 400x900)
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/need.sh
out=$(realpath -m "${1:-/tmp/quindle-pages}")
size=${2:-400x900}
w=${size%x*}; h=${size#*x}
need Xvfb xvfb
need xdotool xdotool
need chromium chromium
need montage imagemagick
mkdir -p "$out"
work=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT

dotnet build src/Quindle.Desktop -c Release -nologo -v quiet >/dev/null
bin=src/Quindle.Desktop/bin/Release/net10.0
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
base=http://127.0.0.1:$port
dotnet src/Quindle.Server/bin/Release/net10.0/Quindle.Server.dll serve --urls "$base" --data "$work/server" --default-country JP \
  >"$work/server.log" 2>&1 &
pids+=($!)
for _ in $(seq 50); do curl -sf "$base/healthz" >/dev/null && break; sleep 0.2; done
app=Qd7Lm2Xv9Rt4Kp1N
pages=(1-signin 2-signedin 3-missions 4-exchange 5-apps 6-account)

for lang in en ja; do
  name=shots$lang
  system=$([ $lang = ja ] && echo Japanese || echo English)
  # The same user signs in in both: the view through the portal's form, Chromium with its cookie.
  curl -s -o /dev/null -X POST "$base/zelvo/signup.php" -d "AppSecret=$app&Name=$name&Password=correct+horse&Password2=correct+horse"

  # The web view: sign-in page, the form filled with real keys, then each menu page from the bar.
  cat >"$work/$lang.script" <<EOF
3 tap ZelvoBtn
4.5 tap ZelvoLink
8 screenshot $work/app-$lang-1-signin.png
17 screenshot $work/app-$lang-2-signedin.png
18 tap Menu_mission
21 screenshot $work/app-$lang-3-missions.png
22 tap Menu_exchange
25 screenshot $work/app-$lang-4-exchange.png
26 tap Menu_apps
29 screenshot $work/app-$lang-5-apps.png
30 tap Menu_account
33 screenshot $work/app-$lang-6-account.png
34.5 tap ZelvoSDK/CloseBtn
36 tap InterstitialClose
37 tap ZelvoClose
38 tap PrivacyBtn
42 screenshot $work/app-$lang-7-privacy.png
43 quit
EOF
  display=$((90 + RANDOM % 100))
  Xvfb ":$display" -screen 0 1600x1200x24 >/dev/null 2>&1 &
  xvfb=$!
  pids+=($xvfb)
  sleep 1
  DISPLAY=":$display" QUINDLE_AppServerBaseUrl=$base QUINDLE_WebSiteBaseUrl=$base QUINDLE_RewardServiceBaseUrl=$base/zelvo/ \
    timeout 120 dotnet "$bin/Quindle.Desktop.dll" --script "$work/$lang.script" --data "$work/data-$lang" --size "$size" --lang "$system" \
    >"$work/game-$lang.log" 2>&1 &
  game=$!
  sleep 10
  win=$(DISPLAY=":$display" xdotool search --sync --onlyvisible --name Quindle | head -1)
  # The sign-in form's name field: below the title, the pitch and the form's heading.
  DISPLAY=":$display" xdotool mousemove --window "$win" $((w / 2)) $((h * 308 / 900)) click 1
  sleep 0.3
  DISPLAY=":$display" xdotool type --delay 40 "$name"
  DISPLAY=":$display" xdotool key Tab
  DISPLAY=":$display" xdotool type --delay 40 "correct horse"
  DISPLAY=":$display" xdotool key Return
  wait "$game" || echo "the game ended with $? for $lang; see $work/game-$lang.log"
  kill "$xvfb" 2>/dev/null || true

  # Chromium: each page as the signed-in browser gets it, shown from a file with the server as its base.
  jar="$work/cookies-$lang"
  curl -s -o /dev/null -c "$jar" -H "Accept-Language: $lang" -X POST "$base/zelvo/signin.php" -d "AppSecret=$app&Name=$name&Password=correct+horse"
  q="AppSecret=$app"
  urls=("signin_connect.php?$q" "signin_connect.php?$q" "mission.php?$q" "exchange.php?$q" "apps.php?$q" "account.php?$q" "")
  privacy=$([ $lang = ja ] && echo jp || echo en)
  for i in "${!pages[@]}" 6; do
    page=${pages[$i]:-7-privacy}
    if [ "$page" = 7-privacy ]; then
      url=$base/rizuz/privacy/$privacy/
    else
      # The sign-in page before signing in, as the view showed it; the others signed in.
      cookie=(-b "$jar"); [ "$page" = 1-signin ] && cookie=()
      curl -s "${cookie[@]}" -H "Accept-Language: $lang" "$base/zelvo/${urls[$i]}" \
        | sed "s|<head>|<head><base href=\"$base/zelvo/\">|" >"$work/$lang-$page.html"
      url=file://$work/$lang-$page.html
    fi
    chromium --headless --no-sandbox --disable-gpu --hide-scrollbars --lang=$lang --accept-lang=$lang \
      --window-size="$w,$h" --screenshot="$work/chromium-$lang-$page.png" "$url" >/dev/null 2>&1 || true
    if [ -f "$work/app-$lang-$page.png" ] && [ -f "$work/chromium-$lang-$page.png" ]; then
      montage "$work/app-$lang-$page.png" "$work/chromium-$lang-$page.png" -tile 2x1 -geometry +6+0 "$out/$lang-$page.png"
    else
      echo "missing a side of $lang-$page"
    fi
  done
done
ls "$out"
