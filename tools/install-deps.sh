#!/usr/bin/env bash
# Installs the system packages the game and its tests need, when they are missing.
# apt-get as root, through sudo otherwise; on systems without apt, names what to install.
set -euo pipefail
packages=(libvlc5 vlc-plugin-base xvfb x11-utils)
[ "${1:-}" = "--with-authoring" ] && packages+=(ffmpeg espeak-ng fonts-dejavu-core)

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0

if ! command -v apt-get >/dev/null 2>&1; then
  echo "Three Tapes needs these system packages (or your system's equivalents): ${missing[*]}" >&2
  echo "libVLC 3 with its base plugins plays the video; Xvfb gives a virtual screen where there is no display." >&2
  exit 1
fi
sudo_cmd=()
[ "$(id -u)" -ne 0 ] && sudo_cmd=(sudo)
echo "Installing system packages: ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
"${sudo_cmd[@]}" apt-get update -qq || true
"${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}"
