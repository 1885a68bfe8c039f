#!/usr/bin/env bash
# Launch with a saved login -> first pinned value drawn and first value a live reading changed (medians).
set -euo pipefail
cd "$(dirname "$0")"
dotnet build LiveLaunchBench.csproj -c Release -v quiet -nologo >/dev/null
run=(dotnet bin/Release/net10.0/LiveLaunchBench.dll)
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}"); fi
"${run[@]}" 2>/dev/null | grep --line-buffered -vE "^\s*$"
