#!/usr/bin/env bash
# Runs every test of the solution and prints a closing line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
results="$(pwd)/TestResults"
rm -rf "$results"
mkdir -p "$results"
if ! dotnet build Varnik.slnx -c Release -v quiet -nologo; then
  echo "0 passed, 1 failed"
  exit 1
fi
# The window tests need a display: use Xvfb when there is none.
wrap=()
[ -z "${DISPLAY:-}" ] && wrap=(xvfb-run -a -s "-screen 0 1280x1024x24")
# A hung test must not eat CI's time: a test running longer than this has its test host killed, and the run
# names it ("The following tests were in progress") and counts it as failed. A whole project gets a hard
# bound on top, for a hang outside the test host.
hang_timeout="${VARNIK_TEST_HANG_TIMEOUT:-5m}"
project_timeout="${VARNIK_TEST_PROJECT_TIMEOUT:-25m}"
passed=0; failed=0
# Adds a project's counts from its results file; a run that failed without a failed test (a crashed or killed
# test host, a hang) counts as one failure, never as green.
count() {
  local trx="$1" status="$2" line p f2 e
  line=$( [ -f "$trx" ] && grep -o '<Counters [^>]*>' "$trx" | head -1 )
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"); f2=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")
  e=$(sed -n 's/.* error="\([0-9]*\)".*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f2:-0} + ${e:-0}))
  if [ "$status" -ne 0 ] && [ $(( ${f2:-0} + ${e:-0} )) -eq 0 ]; then failed=$((failed + 1)); fi
}
for project in tests/*/*.csproj; do
  # The shared test kit is a library, not a test project.
  grep -q "<IsTestProject>true</IsTestProject>" "$project" || continue
  name=$(basename "$project" .csproj)
  started=$SECONDS
  timeout -k 30s "$project_timeout" "${wrap[@]}" dotnet test "$project" -c Release --no-build \
    --blame-hang-timeout "$hang_timeout" --blame-hang-dump-type none \
    --logger "trx;LogFileName=$name.trx" --results-directory "$results" "$@"
  status=$?
  [ $status -eq 124 ] && echo "$name: still running after $project_timeout, stopped"
  [ $status -ne 0 ] && echo "$name: test run failed (exit $status) after $((SECONDS - started)) s"
  count "$results/$name.trx" $status
done
echo "$passed passed, $failed failed"
[ $failed -eq 0 ]
