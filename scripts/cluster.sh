#!/usr/bin/env bash
# A recognition cluster on loopback: PostgreSQL 15 (the shared catalogue), Redis (the shared replay
# guard), recognition replicas and HAProxy in front of them, each in a folder of its own, on free
# ports of 127.0.0.1. PostgreSQL, Redis and HAProxy run as an unprivileged user.
#
#   scripts/cluster.sh up [--dir DIR] [--replicas N] [--pin]   starts it all; prints the address
#   scripts/cluster.sh down [--dir DIR] [--purge]               stops it all (--purge removes DIR)
#   scripts/cluster.sh stores-up --dir DIR                      only PostgreSQL and Redis (tests)
#   scripts/cluster.sh stores-down --dir DIR [--purge]
#   scripts/cluster.sh replica-start N [--dir DIR]              (re)starts replica N of a cluster that is up
#   scripts/cluster.sh replica-stop N [--dir DIR] [--kill]      stops replica N (SIGTERM: it drains; --kill: SIGKILL)
#   scripts/cluster.sh status [--dir DIR]                       what runs, and each replica's /ready
#
# DIR/cluster.env then holds the addresses and keys (source it to use the operator's commands):
# OVERPRINT_CLUSTER (HAProxy's address), OVERPRINT_DATABASE, OVERPRINT_REDIS, OVERPRINT_SHARED_FOLDER
# and the OVERPRINT_*_KEY variables. --pin gives each replica its own cores (taskset).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
pg_bin=/usr/lib/postgresql/15/bin
server="$root/src/Overprint.Server/bin/Release/net10.0/overprint-server"

usage() { sed -n '2,18p' "$0" | sed 's/^# \{0,1\}//'; }
fail() { echo "error: $*" >&2; exit 1; }

command="${1:-}"
[ $# -gt 0 ] && shift
dir="" replicas=3 pin=0 purge=0 kill=0 number=""
while [ $# -gt 0 ]; do
  case "$1" in
    --dir) dir="$2"; shift 2 ;;
    --replicas) replicas="$2"; shift 2 ;;
    --pin) pin=1; shift ;;
    --purge) purge=1; shift ;;
    --kill) kill=1; shift ;;
    -h|--help) usage; exit 0 ;;
    [0-9]*) number="$1"; shift ;;
    *) echo "error: unknown option $1" >&2; usage >&2; exit 2 ;;
  esac
done
[[ "$replicas" =~ ^[1-9][0-9]?$ ]] || fail "--replicas takes a number from 1 to 99"

# Root runs the stores as the postgres user, in a folder that user can reach.
if [ "$(id -u)" -eq 0 ]; then
  service_user=postgres
  default_dir=/var/tmp/overprint-cluster
else
  service_user=""
  default_dir="${XDG_STATE_HOME:-$HOME/.local/state}/overprint/cluster"
fi
dir="$(mkdir -p "${dir:-$default_dir}" && cd "${dir:-$default_dir}" && pwd)"
env_file="$dir/cluster.env"

as_service() { if [ -n "$service_user" ]; then runuser -u "$service_user" -- "$@"; else "$@"; fi; }

# A port of 127.0.0.1 that nothing listens on (checked, then used at once).
free_port() {
  local port
  for _ in $(seq 1 200); do
    port=$((20000 + RANDOM % 40000))
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && ! grep -q "=$port\$" "$env_file" 2>/dev/null; then
      echo "$port"; return
    fi
  done
  fail "no free port found on 127.0.0.1"
}

secret() { head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n'; }

remember() { # name value: sets it in cluster.env
  touch "$env_file"
  grep -v "^export $1=" "$env_file" > "$env_file.new" || true
  echo "export $1=$2" >> "$env_file.new"
  mv "$env_file.new" "$env_file"
  chmod 600 "$env_file"
}

load() { [ -f "$env_file" ] && . "$env_file"; true; }

wait_for() { # what, seconds, command...
  local what="$1" seconds="$2"; shift 2
  for _ in $(seq 1 $((seconds * 10))); do
    if "$@" >/dev/null 2>&1; then return 0; fi
    sleep 0.1
  done
  fail "$what did not come up in ${seconds}s"
}

check_packages() {
  [ -x "$pg_bin/initdb" ] || fail "PostgreSQL 15 is not installed (Debian package postgresql-15; scripts/setup.sh installs it)"
  command -v redis-server >/dev/null || fail "Redis is not installed (Debian package redis-server; scripts/setup.sh installs it)"
}

stores_up() {
  check_packages
  load
  chmod 755 "$dir"
  mkdir -p "$dir/postgres" "$dir/redis"
  [ -n "$service_user" ] && chown "$service_user" "$dir/postgres" "$dir/redis"

  if [ ! -f "$dir/postgres/data/PG_VERSION" ]; then
    local password; password="$(secret)"
    as_service bash -c "umask 077; printf '%s\n' '$password' > '$dir/postgres/password'"
    as_service "$pg_bin/initdb" -D "$dir/postgres/data" -U overprint --auth=scram-sha-256 --pwfile="$dir/postgres/password" -E UTF8 >"$dir/postgres/initdb.log" 2>&1 \
      || fail "initdb failed; see $dir/postgres/initdb.log"
    remember PG_PASSWORD "$password"
    remember PG_PORT "$(free_port)"
    load
  fi
  # fsync off: a loopback cluster for tests and measurements, not for keeping data through a power loss.
  if ! as_service "$pg_bin/pg_ctl" -D "$dir/postgres/data" status >/dev/null 2>&1; then
    as_service "$pg_bin/pg_ctl" -D "$dir/postgres/data" -l "$dir/postgres/postgres.log" -w -t 30 \
      -o "-p $PG_PORT -c listen_addresses=127.0.0.1 -k $dir/postgres -c max_connections=200 -c fsync=off -c synchronous_commit=off" start >/dev/null \
      || fail "PostgreSQL did not start; see $dir/postgres/postgres.log"
  fi
  PGPASSWORD="$PG_PASSWORD" "$pg_bin/psql" -h 127.0.0.1 -p "$PG_PORT" -U overprint -d postgres -tAc "SELECT 1 FROM pg_database WHERE datname = 'overprint'" | grep -q 1 \
    || PGPASSWORD="$PG_PASSWORD" "$pg_bin/createdb" -h 127.0.0.1 -p "$PG_PORT" -U overprint overprint
  remember OVERPRINT_DATABASE "postgres://overprint:$PG_PASSWORD@127.0.0.1:$PG_PORT/overprint"

  if [ -z "${REDIS_PORT:-}" ]; then
    remember REDIS_PORT "$(free_port)"
    remember REDIS_PASSWORD "$(secret)"
    load
  fi
  if ! redis-cli -h 127.0.0.1 -p "$REDIS_PORT" -a "$REDIS_PASSWORD" --no-auth-warning ping 2>/dev/null | grep -q PONG; then
    as_service redis-server --bind 127.0.0.1 --port "$REDIS_PORT" --requirepass "$REDIS_PASSWORD" --dir "$dir/redis" \
      --daemonize yes --pidfile "$dir/redis/redis.pid" --logfile "$dir/redis/redis.log" --appendonly yes --save "" \
      || fail "Redis did not start; see $dir/redis/redis.log"
    wait_for Redis 10 bash -c "redis-cli -h 127.0.0.1 -p $REDIS_PORT -a $REDIS_PASSWORD --no-auth-warning ping | grep -q PONG"
  fi
  remember OVERPRINT_REDIS "127.0.0.1:$REDIS_PORT,password=$REDIS_PASSWORD"
  echo "PostgreSQL on 127.0.0.1:$PG_PORT, Redis on 127.0.0.1:$REDIS_PORT (folder $dir)"
}

stores_down() {
  load
  if [ -f "$dir/redis/redis.pid" ]; then
    kill "$(cat "$dir/redis/redis.pid")" 2>/dev/null || true
    rm -f "$dir/redis/redis.pid"
  fi
  if [ -f "$dir/postgres/data/postmaster.pid" ]; then
    as_service "$pg_bin/pg_ctl" -D "$dir/postgres/data" -m fast -w stop >/dev/null 2>&1 || true
  fi
}

replica_start() { # N
  local n="$1"; load
  if [ -f "$dir/replica-$n.pid" ] && kill -0 "$(cat "$dir/replica-$n.pid")" 2>/dev/null; then return 0; fi
  [ -x "$server" ] || fail "$server is not built; run dotnet build -c Release first"
  local port_var="REPLICA_${n}_PORT"
  [ -n "${!port_var:-}" ] || { remember "$port_var" "$(free_port)"; load; }
  local port="${!port_var}" cores=() wrapper=()
  if [ "$pin" -eq 1 ] || [ "${CLUSTER_PIN:-0}" -eq 1 ]; then
    local per=$(( $(nproc) / (replicas + 1) )); [ "$per" -ge 1 ] || per=1
    wrapper=(taskset -c "$(( (n - 1) * per ))-$(( n * per - 1 ))")
  fi
  mkdir -p "$dir/replica-$n" "$dir/shared"
  OVERPRINT_SHARED_FOLDER="$dir/shared" nohup "${wrapper[@]}" "$server" serve --services recognition --port "$port" \
    --data "$dir/replica-$n" --drain-delay 3 --database "$OVERPRINT_DATABASE" --redis "$OVERPRINT_REDIS" --shared-folder "$dir/shared" \
    >>"$dir/replica-$n.log" 2>&1 &
  echo $! > "$dir/replica-$n.pid"
  remember "REPLICA_${n}_PID" "$!"
}

replica_ready() { curl -fsS -o /dev/null "http://127.0.0.1:$1/ready"; }

replica_stop() { # N
  local n="$1" pidfile="$dir/replica-$1.pid"
  [ -f "$pidfile" ] || return 0
  local pid; pid="$(cat "$pidfile")"
  if kill -0 "$pid" 2>/dev/null; then
    if [ "$kill" -eq 1 ]; then kill -KILL "$pid"; else kill -TERM "$pid"; fi
    for _ in $(seq 1 300); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  fi
  rm -f "$pidfile"
}

haproxy_up() {
  local replica_conns=$(( $(nproc) / replicas )); [ "$replica_conns" -ge 2 ] || replica_conns=2
  command -v haproxy >/dev/null || fail "HAProxy is not installed (Debian package haproxy; scripts/setup.sh installs it)"
  load
  [ -n "${HAPROXY_PORT:-}" ] || { remember HAPROXY_PORT "$(free_port)"; load; }
  mkdir -p "$dir/haproxy"
  [ -n "$service_user" ] && chown "$service_user" "$dir/haproxy"
  {
    cat <<EOF
global
    maxconn 4096
    pidfile $dir/haproxy/haproxy.pid
defaults
    mode http
    timeout connect 2s
    timeout client 60s
    timeout server 60s
    timeout queue 30s
    timeout check 5s
    # A request is tried on another replica only when it was never answered: a connection refused, or closed
    # before any answer (a replica that had taken it then used its nonce, and the retry is refused as a replay).
    retries 3
    # Every retry goes to another replica (round robin), not back to the one that refused it.
    option redispatch 1
    retry-on conn-failure empty-response
frontend overprint
    bind 127.0.0.1:$HAPROXY_PORT
    default_backend replicas
backend replicas
    balance roundrobin
    option httpchk GET /ready
    http-check expect status 200
    # A replica takes as many queries at once as it has cores for; the rest wait here, not in its queue.
    # A refused connection takes a replica out at once, before its health check would.
    default-server inter 500ms fall 2 rise 2 maxconn $replica_conns observe layer4 error-limit 1 on-error mark-down
EOF
    for n in $(seq 1 "$replicas"); do
      local port_var="REPLICA_${n}_PORT"
      echo "    server replica-$n 127.0.0.1:${!port_var} check"
    done
  } > "$dir/haproxy/haproxy.cfg"
  haproxy -c -q -f "$dir/haproxy/haproxy.cfg" || fail "the HAProxy configuration in $dir/haproxy is refused"
  if [ -f "$dir/haproxy/haproxy.pid" ] && kill -0 "$(cat "$dir/haproxy/haproxy.pid")" 2>/dev/null; then
    kill "$(cat "$dir/haproxy/haproxy.pid")"
  fi
  as_service haproxy -D -f "$dir/haproxy/haproxy.cfg" || fail "HAProxy did not start"
  remember OVERPRINT_CLUSTER "http://127.0.0.1:$HAPROXY_PORT/"
}

keys() {
  load
  if [ -z "${OVERPRINT_SERVER_ACCESS_KEY:-}" ]; then
    remember OVERPRINT_SERVER_ACCESS_KEY "srv-$(secret | head -c 16)"
    remember OVERPRINT_SERVER_SECRET_KEY "$(secret)"
    remember OVERPRINT_CLIENT_ACCESS_KEY "cli-$(secret | head -c 16)"
    remember OVERPRINT_CLIENT_SECRET_KEY "$(secret)"
  fi
  load
  export OVERPRINT_SERVER_ACCESS_KEY OVERPRINT_SERVER_SECRET_KEY OVERPRINT_CLIENT_ACCESS_KEY OVERPRINT_CLIENT_SECRET_KEY
}

case "$command" in
  stores-up) stores_up ;;
  stores-down) stores_down; [ "$purge" -eq 1 ] && rm -rf "$dir"; true ;;
  up)
    stores_up
    keys
    remember CLUSTER_REPLICAS "$replicas"
    remember OVERPRINT_SHARED_FOLDER "$dir/shared"
    # The first replica trains the shared vocabulary if there is none yet; the others then read it.
    replica_start 1
    load
    wait_for "replica 1" 300 replica_ready "$REPLICA_1_PORT"
    for n in $(seq 2 "$replicas"); do replica_start "$n"; done
    load
    for n in $(seq 2 "$replicas"); do port_var="REPLICA_${n}_PORT"; wait_for "replica $n" 120 replica_ready "${!port_var}"; done
    haproxy_up
    load
    wait_for HAProxy 10 curl -fsS -o /dev/null "${OVERPRINT_CLUSTER}ready"
    echo "Cluster up: $replicas replicas behind HAProxy at $OVERPRINT_CLUSTER (source $env_file for its addresses and keys)"
    ;;
  down)
    load
    if [ -f "$dir/haproxy/haproxy.pid" ]; then kill "$(cat "$dir/haproxy/haproxy.pid")" 2>/dev/null || true; rm -f "$dir/haproxy/haproxy.pid"; fi
    for pidfile in "$dir"/replica-*.pid; do [ -e "$pidfile" ] || continue; n="${pidfile##*/replica-}"; replica_stop "${n%.pid}"; done
    stores_down
    [ "$purge" -eq 1 ] && rm -rf "$dir"
    echo "Cluster down${purge:+}"
    ;;
  replica-start)
    [ -n "$number" ] || fail "replica-start needs the replica's number"
    keys; load; replicas="${CLUSTER_REPLICAS:-$replicas}"
    replica_start "$number"; load
    port_var="REPLICA_${number}_PORT"; wait_for "replica $number" 120 replica_ready "${!port_var}"
    ;;
  replica-stop)
    [ -n "$number" ] || fail "replica-stop needs the replica's number"
    replica_stop "$number"
    ;;
  status)
    load
    for n in $(seq 1 "${CLUSTER_REPLICAS:-0}"); do
      port_var="REPLICA_${n}_PORT"
      echo "replica $n on ${!port_var:-?}: $(curl -sS "http://127.0.0.1:${!port_var:-0}/ready" 2>&1 || true)"
    done
    echo "HAProxy: ${OVERPRINT_CLUSTER:-not up}"
    ;;
  ""|-h|--help|help) usage ;;
  *) echo "error: unknown command $command" >&2; usage >&2; exit 2 ;;
esac
