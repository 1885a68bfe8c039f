#!/usr/bin/env bash
# Builds the app ahead of time (ReadyToRun) into out/app, which starts faster than a plain build.
set -euo pipefail
cd "$(dirname "$0")/.."
case "$(uname -m)" in
  x86_64) rid=linux-x64 ;;
  aarch64|arm64) rid=linux-arm64 ;;
  *) rid="" ;;
esac
if [ -n "$rid" ]; then
  dotnet publish src/Varnik.Desktop -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o out/app -v quiet -nologo
else
  dotnet publish src/Varnik.Desktop -c Release -o out/app -v quiet -nologo
fi
