# A virtual display for the window tests (raylib needs X11 and OpenGL): installs Xvfb and the libraries raylib
# loads, starts one Xvfb on display :99 unless a display is already usable, and exports DISPLAY. The Xvfb it starts
# is listed in KELMAR_STARTED_PIDS, so the script that sourced this step stops it at its end.
# Sourced by .ci/run (as root) and ./test.sh; quiet and safe to run again.
_display_pkgs="xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libegl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libxext6"
_display_missing=""
for _p in $_display_pkgs; do
  dpkg-query -W -f='${Status}' "$_p" 2>/dev/null | grep -q "install ok installed" || _display_missing="$_display_missing $_p"
done
if [ -n "$_display_missing" ]; then
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >/dev/null 2>&1 || true
  # shellcheck disable=SC2086
  apt-get install -y -qq --no-install-recommends $_display_missing >/dev/null 2>&1 || { echo "display: apt-get install failed for:$_display_missing"; return 1; }
fi
if [ -z "${DISPLAY:-}" ] || [ ! -S "/tmp/.X11-unix/X${DISPLAY#:}" ]; then
  export DISPLAY=:99
  # A socket left behind by an Xvfb that has since been ended (say, with an earlier session) is stale:
  # only a running server counts.
  if [ -S /tmp/.X11-unix/X99 ] && ! pgrep -f "Xvfb :99" >/dev/null 2>&1; then
    rm -f /tmp/.X11-unix/X99
  fi
  if [ ! -S /tmp/.X11-unix/X99 ]; then
    rm -f /tmp/.X99-lock
    Xvfb :99 -screen 0 1600x1000x24 -nolisten tcp >/tmp/xvfb-99.log 2>&1 &
    KELMAR_STARTED_PIDS="${KELMAR_STARTED_PIDS:-} $!"
    for _i in $(seq 1 50); do [ -S /tmp/.X11-unix/X99 ] && break; sleep 0.1; done
    [ -S /tmp/.X11-unix/X99 ] || { echo "display: Xvfb did not start (see /tmp/xvfb-99.log)"; return 1; }
  fi
fi
# software OpenGL is enough for the screenshots
export LIBGL_ALWAYS_SOFTWARE=1
unset _display_pkgs _display_missing _p _i
