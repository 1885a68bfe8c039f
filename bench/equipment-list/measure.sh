#!/usr/bin/env bash
# Frame time of the equipment list while scrolling 1,000 rows (median and 95th percentile).
# Needs a display: runs under Xvfb when none is set.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build EquipmentListBench.csproj -c Release -v quiet -nologo >/dev/null
run=(dotnet bin/Release/net10.0/EquipmentListBench.dll)
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}"); fi
"${run[@]}" 2>/dev/null | grep -E "^(rows|frame time)"
