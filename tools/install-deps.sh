#!/usr/bin/env bash
# Installs the system packages the game and its tests need, when they are missing, through the system's own
# package manager: apt (Debian, Ubuntu), dnf (Fedora) or pacman (Arch); as root, through sudo otherwise.
# Where it cannot install (another system, or no root and no sudo) it names the packages and exits 1.
#   tools/install-deps.sh [--with-authoring] [--with-packaging] [--with-sound-server] [--with-speech] [PACKAGE...]
# --with-authoring adds what tools/clips needs; --with-packaging, on apt systems, what the .deb's tests run;
# --with-sound-server a PulseAudio server and its tools, which the sound tests play on and record, and ffmpeg,
# which makes their clips; --with-speech the speech service (speech-dispatcher, with espeak-ng's voice), which
# self-voicing's tests run a private copy of;
# further names (as mpv) are installed too, under the same name on every system.
set -euo pipefail

if command -v dpkg-query >/dev/null 2>&1 && command -v apt-get >/dev/null 2>&1; then family=apt
elif command -v rpm >/dev/null 2>&1 && command -v dnf >/dev/null 2>&1; then family=dnf
elif command -v pacman >/dev/null 2>&1; then family=pacman
else family=unknown
fi

# libVLC 3 with its base plugins plays the video; libpulse carries the game's own sound output to the sound
# server; libspeechd is self-voicing's way to the desktop's speech service; Xvfb and xdpyinfo give and test a
# virtual screen. On apt systems libvlc-bin builds libVLC's plugin cache (plugins.dat; Fedora's and Arch's vlc
# packages build it themselves): without it every start of libVLC loads all of its ~350 plugins to look at them
# (50 ms, and 6-10 MB more at the game's peak).
case "$family" in
  dnf)    packages=(vlc pulseaudio-libs speech-dispatcher-libs xorg-x11-server-Xvfb xdpyinfo); authoring=(ffmpeg-free espeak-ng dejavu-sans-fonts librsvg2-tools)
          sound_server=(pulseaudio pulseaudio-utils ffmpeg-free); speech=(speech-dispatcher speech-dispatcher-espeak-ng) ;;
  pacman) packages=(vlc libpulse speech-dispatcher xorg-server-xvfb xorg-xdpyinfo); authoring=(ffmpeg espeak-ng ttf-dejavu librsvg)
          sound_server=(pulseaudio ffmpeg); speech=(speech-dispatcher espeak-ng) ;;
  *)      packages=(libvlc5 vlc-plugin-base libvlc-bin libpulse0 libspeechd2 xvfb x11-utils); authoring=(ffmpeg espeak-ng fonts-dejavu-core librsvg2-bin)
          sound_server=(pulseaudio pulseaudio-utils ffmpeg); speech=(speech-dispatcher speech-dispatcher-espeak-ng) ;;
esac
for arg in "$@"; do
  case "$arg" in
    --with-authoring) packages+=("${authoring[@]}") ;;
    --with-sound-server) packages+=("${sound_server[@]}") ;;
    --with-speech) packages+=("${speech[@]}") ;;
    # strip for ./package --deb, and Debian's and AppStream's checkers; elsewhere those tests skip.
    --with-packaging) if [ "$family" = apt ]; then packages+=(binutils lintian appstream desktop-file-utils); fi ;;
    -*) echo "install-deps: unknown option $arg" >&2; exit 64 ;;
    ffmpeg) [ "$family" = dnf ] && packages+=(ffmpeg-free) || packages+=(ffmpeg) ;; # Fedora's own build
    *) packages+=("$arg") ;;
  esac
done

installed() {
  case "$family" in
    apt)    dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed" ;;
    dnf)    rpm -q --whatprovides "$1" >/dev/null 2>&1 ;;
    pacman) pacman -Q "$1" >/dev/null 2>&1 ;;
    *)      return 1 ;;
  esac
}

missing=()
for p in "${packages[@]}"; do installed "$p" || missing+=("$p"); done
[ ${#missing[@]} -eq 0 ] && exit 0

name_them() {
  echo "Three Tapes needs these system packages (or your system's equivalents): ${missing[*]}" >&2
  echo "libVLC 3 with its base plugins plays the video; Xvfb gives a virtual screen where there is no display." >&2
  [ -n "${1:-}" ] && echo "$1" >&2
  exit 1
}
[ "$family" = unknown ] && name_them "This system has neither apt, dnf nor pacman: install them with its own tools."
sudo_cmd=()
if [ "$(id -u)" -ne 0 ]; then
  command -v sudo >/dev/null 2>&1 || name_them "Installing them needs root, and sudo is not there."
  sudo_cmd=(sudo)
fi
echo "Installing system packages: ${missing[*]}"
case "$family" in
  apt)
    export DEBIAN_FRONTEND=noninteractive
    "${sudo_cmd[@]}" apt-get update -qq || true
    "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" ;;
  dnf)    "${sudo_cmd[@]}" dnf install -y -q "${missing[@]}" ;;
  pacman) "${sudo_cmd[@]}" pacman -S --needed --noconfirm "${missing[@]}" ;;
esac
