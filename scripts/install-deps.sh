#!/usr/bin/env bash
# Installs the system libraries the desktop window and the window tests need, and the servers the
# store and cluster tests start in temporary folders (PostgreSQL, Redis, HAProxy) (Debian/Ubuntu).
# Safe to run again: it only installs what is missing.
set -euo pipefail
# The window (SDL3, shipped inside its NuGet package) loads these at run time: X11 or Wayland,
# OpenGL/EGL (Mesa draws in software where there is no GPU), ALSA for sound; Xvfb and xdotool
# for the window tests.
pkgs=(xvfb xauth xdotool libgl1 libegl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libx11-xcb1 libxext6 libxcursor1 libxrandr2 libxi6 libxfixes3 libxss1 libxtst6 libxkbcommon0 libwayland-client0 libwayland-cursor0 libwayland-egl1 libdecor-0-0 libasound2 imagemagick)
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
