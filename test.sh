#!/usr/bin/env bash
# Installs what the tests need on a fresh machine (system packages), then runs every test project
# and closes with one summary line: "tests: N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")"
bash scripts/install-deps.sh || exit 1
# The server's storage tests also run against PostgreSQL: start a throwaway local cluster for them
# unless one is given. Where it cannot be had, those cases report themselves skipped.
pg_started=0
if [ -z "${HEXMERGE_TEST_PG:-}" ]; then
  if pg_env=$(bash scripts/pg-for-tests.sh); then
    eval "$pg_env"
    pg_started=1
  else
    echo "test.sh: no PostgreSQL for the storage tests; those cases will be skipped" >&2
  fi
fi
log=$(mktemp)
dotnet test HexMerge.slnx -c Release "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
summary=$(grep -E '^(Passed|Failed)!' "$log" | sed -E 's/.*Failed: *([0-9]+), Passed: *([0-9]+), Skipped: *([0-9]+).*/\1 \2 \3/' \
  | awk '{f+=$1; p+=$2; s+=$3} END {printf "%d passed, %d failed, %d skipped", p, f, s}')
rm -f "$log"
[ "$pg_started" = 1 ] && bash scripts/pg-for-tests.sh stop >/dev/null 2>&1
echo "tests: ${summary:-0 passed, 0 failed}"
exit "$rc"
