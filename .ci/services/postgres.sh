# PostgreSQL on loopback for the backend tests: a throw-away cluster with a random password and
# port, exported as ARENA_TEST_PG and stopped when .ci/run ends. Without PostgreSQL the tests skip
# their PostgreSQL cases.
arena_pg_start() {
  local bin user dir port pw attempt run
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
  if [ -z "$bin" ] || [ ! -x "$bin/pg_ctl" ]; then
    echo "postgres: not installed, PostgreSQL tests will be skipped"
    return 0
  fi
  user=$(id -un)
  run=()
  if [ "$(id -u)" = 0 ]; then
    id postgres >/dev/null 2>&1 || { echo "postgres: no postgres user, PostgreSQL tests will be skipped"; return 0; }
    user=postgres
    run=(runuser -u postgres --)
  fi
  dir=$(mktemp -d /tmp/arena-pg.XXXXXX)
  chown "$user" "$dir"
  chmod 700 "$dir"
  pw=$(head -c 18 /dev/urandom | base64 | tr -d '+/=')
  printf '%s\n' "$pw" > "$dir/pw"
  chown "$user" "$dir/pw"
  if ! "${run[@]}" "$bin/initdb" -D "$dir/data" -U arena --pwfile="$dir/pw" --auth=scram-sha-256 -E UTF8 --locale=C.UTF-8 >"$dir/initdb.log" 2>&1; then
    echo "postgres: initdb failed, PostgreSQL tests will be skipped"; tail -5 "$dir/initdb.log"
    rm -rf "$dir"; return 0
  fi
  rm -f "$dir/pw"
  for attempt in 1 2 3 4 5; do
    port=$((20000 + RANDOM % 20000))
    if "${run[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 30 \
         -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c max_connections=300 -c fsync=off" start >/dev/null 2>&1; then
      export ARENA_TEST_PG="Host=127.0.0.1;Port=$port;Username=arena;Password=$pw;Database=postgres"
      cleanup+=("${run[*]} $bin/pg_ctl -D $dir/data -m fast stop >/dev/null 2>&1; rm -rf $dir")
      echo "postgres: listening on 127.0.0.1:$port"
      return 0
    fi
  done
  echo "postgres: could not start, PostgreSQL tests will be skipped"; tail -5 "$dir/server.log" 2>/dev/null
  rm -rf "$dir"
}
arena_pg_start
