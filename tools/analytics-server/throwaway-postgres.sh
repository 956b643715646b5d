#!/usr/bin/env bash
# A throw-away PostgreSQL cluster for tests and load runs, in a folder of its own, on a free loopback port.
#
#   throwaway-postgres.sh start DIR   creates DIR, starts the cluster there and prints its connection string
#   throwaway-postgres.sh stop DIR    stops the cluster and deletes DIR
#
# It uses the installed server (Debian's postgresql package); it never touches a system cluster.
# PostgreSQL refuses to run as root, so under root the cluster belongs to the `postgres` system user
# (created by the package; made here if missing). Only loopback TCP is opened, with a random password.
set -euo pipefail

usage() { echo "usage: $0 start|stop DIR" >&2; exit 64; }
[ $# -eq 2 ] || usage
cmd="$1"
dir="$2"

bindir=""
for candidate in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
  if [ -x "$candidate/initdb" ] && [ -x "$candidate/pg_ctl" ]; then bindir="$candidate"; break; fi
done
if [ -z "$bindir" ]; then
  echo "throwaway-postgres: no PostgreSQL server installed (apt-get install postgresql)" >&2
  exit 69
fi

as_owner() {
  if [ "$(id -u)" -eq 0 ]; then
    runuser -u postgres -- "$@"
  else
    "$@"
  fi
}

case "$cmd" in
  start)
    if [ "$(id -u)" -eq 0 ] && ! id postgres >/dev/null 2>&1; then
      useradd --system --home-dir /nonexistent --shell /usr/sbin/nologin postgres
    fi
    mkdir -p "$dir"
    dir="$(cd "$dir" && pwd)"
    [ "$(id -u)" -eq 0 ] && chown postgres "$dir"
    chmod 700 "$dir"
    if ! as_owner test -w "$dir"; then
      echo "throwaway-postgres: $dir is out of reach of the postgres user (its parent folders must be traversable)" >&2
      exit 77
    fi
    password="$(head -c 18 /dev/urandom | base64 | tr -d '+/=')"
    as_owner bash -c "umask 077; printf '%s\n' '$password' > '$dir/pwfile'"
    as_owner "$bindir/initdb" -D "$dir/data" -U postgres --pwfile="$dir/pwfile" --auth=scram-sha-256 \
      --encoding=UTF8 --locale=C.UTF-8 >"$dir/initdb.log" 2>&1 \
      || { echo "throwaway-postgres: initdb failed:" >&2; tail -5 "$dir/initdb.log" >&2; exit 70; }
    rm -f "$dir/pwfile"
    # A few random ports in the dynamic range; a port already taken makes the start fail and the next is tried.
    for _ in 1 2 3 4 5 6 7 8; do
      port=$(( 20000 + (RANDOM * 32768 + RANDOM) % 40000 ))
      if as_owner "$bindir/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 30 \
           -o "-c listen_addresses=127.0.0.1 -c port=$port -c unix_socket_directories='$dir' -c max_connections=400" \
           start >/dev/null 2>&1; then
        echo "$port" > "$dir/port"
        echo "Host=127.0.0.1;Port=$port;Username=postgres;Password=$password;Database=postgres"
        exit 0
      fi
    done
    echo "throwaway-postgres: the server did not start:" >&2
    tail -5 "$dir/server.log" >&2 || true
    exit 70
    ;;
  stop)
    if [ -d "$dir/data" ]; then
      as_owner "$bindir/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null 2>&1 || true
    fi
    rm -rf "$dir"
    ;;
  *) usage ;;
esac
