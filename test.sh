#!/usr/bin/env bash
# Runs every test project of the solution and ends with one line: "N passed, M failed, K skipped".
# Extra arguments go to `dotnet test` (for example: --filter "FullyQualifiedName~Vosta").
# The tests run in an order shuffled by the seed in KELMAR_TEST_SEED; without it one is chosen at random. The seed is
# printed first and again before the totals: KELMAR_TEST_SEED=N ./test.sh runs the same order again.
# First it runs the set-up steps of .ci/setup.d (npm fixtures, virtual display, packages), each of which does
# only what is missing, and at the end it stops what they started.
set -u
cd "$(dirname "$0")"
if [ -z "${KELMAR_SETUP_DONE:-}" ]; then
  . .ci/steps.sh
  trap stop_started EXIT
  run_setup_steps
  export KELMAR_SETUP_DONE=1
fi
if [ -z "${KELMAR_TEST_SEED:-}" ]; then KELMAR_TEST_SEED=$(( (RANDOM << 15) | RANDOM )); fi
export KELMAR_TEST_SEED
echo "test order seed: $KELMAR_TEST_SEED"
results="$(mktemp -d)"
dotnet test Kelmar.slnx --logger "trx" --logger "console;verbosity=minimal" --results-directory "$results" "$@"
rc=$?
passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -e "$f" ] || continue
  counters=$(grep -o '<Counters [^>]*' "$f" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  fl=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  e=$(sed -n 's/.* error="\([0-9]*\)".*/\1/p' <<<"$counters")
  # a skipped test is a result "NotExecuted" (the counters leave it out): name each, so none goes without a word
  names=$(grep -o '<UnitTestResult [^>]*outcome="NotExecuted"[^>]*' "$f" | sed -n 's/.* testName="\([^"]*\)".*/\1/p')
  [ -n "$names" ] && sed 's/^/skipped: /' <<<"$names" && skipped=$((skipped + $(wc -l <<<"$names")))
  passed=$((passed + ${p:-0})); failed=$((failed + ${fl:-0} + ${e:-0}))
done
# A crashed test host or a build error leaves no counters behind: never report that as a pass.
if [ "$rc" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
rm -rf "$results"
echo "test order seed: $KELMAR_TEST_SEED (KELMAR_TEST_SEED=$KELMAR_TEST_SEED ./test.sh repeats this order)"
echo "$passed passed, $failed failed, $skipped skipped"
exit "$rc"
