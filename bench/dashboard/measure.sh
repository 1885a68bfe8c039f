#!/usr/bin/env bash
# The equipment dashboard against the stand-in (run as a process of its own): choosing an equipment until its detail values are drawn
# (median of 5), a 12-hour history span loaded in pages (pages a second), and the CPU of the settled dashboard
# while its values change every second. Needs a display: runs under Xvfb when none is set.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build DashboardBench.csproj -c Release -v quiet -nologo >/dev/null
run=(dotnet bin/Release/net10.0/DashboardBench.dll)
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}"); fi
"${run[@]}" 2>/dev/null | grep -E "^(tap|history|resident|cpu)"
