# The sample game's live scoreboard server (servers/scoreboard): its npm packages, exactly as its lock
# file names them (npm ci), quietly. The end-to-end scoreboard test starts it with node.
# Sourced by .ci/run: no exit here, only a status.
(
  set -e
  cd servers/scoreboard && npm ci --no-audit --no-fund --loglevel=error >/dev/null
)
