# Socket.IO test peers: the npm servers and clients the Kelmar.Net tests and the "socketio"
# benchmark run with node. Each fixture folder installs exactly its lock file (npm ci), quietly, unless its
# packages are already installed from that lock file. Sourced by .ci/run and ./test.sh: no exit here, only a status.
(
  set -e
  for dir in tests/Kelmar.Net.Tests/fixtures/socketio2 tests/Kelmar.Net.Tests/fixtures/socketio4; do
    # npm records what it installed in node_modules/.package-lock.json; newer than the lock file means current
    [ "$dir/node_modules/.package-lock.json" -nt "$dir/package-lock.json" ] && continue
    (cd "$dir" && npm ci --no-audit --no-fund --loglevel=error >/dev/null)
  done
)
