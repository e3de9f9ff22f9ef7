#!/usr/bin/env bash
# Starts a throwaway PostgreSQL on loopback for the server's storage tests and prints the line that
# points the tests at it:
#   eval "$(bash scripts/pg-for-tests.sh)"     # exports HEXMERGE_TEST_PG
#   bash scripts/pg-for-tests.sh stop          # stops the cluster it started
# Installs the Debian packages when they are missing (as root). Settings: HEXMERGE_PG_PORT (default
# 55432), HEXMERGE_PG_DIR (cluster folder; default a new temporary folder, remembered for later calls),
# HEXMERGE_PG_FSYNC (default off: a test cluster need not survive a power cut; on for benchmarks).
set -euo pipefail
port="${HEXMERGE_PG_PORT:-55432}"
state="${XDG_STATE_HOME:-$HOME/.local/state}/hexmerge-pg-$port"
log() { echo "pg-for-tests: $*" >&2; }

find_bin() { ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1; }
bin="$(find_bin)"
if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then
  if [ "$(id -u)" -ne 0 ]; then
    log "PostgreSQL is not installed; run: sudo apt-get install -y postgresql"
    exit 1
  fi
  log "installing postgresql"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >&2
  apt-get install -y -qq --no-install-recommends postgresql >&2
  bin="$(find_bin)"
fi

# The server binaries refuse to run as root; the cluster then belongs to the postgres user.
as_owner() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

dir="${HEXMERGE_PG_DIR:-}"
if [ -z "$dir" ] && [ -f "$state" ]; then dir="$(cat "$state")"; fi

if [ "${1:-}" = "stop" ]; then
  if [ -n "$dir" ] && [ -d "$dir/data" ]; then as_owner "$bin/pg_ctl" -D "$dir/data" -m fast stop >&2 || true; fi
  rm -f "$state"
  exit 0
fi

if [ -z "$dir" ] || [ ! -d "$dir/data" ]; then
  dir="${dir:-$(mktemp -d -t hexmerge-pg.XXXXXX)}"
  mkdir -p "$dir"
  [ "$(id -u)" -eq 0 ] && chown postgres: "$dir"
  chmod 700 "$dir"
  password="$(head -c 18 /dev/urandom | od -An -tx1 | tr -d ' \n')"
  printf '%s\n' "$password" > "$dir/pwfile"
  [ "$(id -u)" -eq 0 ] && chown postgres: "$dir/pwfile"
  log "creating a cluster in $dir"
  as_owner "$bin/initdb" -D "$dir/data" -U hexmerge --auth=scram-sha-256 --pwfile="$dir/pwfile" -E UTF8 >/dev/null
  mkdir -p "$(dirname "$state")"
  printf '%s\n' "$dir" > "$state"
fi
password="$(cat "$dir/pwfile")"

if ! as_owner "$bin/pg_isready" -q -h 127.0.0.1 -p "$port"; then
  log "starting on 127.0.0.1:$port"
  as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
    -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c fsync=${HEXMERGE_PG_FSYNC:-off} -c max_connections=200" start >&2
fi

export PGPASSWORD="$password"
if ! "$bin/psql" -h 127.0.0.1 -p "$port" -U hexmerge -d postgres -tAc "SELECT 1 FROM pg_database WHERE datname = 'hexmerge_test'" | grep -q 1; then
  "$bin/createdb" -h 127.0.0.1 -p "$port" -U hexmerge hexmerge_test
fi
echo "export HEXMERGE_TEST_PG='Host=127.0.0.1;Port=$port;Username=hexmerge;Password=$password;Database=hexmerge_test'"
