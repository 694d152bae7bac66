#!/usr/bin/env bash
# Runs a command on a virtual screen of its own: starts Xvfb on a free display number, runs the command with
# DISPLAY set to it, stops that Xvfb (by its process id) however the command ends, and exits with the
# command's status. The one virtual-screen starter of the scripts (./play, bench/run); the tests have theirs.
#   tools/virtual-screen.sh [--size WIDTHxHEIGHT] COMMAND [ARGUMENTS...]
set -euo pipefail
size=1280x720
if [ "${1:-}" = "--size" ]; then
  [[ "${2:-}" =~ ^[0-9]+x[0-9]+$ ]] || { echo "virtual-screen: --size expects WIDTHxHEIGHT, as 1920x1080" >&2; exit 64; }
  size=$2
  shift 2
fi
[ $# -gt 0 ] || { echo "usage: tools/virtual-screen.sh [--size WIDTHxHEIGHT] COMMAND [ARGUMENTS...]" >&2; exit 64; }
command -v Xvfb >/dev/null || { echo "virtual-screen: Xvfb is not installed (tools/install-deps.sh installs it)." >&2; exit 2; }

xvfb_pid=""
stop_screen() {
  [ -n "$xvfb_pid" ] || return 0
  kill "$xvfb_pid" 2>/dev/null || true
  wait "$xvfb_pid" 2>/dev/null || true
}
trap stop_screen EXIT
trap 'exit 130' INT
trap 'exit 143' TERM

# Xvfb takes its number's lock file itself, so two scripts starting at once cannot share one: the one that
# loses the race sees its Xvfb exit and tries the next number.
for number in $(seq 40 89); do
  [ -e "/tmp/.X$number-lock" ] || [ -e "/tmp/.X11-unix/X$number" ] && continue
  Xvfb ":$number" -screen 0 "${size}x24" -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 100); do
    [ -e "/tmp/.X11-unix/X$number" ] && break
    kill -0 "$xvfb_pid" 2>/dev/null || break
    sleep 0.1
  done
  if [ -e "/tmp/.X11-unix/X$number" ] && kill -0 "$xvfb_pid" 2>/dev/null; then
    status=0
    DISPLAY=":$number" "$@" || status=$?
    exit "$status"
  fi
  stop_screen
  xvfb_pid=""
done
echo "virtual-screen: no display number in :40-:89 where Xvfb would start." >&2
exit 2
