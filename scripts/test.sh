#!/usr/bin/env bash
# Builds, runs every test project, then the smoke test, the quick-click test and the heard beat's
# short form (its clicks recorded from a PulseAudio null sink) in a real window under Xvfb. The
# server's tests run twice: on SQLite, and on a throw-away PostgreSQL server (scripts/postgres.sh).
# Ends with one line: "tests: N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."

passed=0
failed=0
log=$(mktemp)

# PostgreSQL starts (and on a fresh machine installs) while the build runs.
pg_env=$(mktemp)
pg_log=$(mktemp)
bash scripts/postgres.sh start >"$pg_env" 2>"$pg_log" &
pg_pid=$!
cleanup() {
  wait "$pg_pid" 2>/dev/null
  local dir
  dir=$(sed -n "s/^export QUINDLE_POSTGRES_DIR='\(.*\)'$/\1/p" "$pg_env")
  [ -n "$dir" ] && bash scripts/postgres.sh stop "$dir"
  rm -f "$log" "$pg_env" "$pg_log"
}
trap cleanup EXIT

if ! dotnet build Quindle.slnx -c Release -nologo -v quiet 2>&1 | tee "$log" | grep -E 'error|Build succeeded' | sort -u; then
  :
fi
if grep -q ' error ' "$log"; then
  echo "build failed"
  echo "tests: 0 passed, 1 failed"
  exit 1
fi

# run_tests LABEL PROJECT [VAR=VALUE]: one test project, with QUINDLE_TEST_POSTGRES only as given.
run_tests() {
  local label=$1 project=$2 line p f
  shift 2
  echo "== $label"
  env -u QUINDLE_TEST_POSTGRES "$@" dotnet test "$project" -c Release --no-build -nologo 2>&1 | tee "$log" | grep -E '^\s*(Failed|Passed!|Failed!)|Error Message|Assert|^ {3}[^ ]' | head -60
  line=$(grep -E '(Passed|Failed)! +- +Failed: ' "$log" | tail -1)
  if [ -z "$line" ]; then
    echo "no test result from $project"
    failed=$((failed + 1))
    return
  fi
  p=$(sed -E 's/.*Passed: +([0-9]+).*/\1/' <<<"$line")
  f=$(sed -E 's/.*Failed: +([0-9]+),.*/\1/' <<<"$line")
  passed=$((passed + p))
  failed=$((failed + f))
}

for project in tests/*/*.csproj; do
  name=$(basename "$project" .csproj)
  grep -q '<IsTestProject>true</IsTestProject>' "$project" || continue # the harnesses' library
  if [ "$name" != Quindle.Server.Tests ]; then
    run_tests "$name" "$project"
    continue
  fi
  run_tests "$name on SQLite" "$project"
  if wait "$pg_pid" && grep -q '^export QUINDLE_TEST_POSTGRES=' "$pg_env"; then
    cat "$pg_log"
    connection=$(sed -n "s/^export QUINDLE_TEST_POSTGRES='\(.*\)'$/\1/p" "$pg_env")
    run_tests "$name on PostgreSQL" "$project" QUINDLE_TEST_POSTGRES="$connection"
  else
    echo "== $name on PostgreSQL"
    cat "$pg_log"
    echo "PostgreSQL could not be started: the server's tests on PostgreSQL did not run"
    failed=$((failed + 1))
  fi
done

echo "== smoke test (real window under Xvfb)"
if bash scripts/smoke.sh; then passed=$((passed + 1)); else failed=$((failed + 1)); fi

echo "== quick clicks (real window under Xvfb, real X input)"
bash scripts/click_test.sh | tee "$log"
p=$(grep -c '^click test: PASS' "$log")
f=$(grep -c '^click test: FAIL' "$log")
# A run that reports no check at all (no Xvfb, no xdotool) is one failure.
[ $((p + f)) -eq 0 ] && f=1
passed=$((passed + p))
failed=$((failed + f))

# The heard beat's short form: it installs what it needs, and fails saying why when no sound server starts.
echo "== heard beat (real window into a PulseAudio null sink of its own, 20 s)"
if dotnet run -c Release --no-build --project bench/Quindle.Bench -- heard-beat --ci; then passed=$((passed + 1)); else failed=$((failed + 1)); fi

echo "tests: $passed passed, $failed failed"
[ "$failed" -eq 0 ]
