#!/usr/bin/env bash
# Runs Overprint on its embedded default: services on loopback, sample content, the virtual desk.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
"$root/scripts/setup.sh"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build "$root/src/Overprint.Desktop" -c Release -v q -nologo
exe="$root/src/Overprint.Desktop/bin/Release/net10.0/overprint"
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  exec xvfb-run -a "$exe" "$@"
fi
exec "$exe" "$@"
