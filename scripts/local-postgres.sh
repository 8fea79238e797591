#!/usr/bin/env bash
# A throwaway PostgreSQL server for tests and for trying the server on PostgreSQL.
#
#   scripts/local-postgres.sh start [FOLDER] [--owner PID]
#                                              initdb + pg_ctl start in FOLDER (a new temporary
#                                              folder when omitted), on a free loopback port; prints
#                                              ZEPHRA_PG_DIR='...' and ZEPHRA_PG='<connection string>'.
#                                              With --owner, the server is stopped and its folder
#                                              deleted as soon as process PID ends (a test run
#                                              that is killed leaves nothing behind).
#   scripts/local-postgres.sh stop FOLDER      stops that server and deletes FOLDER
#
# The server listens on 127.0.0.1 only, its socket lives inside FOLDER, and its one role has a
# random password (scram-sha-256). It runs with fsync off: a throwaway, never a home for real data.
# PostgreSQL refuses to run as root; as root the server runs as the "postgres" system user.
set -euo pipefail
self="$(cd "$(dirname "$0")" && pwd)/$(basename "$0")"

find_bin() {
  local name=$1
  if command -v "$name" >/dev/null 2>&1; then command -v "$name"; return; fi
  local candidate
  for candidate in /usr/lib/postgresql/*/bin/"$name"; do
    if [ -x "$candidate" ]; then echo "$candidate"; return; fi
  done
  echo "local-postgres: '$name' not found (install the PostgreSQL server package, e.g. apt-get install postgresql)" >&2
  exit 3
}

as_owner() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

port_in_use() {
  (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null
}

start() {
  local initdb pg_ctl folder="" owner="" password port attempt
  while [ $# -gt 0 ]; do
    case "$1" in
      --owner) owner=${2:?--owner needs a process id}; shift 2 ;;
      *) folder=$1; shift ;;
    esac
  done
  initdb=$(find_bin initdb)
  pg_ctl=$(find_bin pg_ctl)
  if [ "$(id -u)" -eq 0 ] && ! id postgres >/dev/null 2>&1; then
    useradd --system --no-create-home --shell /usr/sbin/nologin postgres
  fi
  if [ -n "$folder" ]; then
    mkdir -p "$folder"
    if [ "$(id -u)" -eq 0 ]; then chown postgres "$folder"; fi
  else
    folder=$(as_owner mktemp -d "${TMPDIR:-/tmp}/zephra-pg-XXXXXX")
  fi
  chmod 700 "$folder"
  password=$(head -c 18 /dev/urandom | od -An -tx1 | tr -d ' \n')
  printf '%s\n' "$password" >"$folder/pwfile"
  chmod 644 "$folder/pwfile"
  if ! as_owner "$initdb" -D "$folder/data" -U zephra --pwfile="$folder/pwfile" --auth=scram-sha-256 \
      --no-locale -E UTF8 --no-sync >"$folder/initdb.log" 2>&1; then
    cat "$folder/initdb.log" >&2
    exit 4
  fi
  rm -f "$folder/pwfile"
  for attempt in $(seq 1 20); do
    port=$((20000 + RANDOM % 40000))
    if port_in_use "$port"; then continue; fi
    if as_owner "$pg_ctl" -D "$folder/data" -l "$folder/server.log" -w -t 30 start \
        -o "-c listen_addresses=127.0.0.1 -c port=$port -c unix_socket_directories=$folder -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=300" \
        >/dev/null 2>&1; then
      echo "$port" >"$folder/port"
      if [ -n "$owner" ]; then
        # Detached from this script's output, so whoever reads it is not kept waiting.
        nohup bash "$self" watch "$owner" "$folder" </dev/null >/dev/null 2>&1 &
      fi
      printf "ZEPHRA_PG_DIR='%s'\n" "$folder"
      printf "ZEPHRA_PG='Host=127.0.0.1;Port=%s;Username=zephra;Password=%s;Database=postgres'\n" "$port" "$password"
      return 0
    fi
  done
  echo "local-postgres: the server did not start; its log:" >&2
  cat "$folder/server.log" >&2 || true
  exit 5
}

stop() {
  local folder=${1:?usage: local-postgres.sh stop FOLDER}
  local pg_ctl
  pg_ctl=$(find_bin pg_ctl)
  if [ ! -d "$folder/data" ]; then
    echo "local-postgres: no server data in '$folder'" >&2
    exit 6
  fi
  as_owner "$pg_ctl" -D "$folder/data" -m fast -w -t 30 stop >/dev/null 2>&1 || true
  rm -rf "$folder"
}

watch() {
  local owner=$1 folder=$2
  while kill -0 "$owner" 2>/dev/null && [ -d "$folder/data" ]; do sleep 2; done
  if [ -d "$folder/data" ]; then stop "$folder"; fi
}

case "${1:-}" in
  start) shift; start "$@" ;;
  stop) shift; stop "$@" ;;
  watch) shift; watch "$@" ;;
  *) echo "usage: $0 start [FOLDER] [--owner PID] | stop FOLDER" >&2; exit 2 ;;
esac
