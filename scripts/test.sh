#!/usr/bin/env bash
# Runs every test: unit and behaviour tests, services over loopback, and the desktop smoke test under Xvfb.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
"$root/scripts/setup.sh"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build "$root/Overprint.slnx" -c Release -v q -nologo

out="$(mktemp)"
trap 'rm -f "$out"' EXIT
status=0
dotnet test "$root/Overprint.slnx" -c Release --no-build -v q -nologo "$@" 2>&1 | tee "$out" || status=$?

# One closing line over all test assemblies.
passed=$(grep -oE 'Passed: +[0-9]+' "$out" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$out" | awk '{s+=$2} END {print s+0}')
echo "tests: $passed passed, $failed failed"
exit $status
