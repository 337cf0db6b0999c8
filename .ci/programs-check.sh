#!/usr/bin/env bash
# The two programs as a user meets them: bad options, bad data folders, a malformed map, no display,
# a port in use, two copies at once, Ctrl+C. Each must end in one clear line (or run on), never in a
# stack trace. Runs the Release build; prints "ok - ..." or "FAIL - ..." per check and closes with
# "programs: N passed, N failed, N skipped".
set -u
cd "$(dirname "$0")/.."
desktop=src/Desktop/bin/Release/net10.0/Arena.dll
server=src/Server/bin/Release/net10.0/ArenaServer.dll
for f in "$desktop" "$server"; do
  [ -f "$f" ] || { echo "FAIL - $f is not built"; echo "programs: 0 passed, 1 failed"; exit 1; }
done
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
work=$(mktemp -d /tmp/arena-programs.XXXXXX)
pids=()
trap 'for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done; rm -rf "$work"' EXIT
passed=0; failed=0; skipped=0
has_xvfb=0; command -v xvfb-run >/dev/null && has_xvfb=1

ok() { passed=$((passed + 1)); echo "ok - $1"; }
fail() { failed=$((failed + 1)); echo "FAIL - $1"; sed 's/^/    | /' "$work/out" | head -20; }
skip() { skipped=$((skipped + $2)); echo "skip - $1 ($2 checks)"; }

# run NAME EXPECTED-EXIT COMMAND...: the output goes to $work/out.
run() {
  local name=$1 want=$2; shift 2
  "$@" >"$work/out" 2>&1 </dev/null
  judge "$name" "$want" $?
}
judge() {
  local name=$1 want=$2 rc=$3
  if [ "$rc" -ne "$want" ]; then fail "$name: exit $rc, wanted $want"; return 1; fi
  if grep -qE '^\s+at |Unhandled exception|Segmentation fault' "$work/out"; then fail "$name: a stack trace"; return 1; fi
  return 0
}
# run_window NAME EXPECTED-EXIT COMMAND...: as run; on a machine where several virtual screens
# start at once, one now and then goes away under a program that had found it (xvfb-run -a picks
# display numbers racily); the program then cannot open its window (or, in the window library,
# crashes: exit 139). That is not what these checks are about, so such a run is tried once more, and said.
# A command that changes what it runs on sets it up again itself.
crashed_opening() { [ "$1" -eq 139 ] || { [ "$1" -eq 2 ] && grep -q 'the window could not be opened' "$2"; }; }
run_window() {
  local name=$1 want=$2 rc; shift 2
  "$@" >"$work/out" 2>&1 </dev/null
  rc=$?
  if crashed_opening "$rc" "$work/out"; then
    echo "note - $name: the window could not be opened (exit $rc); trying once more"
    "$@" >"$work/out" 2>&1 </dev/null
    rc=$?
  fi
  judge "$name" "$want" "$rc"
}
# says NAME TEXT: the output holds TEXT.
says() { if grep -qF -- "$2" "$work/out"; then ok "$1"; else fail "$1: no \"$2\""; fi; }
lines() { grep -c . "$work/out"; }
# in_window COMMAND...: under a virtual screen of its own, with the command's own exit status
# (xvfb-run's is now and then that of its clean-up).
in_window() { in_screen 1024x1024 "$@"; }
in_screen() {
  local size=$1; shift
  rm -f "$work/rc"
  xvfb-run -a -s "-screen 0 ${size}x24" bash -c '"$@"; echo $? >"$0"' "$work/rc" "$@"
  [ -s "$work/rc" ] && return "$(cat "$work/rc")"
  return 99
}

# ----- the command line -----
run "desktop: unknown option" 2 dotnet "$desktop" --headless --fulscreen && says "desktop: unknown option named with a hint" "unknown option --fulscreen; see --help"
run "desktop: bad value" 2 dotnet "$desktop" --headless --frames zero && says "desktop: bad value named" "--frames needs a whole number"
run "desktop: stray word" 2 dotnet "$desktop" --headless later && says "desktop: stray word named" "unexpected argument \"later\""
run "desktop: help" 0 dotnet "$desktop" --help && says "desktop: help lists the data folder option" "--data DIR"
run "server: unknown option" 2 dotnet "$server" --prot 5055 && says "server: unknown option named" "unknown option --prot; see --help"
run "server: unknown setting" 2 dotnet "$server" --Backend:DataFolder=x && says "server: unknown setting named" "unknown setting --Backend:DataFolder"
run "server: bad port" 2 dotnet "$server" --port 70000 && says "server: bad port named" "--port needs a whole number from 0 to 65535"
run "server: help" 0 dotnet "$server" --help && says "server: help spells the settings" "--Backend:DataDirectory=DIR"
run "server: probe without a port" 2 dotnet "$server" --probe localhost && says "server: probe address named" "--probe needs HOST:PORT"

# ----- no display -----
run "desktop: no display" 2 env -u DISPLAY -u WAYLAND_DISPLAY dotnet "$desktop" --data "$work/nodisplay" && says "desktop: no display said" "no display found"
run "desktop: a display that is not there" 2 env DISPLAY=:977 dotnet "$desktop" --data "$work/nodisplay" && says "desktop: a missing display said" "no display found"

# ----- a malformed map -----
mkdir -p "$work/bin"
cp -r "$(dirname "$desktop")"/. "$work/bin/"
sed 's/"teams"/"teamz"/' content/maps/ValleyPVE.json >"$work/bin/maps/ValleyPVE.json"
run "desktop: malformed map" 2 dotnet "$work/bin/Arena.dll" --headless --frames 5 --data "$work/map" \
  && { [ "$(lines)" -eq 1 ] && says "desktop: malformed map in one line" "unknown field \"teamz\" at line" || fail "desktop: malformed map in one line"; }
sed 's/"teams"/"teamz"/' content/maps/ValleyPVE.json >"$work/draft.json"
run "desktop: malformed map file by its path" 2 dotnet "$desktop" --headless --frames 5 --data "$work/map" --scene "$work/draft.json" \
  && says "desktop: malformed map file said" "unknown field \"teamz\" at line"
cp content/maps/TestLane.json "$work/draft.json"
run "desktop: a map file by its path opens" 0 dotnet "$desktop" --headless --frames 30 --data "$work/map" --scene "$work/draft.json" && ok "desktop: a map file by its path opens"
rm -rf "$work/bin"

# ----- the tutorials, played by the autopilot -----
for n in 1 2 3; do
  run "desktop: tutorial $n by the autopilot" 0 dotnet "$desktop" --headless --tutorial "$n" --autopilot && says "desktop: tutorial $n completes" "tutorial $n complete"
done

# ----- data folders -----
touch "$work/a-file"
if [ "$(id -u)" = 0 ]; then unwritable=/proc/arena-data; else mkdir -p "$work/ro"; chmod 555 "$work/ro"; unwritable=$work/ro/data; fi
run "desktop headless: data folder is a file" 0 dotnet "$desktop" --headless --frames 3 --data "$work/a-file" && says "desktop headless: data folder warning" "cannot be used: it is a file"
if [ "$has_xvfb" = 1 ]; then
  run_window "desktop: data folder is a file" 2 in_window dotnet "$desktop" --frames 3 --data "$work/a-file" && says "desktop: data folder is a file said with a way forward" "choose another with --data DIR, or play with --offline"
  run_window "desktop: data folder cannot be written" 2 in_window dotnet "$desktop" --frames 3 --data "$unwritable" && says "desktop: unwritable data folder said" "the data folder $unwritable cannot be used"
  run_window "desktop offline: data folder cannot be written" 0 in_window dotnet "$desktop" --frames 3 --offline --data "$unwritable" && says "desktop offline: unwritable data folder warns" "will not be saved"
  damaged() {
    rm -rf "$work/damaged"; mkdir -p "$work/damaged/backend"
    head -c 8192 /dev/urandom >"$work/damaged/backend/live.db"
    in_window dotnet "$desktop" --frames 240 --data "$work/damaged"
  }
  run_window "desktop: damaged live.db" 0 damaged && says "desktop: damaged live.db moved aside" "live.db was damaged"
  ls "$work"/damaged/backend/live.db.damaged-* >/dev/null 2>&1 && ok "desktop: the damaged file is kept" || fail "desktop: the damaged file is kept"

  # Full screen fills the screen's height, letterboxed (9 : 19.5 of 1024 rows is 473 columns).
  run_window "desktop: full screen" 0 in_screen 1280x1024 dotnet "$desktop" --scene gallery --offline --fullscreen --screenshot "$work/full.png" --frames 30 --data "$work/full" \
    && says "desktop: full screen fills the screen" "(473 × 1024)"
  # Without a sound card the sound library's own complaints stay out of the console.
  if grep -qE '^ALSA lib|WARNING: AUDIO' "$work/out"; then fail "desktop: the sound library's lines stay out"; else ok "desktop: the sound library's lines stay out"; fi

  # Ctrl+C and a termination signal close the window as closing it does.
  for sig in INT TERM; do
    run_window "desktop: SIG$sig" 0 in_window timeout --preserve-status -k 30 -s "$sig" 8 dotnet "$desktop" --data "$work/signal" \
      && { ls "$work"/signal/backend/*-wal >/dev/null 2>&1 && fail "desktop: SIG$sig left the databases open" || ok "desktop: SIG$sig closes cleanly"; }
  done
else
  skip "window checks: xvfb-run is not installed" 9
fi

# ----- the server -----
free_port() { python3 -c 'import socket,sys; s=socket.socket(socket.AF_INET, getattr(socket, sys.argv[1])); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])' "$1"; }
hold_port() { python3 -c 'import socket,sys,time; s=socket.socket(socket.AF_INET, getattr(socket, sys.argv[1])); s.setsockopt(socket.SOL_SOCKET, socket.SO_REUSEADDR, 0); s.bind(("127.0.0.1", int(sys.argv[2]))); (s.listen() if sys.argv[1]=="SOCK_STREAM" else None); time.sleep(60)' "$1" "$2" & pids+=($!); sleep 0.5; }
if command -v python3 >/dev/null; then
  tcp=$(free_port SOCK_STREAM); hold_port SOCK_STREAM "$tcp"
  run "server: web port in use" 2 dotnet "$server" --port 0 --Backend:DataDirectory="$work/srv" --Backend:Urls="http://127.0.0.1:$tcp" \
    && { [ "$(lines)" -eq 1 ] && says "server: web port in use in one line" "address already in use" || fail "server: web port in use in one line"; }
  udp=$(free_port SOCK_DGRAM); hold_port SOCK_DGRAM "$udp"
  run "server: room port in use" 2 dotnet "$server" --port "$udp" --Backend:Enabled=false \
    && { [ "$(lines)" -eq 1 ] && says "server: room port in use in one line" "cannot listen on 127.0.0.1:$udp" || fail "server: room port in use in one line"; }
else
  skip "server port checks: python3 is not installed" 2
fi
# Two servers at once on one fresh data folder, each on free ports; both start, both stop on SIGTERM.
# (The desktop program starts the same backend the same way; two windows at once are left out, as
# the window library's crash while opening on a busy virtual screen makes them a lottery.)
for n in 1 2; do
  dotnet "$server" --port 0 --Backend:DataDirectory="$work/shared" --Backend:Urls=http://127.0.0.1:0 >"$work/srv$n" 2>&1 </dev/null & pids+=($!)
done
for _ in $(seq 1 100); do
  [ "$(cat "$work/srv1" "$work/srv2" | grep -c 'room server listening on 127.0.0.1:')" -ge 2 ] && break
  sleep 0.2
done
kill -TERM "${pids[-1]}" "${pids[-2]}" 2>/dev/null
wait "${pids[-1]}"; r2=$?; wait "${pids[-2]}"; r1=$?
cat "$work/srv1" "$work/srv2" >"$work/out"
if [ "$r1" -eq 0 ] && [ "$r2" -eq 0 ] && [ "$(grep -c '^Arena backend: ' "$work/out")" -eq 2 ] && [ "$(grep -c '^room server listening on 127.0.0.1:' "$work/out")" -eq 2 ]; then
  ok "server: two at once on a fresh data folder, both listening, both stopped by SIGTERM"
else
  fail "server: two at once on a fresh data folder (exit $r1 and $r2)"
fi

echo "programs: $passed passed, $failed failed, $skipped skipped"
[ "$failed" -eq 0 ]
