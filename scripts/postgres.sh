#!/usr/bin/env bash
# A throw-away PostgreSQL server for the tests: a fresh cluster in a temporary folder, on a free
# loopback port, with fsync off (its data is not worth keeping).
#
#   eval "$(bash scripts/postgres.sh start)"   starts one and sets QUINDLE_TEST_POSTGRES (an admin
#                                              connection string) and QUINDLE_POSTGRES_DIR
#   bash scripts/postgres.sh stop [DIR]        stops it and deletes its folder (DIR or $QUINDLE_POSTGRES_DIR);
#                                              any folder that start did not make is refused (exit 2)
#
# PostgreSQL is installed with apt-get when initdb or pg_ctl cannot be found. It refuses to run as
# root, so as root the server runs as the "postgres" user (created when missing).
# Progress goes to stderr; stdout carries only the export lines.
set -uo pipefail

say() { echo "postgres.sh: $*" >&2; }

# The mark that start leaves in each folder it makes; stop deletes nothing without it.
MARK=.quindle-postgres
MARK_TEXT="a throw-away cluster made by scripts/postgres.sh start"

find_bin() {
  local dir
  if command -v initdb >/dev/null 2>&1 && command -v pg_ctl >/dev/null 2>&1; then
    dirname "$(readlink -f "$(command -v pg_ctl)")"
    return 0
  fi
  dir=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
  if [ -n "$dir" ] && [ -x "$dir/initdb" ] && [ -x "$dir/pg_ctl" ]; then
    echo "$dir"
    return 0
  fi
  return 1
}

install_postgres() {
  if [ "$(id -u)" -ne 0 ]; then
    say "initdb/pg_ctl not found and not root: install PostgreSQL (Debian: apt-get install postgresql)"
    return 1
  fi
  say "installing PostgreSQL with apt-get"
  # The package would otherwise create and start a cluster of its own on port 5432.
  if [ ! -e /etc/postgresql-common/createcluster.conf ]; then
    mkdir -p /etc/postgresql-common
    echo "create_main_cluster = false" >/etc/postgresql-common/createcluster.conf
  fi
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >&2 || return 1
  apt-get install -y -qq -o Dpkg::Options::=--force-confold postgresql >&2 || return 1
}

# Runs a command as the cluster's owner: ourselves, or "postgres" when we are root.
as_owner() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

start() {
  local bin dir port password i
  if ! bin=$(find_bin); then
    install_postgres || { say "could not install PostgreSQL"; return 1; }
    bin=$(find_bin) || { say "PostgreSQL installed, but initdb/pg_ctl not found"; return 1; }
  fi
  if [ "$(id -u)" -eq 0 ] && ! id postgres >/dev/null 2>&1; then
    useradd --system --no-create-home --shell /usr/sbin/nologin postgres || { say "could not create the postgres user"; return 1; }
  fi

  # As root, under /tmp: the postgres user may not reach root's own TMPDIR.
  if [ "$(id -u)" -eq 0 ]; then dir=$(mktemp -d /tmp/quindle-postgres.XXXXXX) || return 1
  else dir=$(mktemp -d "${TMPDIR:-/tmp}/quindle-postgres.XXXXXX") || return 1; fi
  chmod 700 "$dir"
  echo "$MARK_TEXT" >"$dir/$MARK"
  [ "$(id -u)" -eq 0 ] && chown postgres: "$dir"
  password=$(head -c 18 /dev/urandom | base64 | tr -d '/+=')
  echo "$password" >"$dir/pwfile"
  [ "$(id -u)" -eq 0 ] && chown postgres: "$dir/pwfile"

  # The C locale: text compares byte by byte, the same as SQLite.
  if ! as_owner "$bin/initdb" -D "$dir/data" -U postgres --pwfile="$dir/pwfile" --auth=scram-sha-256 \
      --locale=C --encoding=UTF8 --no-sync >"$dir/initdb.log" 2>&1; then
    say "initdb failed:"; cat "$dir/initdb.log" >&2
    rm -rf "$dir"
    return 1
  fi
  rm -f "$dir/pwfile"

  for i in 1 2 3 4 5 6 7 8; do
    port=$((20000 + RANDOM % 40000))
    # Something answers there already: try another.
    if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then continue; fi
    if as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 start \
        -o "-c listen_addresses=127.0.0.1 -c port=$port -c unix_socket_directories='$dir' -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=400 -c shared_buffers=64MB" \
        >/dev/null 2>&1; then
      say "PostgreSQL $("$bin/postgres" -V | awk '{print $3}') on 127.0.0.1:$port, folder $dir"
      echo "export QUINDLE_TEST_POSTGRES='Host=127.0.0.1;Port=$port;Username=postgres;Password=$password;Database=postgres'"
      echo "export QUINDLE_POSTGRES_DIR='$dir'"
      return 0
    fi
  done
  say "PostgreSQL did not start:"; tail -20 "$dir/server.log" >&2 2>/dev/null
  rm -rf "$dir"
  return 1
}

# Whether DIR is a folder that start made: its name, its mark, and nothing in it that start did not put there.
made_here() {
  local dir=$1 entry
  case "$(basename "$dir")" in quindle-postgres.??????) ;; *) return 1 ;; esac
  [ ! -L "$dir" ] && [ -f "$dir/$MARK" ] && [ "$(cat "$dir/$MARK" 2>/dev/null)" = "$MARK_TEXT" ] || return 1
  for entry in "$dir"/* "$dir"/.[!.]*; do
    [ -e "$entry" ] || [ -L "$entry" ] || continue
    case "$(basename "$entry")" in
      "$MARK" | data | pwfile | initdb.log | server.log | .s.PGSQL.* ) ;;
      *) return 1 ;;
    esac
  done
}

stop() {
  local dir=${1:-${QUINDLE_POSTGRES_DIR:-}} bin
  if [ -z "$dir" ]; then say "stop: no folder given and QUINDLE_POSTGRES_DIR is not set"; return 2; fi
  # Gone already: nothing to stop.
  [ -e "$dir" ] || [ -L "$dir" ] || return 0
  if ! made_here "$dir"; then
    say "stop: $dir is not a cluster folder that postgres.sh start made; nothing stopped or deleted"
    return 2
  fi
  if [ -d "$dir/data" ] && bin=$(find_bin); then
    as_owner "$bin/pg_ctl" -D "$dir/data" -m immediate -w stop >/dev/null 2>&1
  fi
  rm -rf "$dir"
}

case "${1:-}" in
  start) start ;;
  stop) stop "${2:-}" ;;
  *) echo "usage: $0 start | stop [DIR]" >&2; exit 2 ;;
esac
