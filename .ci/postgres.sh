#!/usr/bin/env bash
# Starts a throw-away PostgreSQL (Debian's package) on loopback for the server tests and exports
# HAZELPOP_TEST_POSTGRES. Run as root: `source .ci/postgres.sh`. Locally the same works after
# `apt-get install postgresql`.
set -euo pipefail

if ! ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1; then
  echo "== installing postgresql"
  apt-get install -y -qq --no-install-recommends postgresql >/dev/null
fi
pgbin="$(dirname "$(ls -d /usr/lib/postgresql/*/bin/initdb | sort -V | tail -1)")"
pgport="${HAZELPOP_PG_PORT:-55432}"
pgdata="$(mktemp -d /tmp/hazelpop-pg.XXXXXX)"
chown postgres:postgres "$pgdata"
echo "== starting postgresql on 127.0.0.1:${pgport} ($pgdata)"
su postgres -s /bin/sh -c "'$pgbin/initdb' -D '$pgdata/db' -A trust -U postgres --no-sync >'$pgdata/initdb.log' 2>&1"
su postgres -s /bin/sh -c "'$pgbin/pg_ctl' -D '$pgdata/db' -l '$pgdata/server.log' -w -t 60 \
  -o \"-c listen_addresses=127.0.0.1 -p $pgport -k '$pgdata' -c max_connections=400 -c fsync=off\" start" >/dev/null
su postgres -s /bin/sh -c "'$pgbin/psql' -h 127.0.0.1 -p $pgport -U postgres -q -v ON_ERROR_STOP=1 \
  -c \"CREATE ROLE hazelpop LOGIN PASSWORD 'hazelpop'\" -c \"CREATE DATABASE hazelpop OWNER hazelpop\"" >/dev/null
export HAZELPOP_TEST_POSTGRES="Host=127.0.0.1;Port=${pgport};Database=hazelpop;Username=hazelpop;Password=hazelpop"
export HAZELPOP_PG_DATA="$pgdata"

# Stops the cluster and removes its files.
hazelpop_pg_stop() {
  su postgres -s /bin/sh -c "'$pgbin/pg_ctl' -D '$HAZELPOP_PG_DATA/db' -m fast -w stop" >/dev/null 2>&1 || true
  rm -rf "$HAZELPOP_PG_DATA"
}
