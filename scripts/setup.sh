#!/usr/bin/env bash
# Installs what Overprint needs to build, run and test on Debian or Ubuntu. Safe to run again.
set -euo pipefail

packages=(
  # window and drawing under X11 or Xvfb
  xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
  # text
  fontconfig fonts-dejavu-core
  # vision runtime (OpenCvSharp)
  libgtk-3-0
  # video playback (LibVLC) and test media
  libvlc5 vlc-plugin-base ffmpeg
  # tools the tests and benchmarks call
  curl ca-certificates procps e2fsprogs
  # checking the marker page and its PDF: a headless browser and a PDF rasteriser
  chromium poppler-utils
  # the loopback cluster (scripts/cluster.sh) and the tests on a real shared catalogue and replay guard
  postgresql-15 redis-server haproxy
)

missing=()
for p in "${packages[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
    missing+=("$p")
  fi
done

as_root() { if [ "$(id -u)" -eq 0 ]; then "$@"; else sudo "$@"; fi; }

if [ ${#missing[@]} -gt 0 ]; then
  echo "Installing: ${missing[*]}"
  as_root apt-get update -q
  DEBIAN_FRONTEND=noninteractive as_root apt-get install -y -q --no-install-recommends "${missing[@]}"
fi

if ! command -v dotnet >/dev/null 2>&1 || ! dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then
  echo "The .NET 10 SDK is missing; trying the distribution's package."
  if ! DEBIAN_FRONTEND=noninteractive as_root apt-get install -y -q dotnet-sdk-10.0; then
    echo "Could not install the .NET 10 SDK from the distribution. Install it (package dotnet-sdk-10.0, or Microsoft's installer) and run this again." >&2
    exit 1
  fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet restore "$(dirname "$0")/../Overprint.slnx"
