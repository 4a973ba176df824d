#!/usr/bin/env bash
# Builds, runs every test project, then the smoke test in a real window under Xvfb.
# Ends with one line: "tests: N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."

passed=0
failed=0
log=$(mktemp)

if ! dotnet build Quindle.slnx -c Release -nologo -v quiet 2>&1 | tee "$log" | grep -E 'error|Build succeeded' | sort -u; then
  :
fi
if grep -q ' error ' "$log"; then
  echo "build failed"
  echo "tests: 0 passed, 1 failed"
  exit 1
fi

for project in tests/*/*.csproj; do
  echo "== $(basename "$project" .csproj)"
  dotnet test "$project" -c Release --no-build -nologo 2>&1 | tee "$log" | grep -E '^\s*(Failed|Passed!|Failed!)|Error Message|Assert' | head -60
  line=$(grep -E '(Passed|Failed)! +- +Failed: ' "$log" | tail -1)
  if [ -z "$line" ]; then
    echo "no test result from $project"
    failed=$((failed + 1))
    continue
  fi
  p=$(sed -E 's/.*Passed: +([0-9]+).*/\1/' <<<"$line")
  f=$(sed -E 's/.*Failed: +([0-9]+),.*/\1/' <<<"$line")
  passed=$((passed + p))
  failed=$((failed + f))
done

echo "== smoke test (real window under Xvfb)"
if bash scripts/smoke.sh; then passed=$((passed + 1)); else failed=$((failed + 1)); fi

rm -f "$log"
echo "tests: $passed passed, $failed failed"
[ "$failed" -eq 0 ]
