#!/usr/bin/env bash
# Runs every test project of the solution and ends with one line: "N passed, M failed".
# Extra arguments go to `dotnet test` (for example: --filter "FullyQualifiedName~Vosta").
set -u
cd "$(dirname "$0")"
results="$(mktemp -d)"
dotnet test Kelmar.slnx --logger "trx" --logger "console;verbosity=minimal" --results-directory "$results" "$@"
rc=$?
passed=0; failed=0
for f in "$results"/*.trx; do
  [ -e "$f" ] || continue
  counters=$(grep -o '<Counters [^>]*' "$f" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  fl=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  e=$(sed -n 's/.* error="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0})); failed=$((failed + ${fl:-0} + ${e:-0}))
done
# A crashed test host or a build error leaves no counters behind: never report that as a pass.
if [ "$rc" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
rm -rf "$results"
echo "$passed passed, $failed failed"
exit "$rc"
