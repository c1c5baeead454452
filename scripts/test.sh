#!/usr/bin/env bash
# Runs every test: unit and behaviour tests, services over loopback, and the desktop smoke test under Xvfb.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
"$root/scripts/setup.sh"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build "$root/Overprint.slnx" -c Release -v q -nologo

out="$(mktemp)"
# A real PostgreSQL and Redis for the tests of replicas, in a folder of their own, stopped at the end.
stores="$(mktemp -d)"
trap '"$root/scripts/cluster.sh" stores-down --dir "$stores" --purge >/dev/null 2>&1 || true; rm -f "$out"' EXIT
if "$root/scripts/cluster.sh" stores-up --dir "$stores"; then
  # shellcheck disable=SC1091
  . "$stores/cluster.env"
  export OVERPRINT_TEST_POSTGRES="$OVERPRINT_DATABASE" OVERPRINT_TEST_REDIS="$OVERPRINT_REDIS"
  unset OVERPRINT_DATABASE OVERPRINT_REDIS
else
  echo "PostgreSQL or Redis could not be started: the tests of replicas on them are skipped." >&2
fi
status=0
# The console logger at "minimal" prints each failure with its message, and nothing for a pass.
dotnet test "$root/Overprint.slnx" -c Release --no-build -v q -nologo --logger "console;verbosity=minimal" "$@" 2>&1 | tee "$out" || status=$?

# One closing line over all test assemblies.
passed=$(grep -oE 'Passed: +[0-9]+' "$out" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$out" | awk '{s+=$2} END {print s+0}')
echo "tests: $passed passed, $failed failed"
exit $status
