#!/usr/bin/env bash
# The live channel end to end: publish -> value drawn, sustained 1,000 readings/s (lag and memory at 10 s and
# 60 s), a burst of 10,000, the broker dropped 20 times and stopped for 10 s; then launch with a saved login
# -> first value drawn. Needs a display: runs under Xvfb when none is set.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build LiveBench.csproj -c Release -v quiet -nologo >/dev/null
run=(dotnet bin/Release/net10.0/LiveBench.dll)
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}"); fi
"${run[@]}" 2>/dev/null | grep --line-buffered -vE "^\s*$"
