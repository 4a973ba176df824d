#!/usr/bin/env bash
# The screenshot tour: every screen in the real window under Xvfb, in English and Japanese and at
# 640x960, 400x900, 1000x1000 and 1280x720, one PNG a screen, with an index of what was captured.
# usage: bash scripts/tour.sh OUTDIR [--lang en|ja]... [--size WxH]... [--jobs N] [--keep]
set -uo pipefail
cd "$(dirname "$0")/.."
case "${1:-}" in
  "" | --*) echo "usage: bash scripts/tour.sh OUTDIR [--lang en|ja]... [--size WxH]... [--jobs N] [--keep]" >&2; exit 2 ;;
esac

source scripts/need.sh
need xvfb-run xvfb xauth || exit 1
# The Japanese screens need a CJK font.
if command -v fc-list >/dev/null 2>&1 && [ -z "$(fc-list :lang=ja 2>/dev/null | head -1)" ]; then
  need_font() { command -v fc-list >/dev/null 2>&1 && [ -n "$(fc-list :lang=ja 2>/dev/null | head -1)" ]; }
  [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1 && \
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq fonts-noto-cjk) >/dev/null 2>&1
  need_font || echo "tour: no CJK font; the Japanese screens will lack their glyphs"
fi

echo "tour: building (Release)"
for project in src/Quindle.Desktop src/Quindle.Server; do
  if ! dotnet build "$project" -c Release -nologo -v quiet >/dev/null 2>&1; then
    dotnet build "$project" -c Release -nologo -v quiet 2>&1 | grep -E 'error' | head -20
    echo "tour: the build of $project failed"
    exit 1
  fi
done
exec python3 scripts/tour.py "$@"
