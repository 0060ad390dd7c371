#!/usr/bin/env bash
# A PostgreSQL primary and its synchronous streaming standby on loopback, for the tests and the bench; PostgreSQL's
# own replication does all the work (pg_basebackup, primary_conninfo, synchronous_standby_names).
#
#   start DIR PRIMARY_PORT STANDBY_PORT [MAX_CONNECTIONS]
#       makes both in DIR and returns once the standby streams synchronously; the superuser is plumora, its
#       password in DIR/password (readable by its owner only)
#   kill-primary DIR   SIGKILL to the primary and every process of it, as a machine that is lost
#   promote DIR        the standby becomes the primary
#   stop DIR           stops whatever of the two still runs
#
# As root the servers run as the postgres user. A commit on the primary returns once the standby has it on disk;
# the standby itself names no synchronous standby, so that once promoted and alone it still commits.
set -euo pipefail

pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
if [ -z "$pg_bin" ] || [ ! -x "$pg_bin/pg_basebackup" ]; then
  echo "postgres-standby.sh: no PostgreSQL binaries in /usr/lib/postgresql" >&2
  exit 1
fi
as_root() { [ "$(id -u)" -eq 0 ]; }
as_pg() { if as_root; then runuser -u postgres -- "$@"; else "$@"; fi; }
own() { if as_root; then chown postgres "$@"; fi; }
secret() { head -c 16 /dev/urandom | od -An -tx1 | tr -d ' \n'; }
# Statements come on standard input, so that no password is on a command line.
sql() { PGPASSWORD=$(cat "$1/password") "$pg_bin/psql" -XAtq -v ON_ERROR_STOP=1 -h 127.0.0.1 -p "$2" -U plumora -d postgres; }
# Sets fields to a process's state, parent, ... (what follows its name); one dead and not yet reaped is in state Z.
# Builtins only: a fresh Debian may have no procps, and a loop over every process must not fork.
read_stat() { local line; { read -r line < "$1"; } 2>/dev/null || return 1; read -r -a fields <<< "${line##*) }"; }
running() { [ -f "$1/postmaster.pid" ] && kill -0 "$(head -n 1 "$1/postmaster.pid")" 2>/dev/null; }

start() {
  local dir=$1 primary_port=$2 standby_port=$3 max_connections=${4:-200}
  umask 077
  mkdir -p "$dir"
  own "$dir"
  secret > "$dir/password"
  local replication_password
  replication_password=$(secret)
  printf '127.0.0.1:%s:*:replicator:%s\n' "$primary_port" "$replication_password" > "$dir/replication.pgpass"
  own "$dir/password" "$dir/replication.pgpass"

  as_pg "$pg_bin/initdb" -D "$dir/primary" -U plumora --pwfile="$dir/password" -A scram-sha-256 >/dev/null
  cat >> "$dir/primary/postgresql.conf" <<EOF
listen_addresses = '127.0.0.1'
port = $primary_port
unix_socket_directories = '$dir'
max_connections = $max_connections
fsync = off
hot_standby_feedback = on
EOF
  as_pg "$pg_bin/pg_ctl" -D "$dir/primary" -l "$dir/primary.log" -w start >/dev/null
  sql "$dir" "$primary_port" <<EOF
CREATE ROLE replicator WITH REPLICATION LOGIN PASSWORD '$replication_password';
EOF

  as_pg env PGPASSFILE="$dir/replication.pgpass" "$pg_bin/pg_basebackup" -h 127.0.0.1 -p "$primary_port" -U replicator -w \
    -D "$dir/standby" -X stream -C -S standby
  cat >> "$dir/standby/postgresql.conf" <<EOF
port = $standby_port
synchronous_standby_names = ''
primary_conninfo = 'host=127.0.0.1 port=$primary_port user=replicator passfile=$dir/replication.pgpass application_name=standby'
primary_slot_name = 'standby'
EOF
  as_pg touch "$dir/standby/standby.signal"
  as_pg "$pg_bin/pg_ctl" -D "$dir/standby" -l "$dir/standby.log" -w start >/dev/null
  # Only now, since a commit waits for the standby: the role above could not have had one.
  sql "$dir" "$primary_port" >/dev/null <<EOF
ALTER SYSTEM SET synchronous_standby_names = 'standby';
SELECT pg_reload_conf();
EOF

  local state=""
  for _ in $(seq 1 100); do
    state=$(sql "$dir" "$primary_port" <<< "SELECT sync_state FROM pg_stat_replication WHERE application_name = 'standby'")
    [ "$state" = "sync" ] && return 0
    sleep 0.1
  done
  echo "postgres-standby.sh: the standby did not become synchronous (state '$state'); see $dir/standby.log" >&2
  exit 1
}

kill_primary() {
  local data=$1/primary
  running "$data" || { echo "postgres-standby.sh: the primary does not run" >&2; exit 1; }
  local postmaster shared_memory
  postmaster=$(sed -n 1p "$data/postmaster.pid")
  shared_memory=$(sed -n 7p "$data/postmaster.pid" | awk '{print $2}')
  # The postmaster and its children, found by their parent's id.
  local processes=("$postmaster") stat pid
  for stat in /proc/[0-9]*/stat; do
    if read_stat "$stat" && [ "${fields[1]}" = "$postmaster" ]; then pid=${stat#/proc/}; processes+=("${pid%/stat}"); fi
  done
  kill -KILL "${processes[@]}" 2>/dev/null || true
  for pid in "${processes[@]}"; do
    while read_stat "/proc/$pid/stat" && [ "${fields[0]}" != Z ]; do sleep 0.01; done
  done
  # No process is left to end it, so the segment the postmaster kept would outlive the test.
  if [ -n "$shared_memory" ]; then ipcrm -m "$shared_memory" 2>/dev/null || true; fi
}

promote() {
  as_pg "$pg_bin/pg_ctl" -D "$1/standby" -w promote >/dev/null
}

stop() {
  local data
  for data in "$1/primary" "$1/standby"; do
    if running "$data"; then as_pg "$pg_bin/pg_ctl" -D "$data" -m immediate -w stop >/dev/null || true; fi
  done
}

case "${1:-}" in
  start) start "$2" "$3" "$4" "${5:-200}" ;;
  kill-primary) kill_primary "$2" ;;
  promote) promote "$2" ;;
  stop) stop "$2" ;;
  *)
    echo "usage: $0 start DIR PRIMARY_PORT STANDBY_PORT [MAX_CONNECTIONS] | kill-primary DIR | promote DIR | stop DIR" >&2
    exit 2
    ;;
esac
