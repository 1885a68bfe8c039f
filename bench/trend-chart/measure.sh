#!/usr/bin/env bash
# The trend chart's redraw after a live reading (5 lines at 25 and 200 rows: median, 95th percentile), in the
# app's window and theme. Needs a display: runs under Xvfb when none is set.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build TrendChartBench.csproj -c Release -v quiet -nologo >/dev/null
run=(dotnet bin/Release/net10.0/TrendChartBench.dll)
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}"); fi
"${run[@]}" 2>/dev/null | grep -E "^chart"
