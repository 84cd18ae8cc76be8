# Real pointer events for the window tests: xdotool moves the pointer and presses buttons on the virtual display.
# Sourced by .ci/run (and by ./test.sh when it is missing); quiet and safe to run again.
if ! command -v xdotool >/dev/null 2>&1; then
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >/dev/null 2>&1 || true
  apt-get install -y -qq --no-install-recommends xdotool >/dev/null 2>&1 || { echo "pointer: apt-get install xdotool failed"; return 1; }
fi
