#!/usr/bin/env bash
# Runs every benchmark and prints its figures.
set -uo pipefail
cd "$(dirname "$0")"
for b in */; do
  if [ -x "$b/measure.sh" ]; then echo "== ${b%/}"; "$b/measure.sh"; fi
done
