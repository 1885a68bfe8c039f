#!/usr/bin/env bash
# The stand-in service under a crowd: 50 clients (20 of them on the shared demo account) for 60 s, each
# working through the calls the app makes. Prints requests/s, p50/p99, errors and memory at start and end.
# Usage: bench/cloud-load/measure.sh [--seconds S] [--clients N] [--demo N]
set -euo pipefail
cd "$(dirname "$0")/../.."
exec dotnet run -c Release --project bench/cloud-load -- "$@"
