# nginx (Debian's package) as a real static origin for the end-to-end update tests. The tests start
# it themselves, on a free port with a temporary prefix, from src/Kelmar.UpdateServer/nginx/kelmar-update.conf;
# nothing is left running. Sourced by .ci/run as root; quiet and safe to run again.
if ! command -v nginx >/dev/null 2>&1 && [ ! -x /usr/sbin/nginx ]; then
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >/dev/null 2>&1 || true
  apt-get install -y -qq --no-install-recommends nginx >/dev/null 2>&1 || { echo "nginx: apt-get install failed"; return 1; }
fi
# The package may start its own service on port 80 where an init system runs; the tests need none.
if command -v systemctl >/dev/null 2>&1 && systemctl is-active --quiet nginx 2>/dev/null; then
  systemctl stop nginx >/dev/null 2>&1 || true
fi
