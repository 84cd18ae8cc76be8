# Socket.IO test peers: the npm servers and clients the Kelmar.Net tests and the "socketio"
# benchmark run with node. Each fixture folder installs exactly its lock file (npm ci), quietly.
# Sourced by .ci/run: no exit here, only a status.
(
  set -e
  for dir in tests/Kelmar.Net.Tests/fixtures/socketio2 tests/Kelmar.Net.Tests/fixtures/socketio4; do
    (cd "$dir" && npm ci --no-audit --no-fund --loglevel=error >/dev/null)
  done
)
