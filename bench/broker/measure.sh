#!/usr/bin/env bash
# Broker benchmark: readings/second to one subscriber from 100 equipment at 1 reading/s, and the
# publish-to-receipt delay (median, p99). Usage: bench/broker/measure.sh [seconds] [burst]
set -euo pipefail
cd "$(dirname "$0")/../.."
exec dotnet run -c Release --project bench/broker -- "$@"
