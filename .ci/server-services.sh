#!/usr/bin/env bash
# PostgreSQL and Redis on loopback for the server's database and scale-out tests.
# Meant to be sourced by .ci/run before `dotnet test`:   source .ci/server-services.sh
# It installs what is missing (Debian packages), starts a private PostgreSQL cluster and a Redis
# with fresh random passwords, each on a free loopback port (or PORTEMINA_PG_PORT / PORTEMINA_REDIS_PORT),
# and exports PORTEMINA_TEST_PG and PORTEMINA_TEST_REDIS.
# Running it again reuses the services it started in the same folder (PORTEMINA_SERVICES_DIR, default
# /tmp/portemina-ci-services), on their ports; another folder gets services and ports of its own.
# They are left running; stop them with:   bash .ci/server-services.sh stop

source "$(dirname "${BASH_SOURCE[0]}")/apt.sh"

# A loopback port that nothing listens on now, below the range the system hands out for outgoing links.
portemina_free_port() {
  local port _
  for _ in $(seq 1 100); do
    port=$((20000 + RANDOM % 12000))
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null || { echo "$port"; return 0; }
  done
  echo "server-services: no free loopback port found" >&2
  return 1
}

portemina_services_start() {
  local root="${PORTEMINA_SERVICES_DIR:-/tmp/portemina-ci-services}"
  local missing=()
  ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || missing+=(postgresql)
  command -v redis-server >/dev/null 2>&1 || missing+=(redis-server)
  if [ "${#missing[@]}" -gt 0 ]; then
    echo "server-services: installing ${missing[*]}"
    apt_install "${missing[@]}" || return 1
  fi
  local pgbin
  pgbin="$(dirname "$(ls -d /usr/lib/postgresql/*/bin/initdb | sort -V | tail -n 1)")"

  mkdir -p "$root"
  chmod 755 "$root"
  # two runs sharing the folder start its services once (the services themselves must not inherit the lock)
  local lock
  exec {lock}>>"$root/start.lock"
  flock -w 300 "$lock" || { echo "server-services: $root is busy"; exec {lock}>&-; return 1; }
  portemina_services_start_locked "$root" "$pgbin"
  local status=$?
  exec {lock}>&-
  return $status
}

portemina_services_start_locked() {
  local root="$1" pgbin="$2" pg_port="" redis_port="" try
  local secrets="$root/secrets"
  if [ ! -f "$secrets" ]; then
    (umask 077; printf 'PG_PASSWORD=%s\nREDIS_PASSWORD=%s\n' \
      "$(head -c 18 /dev/urandom | od -An -tx1 | tr -d ' \n')" \
      "$(head -c 18 /dev/urandom | od -An -tx1 | tr -d ' \n')" > "$secrets")
  fi
  local PG_PASSWORD REDIS_PASSWORD
  PG_PASSWORD="$(sed -n 's/^PG_PASSWORD=//p' "$secrets")"
  REDIS_PASSWORD="$(sed -n 's/^REDIS_PASSWORD=//p' "$secrets")"

  # PostgreSQL: a cluster of our own, owned by the postgres user (it will not run as root),
  # listening on 127.0.0.1 only, with its socket in our folder.
  local pgdata="$root/pgdata" pgsock="$root/pgsock" pglog="$root/pglog/postgres.log"
  mkdir -p "$pgsock" "$root/pglog"
  chown postgres:postgres "$pgsock" "$root/pglog"
  if [ ! -s "$pgdata/PG_VERSION" ]; then
    mkdir -p "$pgdata"
    chown postgres:postgres "$pgdata"
    runuser -u postgres -- "$pgbin/initdb" -D "$pgdata" --auth-local=trust --auth-host=scram-sha-256 \
      --username=postgres --encoding=UTF8 >"$root/initdb.log" 2>&1 || { cat "$root/initdb.log"; return 1; }
  fi
  if runuser -u postgres -- "$pgbin/pg_ctl" -D "$pgdata" status >/dev/null 2>&1; then
    pg_port="$(sed -n 4p "$pgdata/postmaster.pid")"
  else
    for try in 1 2 3; do
      pg_port="${PORTEMINA_PG_PORT:-$(portemina_free_port)}" || return 1
      runuser -u postgres -- "$pgbin/pg_ctl" -D "$pgdata" -l "$pglog" -w -t 60 \
        -o "-c listen_addresses=127.0.0.1 -p $pg_port -k $pgsock" start >/dev/null {lock}>&- && break
      # taken between the look and the start, or a fixed port in use: a fixed port is not tried again
      if [ "$try" = 3 ] || [ -n "${PORTEMINA_PG_PORT:-}" ]; then cat "$pglog"; return 1; fi
    done
  fi
  local psql=(runuser -u postgres -- "$pgbin/psql" -h "$pgsock" -p "$pg_port" -U postgres -v ON_ERROR_STOP=1 -qtA)
  if [ "$("${psql[@]}" -c "SELECT 1 FROM pg_roles WHERE rolname = 'portemina_test'")" != "1" ]; then
    "${psql[@]}" -c "CREATE ROLE portemina_test LOGIN PASSWORD '$PG_PASSWORD'" >/dev/null || return 1
  fi
  if [ "$("${psql[@]}" -c "SELECT 1 FROM pg_database WHERE datname = 'portemina_test'")" != "1" ]; then
    "${psql[@]}" -c "CREATE DATABASE portemina_test OWNER portemina_test" >/dev/null || return 1
  fi

  # Redis: loopback only, nothing written to disk.
  redis_up() { redis-cli -h 127.0.0.1 -p "$redis_port" --no-auth-warning -a "$REDIS_PASSWORD" ping 2>/dev/null | grep -q PONG; }
  [ -f "$root/redis.conf" ] && redis_port="$(sed -n 's/^port //p' "$root/redis.conf")"
  if [ -z "$redis_port" ] || ! redis_up; then
    for try in 1 2 3; do
      redis_port="${PORTEMINA_REDIS_PORT:-$(portemina_free_port)}" || return 1
      (umask 077; printf 'bind 127.0.0.1\nport %s\nrequirepass %s\nsave ""\nappendonly no\ndaemonize yes\npidfile %s\nlogfile %s\n' \
        "$redis_port" "$REDIS_PASSWORD" "$root/redis.pid" "$root/redis.log" > "$root/redis.conf")
      if redis-server "$root/redis.conf" {lock}>&-; then
        local i
        for i in $(seq 1 50); do
          redis_up && break
          sleep 0.2
        done
        redis_up && break
      fi
      if [ "$try" = 3 ] || [ -n "${PORTEMINA_REDIS_PORT:-}" ]; then cat "$root/redis.log"; return 1; fi
    done
  fi

  export PORTEMINA_TEST_PG="Host=127.0.0.1;Port=$pg_port;Database=portemina_test;Username=portemina_test;Password=$PG_PASSWORD"
  export PORTEMINA_TEST_REDIS="127.0.0.1:$redis_port,password=$REDIS_PASSWORD"
  echo "server-services: PORTEMINA_TEST_PG=Host=127.0.0.1;Port=$pg_port;Database=portemina_test;Username=portemina_test;Password=***"
  echo "server-services: PORTEMINA_TEST_REDIS=127.0.0.1:$redis_port,password=***"
}

portemina_services_stop() {
  local root="${PORTEMINA_SERVICES_DIR:-/tmp/portemina-ci-services}" pgbin
  pgbin="$(dirname "$(ls -d /usr/lib/postgresql/*/bin/initdb 2>/dev/null | sort -V | tail -n 1)")"
  [ -d "$root/pgdata" ] && runuser -u postgres -- "$pgbin/pg_ctl" -D "$root/pgdata" -m fast stop >/dev/null 2>&1
  [ -f "$root/redis.pid" ] && kill "$(cat "$root/redis.pid")" 2>/dev/null
  return 0
}

if [ "${BASH_SOURCE[0]}" = "$0" ] && [ "${1:-}" = stop ]; then
  portemina_services_stop
elif [ "${BASH_SOURCE[0]}" = "$0" ] && [ -n "${1:-}" ]; then
  echo "usage: source .ci/server-services.sh   (start, or reuse, and export the addresses)" >&2
  echo "       bash .ci/server-services.sh stop" >&2
  exit 2
else
  portemina_services_start
fi
