#!/usr/bin/env bash
# Installs the Debian packages the game and its window tests need, when they are missing.
set -euo pipefail
# The window loads X11 and OpenGL at run time (Mesa's software GL under Xvfb); text uses DejaVu Sans;
# the window tests click and type with xdotool, capture the screen with ImageMagick's import and check
# capture files with its identify.
pkgs=(xvfb xauth libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libxext6 fonts-dejavu-core xdotool imagemagick)
missing=()
for p in "${pkgs[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "Installing: ${missing[*]}"
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${missing[@]}" >/dev/null
fi
command -v dotnet >/dev/null || { echo "The .NET 10 SDK is needed (dotnet on PATH)." >&2; exit 1; }
