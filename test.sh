#!/usr/bin/env bash
# Runs every test of the project. As root it first installs the Debian packages the tests need
# (a virtual display, the OpenGL software renderer, input and screenshot tools, fonts for every language).
set -euo pipefail
cd "$(dirname "$0")"

packages=(xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6
  xdotool imagemagick xclip x11-utils fontconfig fonts-dejavu-core fonts-noto-cjk fonts-noto-core
  openssl zip unzip gzip curl)

if [ "$(id -u)" = 0 ]; then
  missing=()
  for p in "${packages[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "ok installed" || missing+=("$p")
  done
  if [ ${#missing[@]} -gt 0 ]; then
    echo "installing: ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Vireline.sln -c Release -nologo -v q
dotnet test Vireline.sln -c Release --no-build -nologo "$@"
