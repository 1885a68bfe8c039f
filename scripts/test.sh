#!/usr/bin/env bash
# Runs every test of the solution and prints a closing line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
results="$(pwd)/TestResults"
rm -rf "$results"
mkdir -p "$results"
failed_runs=0
if ! dotnet build Varnik.slnx -c Release -v quiet -nologo; then
  echo "0 passed, 1 failed"
  exit 1
fi
# The window tests need a display: use Xvfb when there is none.
wrap=()
[ -z "${DISPLAY:-}" ] && wrap=(xvfb-run -a -s "-screen 0 1280x1024x24")
for project in tests/*/*.csproj; do
  # The shared test kit is a library, not a test project.
  grep -q "<IsTestProject>true</IsTestProject>" "$project" || continue
  name=$(basename "$project" .csproj)
  "${wrap[@]}" dotnet test "$project" -c Release --no-build --logger "trx;LogFileName=$name.trx" --results-directory "$results" "$@" || failed_runs=$((failed_runs + 1))
done
passed=0; failed=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"); f2=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")
  e=$(sed -n 's/.* error="\([0-9]*\)".*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f2:-0} + ${e:-0}))
done
# A crashed test host leaves no counts: report it as a failure, never as green.
if [ $failed_runs -ne 0 ] && [ $failed -eq 0 ]; then failed=$failed_runs; fi
echo "$passed passed, $failed failed"
[ $failed -eq 0 ]
