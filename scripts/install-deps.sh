#!/usr/bin/env bash
# Installs the system libraries the desktop window and the window tests need, and the servers the
# store and cluster tests start in temporary folders (PostgreSQL, Redis, HAProxy) (Debian/Ubuntu).
# Safe to run again: it only installs what is missing.
set -euo pipefail
pkgs=(xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6 libxext6 libasound2 imagemagick)
pkgs+=(postgresql redis-server haproxy)
missing=()
for p in "${pkgs[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi
