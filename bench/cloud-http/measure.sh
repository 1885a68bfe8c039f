#!/usr/bin/env bash
# Requests per second for login and the project list against the stand-in service over loopback.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet run -c Release --project bench/cloud-http
