#!/usr/bin/env bash
# Runs every test: installs what the tests need when missing (as root), starts a throwaway
# PostgreSQL cluster on a free loopback port, checks the code against .editorconfig, and runs dotnet test
# under a virtual screen. The failover tests start primaries with their synchronous standbys of their own
# through tools/postgres-standby.sh (pg_basebackup, from the same PostgreSQL).
set -euo pipefail
cd "$(dirname "$0")"

need_apt=()
command -v xvfb-run >/dev/null 2>&1 || need_apt+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need_apt+=(xdotool)
[ -e /usr/lib/x86_64-linux-gnu/libGL.so.1 ] || [ -e /usr/lib/aarch64-linux-gnu/libGL.so.1 ] || need_apt+=(libgl1 libglx-mesa0)
fc-list 2>/dev/null | grep -i 'DejaVuSans' >/dev/null || need_apt+=(fonts-dejavu-core fontconfig)
pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
[ -n "$pg_bin" ] && [ -x "$pg_bin/initdb" ] && [ -x "$pg_bin/pg_basebackup" ] || need_apt+=(postgresql)
if [ ${#need_apt[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then
    echo "test.sh: installing ${need_apt[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need_apt[@]}" >/dev/null
  else
    echo "test.sh: missing ${need_apt[*]}; install them (as root: apt-get install ${need_apt[*]})" >&2
    exit 1
  fi
fi
pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
if [ -z "$pg_bin" ] || [ ! -x "$pg_bin/initdb" ]; then
  echo "test.sh: PostgreSQL could not be installed; its tests cannot run" >&2
  exit 1
fi

pg_dir=$(mktemp -d /tmp/plumora-pg.XXXXXX)
pg_user=$(id -un)
run_pg() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
if [ "$(id -u)" -eq 0 ]; then pg_user=postgres; chown postgres "$pg_dir"; fi
cleanup() {
  run_pg "$pg_bin/pg_ctl" -D "$pg_dir/data" -m immediate stop >/dev/null 2>&1 || true
  rm -rf "$pg_dir"
}
trap cleanup EXIT

pg_port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])' 2>/dev/null || echo 55432)
pg_password=$(head -c 16 /dev/urandom | od -An -tx1 | tr -d ' \n')
printf '%s\n' "$pg_password" > "$pg_dir/pwfile"
[ "$(id -u)" -eq 0 ] && chown postgres "$pg_dir/pwfile"
run_pg "$pg_bin/initdb" -D "$pg_dir/data" -U plumora --pwfile="$pg_dir/pwfile" -A scram-sha-256 >/dev/null
run_pg "$pg_bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/log" -w \
  -o "-c listen_addresses=127.0.0.1 -c port=$pg_port -c unix_socket_directories=$pg_dir -c fsync=off -c max_connections=1000" start >/dev/null
export PLUMORA_TEST_POSTGRES="Host=127.0.0.1;Port=$pg_port;Username=plumora;Password=$pg_password;Database=postgres"
export PLUMORA_REQUIRE_POSTGRES=1
export PLUMORA_REQUIRE_DISPLAY=1

dotnet build Plumora.sln -c Release -nologo -v q
# The build has restored every project, so the style check needs no network.
if ! dotnet format Plumora.sln --verify-no-changes --no-restore; then
  echo "test.sh: the code drifts from .editorconfig; run: dotnet format Plumora.sln" >&2
  exit 1
fi
# Quiet, but a failed test still shows its message and stack. The console would name a skipped test twice and
# without its reason; the results file has the reason, and each skip is said once from it.
results="$pg_dir/results"
set +e
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test Plumora.sln -c Release --no-build -nologo -v q --logger "console;verbosity=minimal" \
  --logger "trx;LogFileName=$results/tests.trx" "$@" | grep --line-buffered -v -E '\[SKIP\]$|^  Skipped |^Results File: '
status=${PIPESTATUS[0]}
set -e
if [ -f "$results/tests.trx" ]; then
  python3 - "$results/tests.trx" <<'SKIPS'
import sys, xml.etree.ElementTree as tree
ns = {"t": "http://microsoft.com/schemas/VisualStudio/TeamTest/2010"}
for result in tree.parse(sys.argv[1]).getroot().iterfind(".//t:UnitTestResult[@outcome='NotExecuted']", ns):
    reason = result.find("t:Output/t:ErrorInfo/t:Message", ns)
    print(f"test.sh: skipped {result.get('testName')}: {reason.text.strip() if reason is not None and reason.text else 'no reason given'}")
SKIPS
fi
exit "$status"
