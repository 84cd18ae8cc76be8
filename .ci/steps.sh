# Shared by .ci/run and ./test.sh (sourced): runs the set-up steps of .ci/setup.d in name order, and stops at the
# end whatever they started. A step that starts a long-running process (the virtual display) adds its id to
# KELMAR_STARTED_PIDS; a step finds what is already there and installs or starts only what is missing.

KELMAR_STARTED_PIDS="${KELMAR_STARTED_PIDS:-}"

# run_setup_steps [strict]: sources every step; strict stops at the first failing one (return 1), otherwise a
# failing step is reported and the others still run.
run_setup_steps() {
  local strict="${1:-}" step
  for step in .ci/setup.d/*.sh; do
    [ -e "$step" ] || continue
    [ -n "$strict" ] && echo "== setup: $step"
    # shellcheck disable=SC1090
    if ! . "$step"; then
      if [ -n "$strict" ]; then echo "setup step $step failed"; return 1; fi
      echo "setup: $step failed; the tests that need it will fail"
    fi
  done
  return 0
}

# stop_started: ends the processes the steps started here (never one that was running before).
stop_started() {
  local pid
  for pid in $KELMAR_STARTED_PIDS; do
    kill "$pid" 2>/dev/null && wait "$pid" 2>/dev/null
  done
  KELMAR_STARTED_PIDS=""
}
