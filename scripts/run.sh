#!/usr/bin/env bash
# Builds and starts the app against the embedded stand-in cloud service (the local edition).
# Options after the script name go to the app, for example: scripts/run.sh --language en
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
bash scripts/publish.sh
exec dotnet out/app/Varnik.dll "$@"
