#!/usr/bin/env bash
# Runs every test: unit and behaviour tests, services over loopback, and the desktop smoke test under Xvfb.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
"$root/scripts/setup.sh"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build "$root/Overprint.slnx" -c Release -v q -nologo
dotnet test "$root/Overprint.slnx" -c Release --no-build -v q -nologo "$@"
