#!/usr/bin/env bash
# Quick clicks (press and release within one frame) as real X input in the real window under
# Xvfb; see scripts/click_test.py. Prints one "click test: PASS|FAIL ..." line per check.
set -uo pipefail
cd "$(dirname "$0")/.."
source scripts/need.sh
need xvfb-run xvfb xauth || exit 1
need xdotool xdotool || exit 1
timeout 120 xvfb-run -a -s "-screen 0 1024x1024x24" python3 scripts/click_test.py
