#!/usr/bin/env bash
# A throw-away PostgreSQL cluster for the server's tests and load runs, in a temporary folder, run by an unprivileged
# user (postgres refuses root). Source it: it exports ZEPHRA_TEST_POSTGRES and defines pg_stop, which callers trap.
# Installs Debian's postgresql when the machine lacks it.

pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
if [ -z "$pg_bin" ] || [ ! -x "$pg_bin/initdb" ]; then
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql >/dev/null
  pg_bin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -n 1)
fi

pg_user=postgres
if ! id "$pg_user" >/dev/null 2>&1; then
  pg_user=zephra-pg
  id "$pg_user" >/dev/null 2>&1 || useradd --system --no-create-home --shell /usr/sbin/nologin "$pg_user"
fi

pg_dir=$(mktemp -d /tmp/zephra-pg.XXXXXX)
chown "$pg_user" "$pg_dir"
chmod 700 "$pg_dir"
pg_port=${ZEPHRA_PG_PORT:-}
if [ -z "$pg_port" ]; then
  # the first free loopback port from 55432 on
  for pg_port in $(seq 55432 55632); do
    (exec 3<>"/dev/tcp/127.0.0.1/$pg_port") 2>/dev/null || break
  done
fi
as_pg() { runuser -u "$pg_user" -- "$@"; }

as_pg "$pg_bin/initdb" -D "$pg_dir/data" -U postgres --auth=trust -E UTF8 >"$pg_dir/initdb.log"
# Loopback and a socket in the folder only. Tests run with fsync off (the cluster dies with the run);
# ZEPHRA_PG_DURABLE=1 keeps PostgreSQL's durable defaults, for load runs and benchmarks.
pg_opts="-c listen_addresses=127.0.0.1 -p $pg_port -k $pg_dir -c max_connections=400 -c shared_buffers=256MB"
[ "${ZEPHRA_PG_DURABLE:-0}" = 1 ] || pg_opts="$pg_opts -c fsync=off -c synchronous_commit=off -c full_page_writes=off"
as_pg "$pg_bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/server.log" -w -o "$pg_opts" start >/dev/null

pg_stop() {
  as_pg "$pg_bin/pg_ctl" -D "$pg_dir/data" -m immediate stop >/dev/null 2>&1 || true
  rm -rf "$pg_dir"
}

export ZEPHRA_TEST_POSTGRES="Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=postgres"
