#!/usr/bin/env bash
# Two desktop processes search a PvP 1v1 against one room server (src/Server), optionally through
# the lossy UDP relay (tools/UdpProxy), play with --autoplay, and must print the same "match over"
# line (winner and reason; the seconds may differ by one on a lossy path). Usage:
# tools/two-process-match.sh [--lossy] [--drop] [SECONDS]   (SECONDS: the first player's cap)
set -euo pipefail
cd "$(dirname "$0")/.."
lossy=0; drop=0
if [[ "${1:-}" == "--lossy" ]]; then lossy=1; shift; fi
# --drop: the second process stops answering for 9 s half a minute in (its connection times out), then goes on.
if [[ "${1:-}" == "--drop" ]]; then drop=1; shift; fi
cap="${1:-60}"
out="$(mktemp -d)"
dotnet build Arena.slnx -c Release -v q -nologo > "$out/build.log"
bin() { echo "$1/bin/Release/net10.0/$2"; }
server="$(bin src/Server ArenaServer)"; desktop="$(bin src/Desktop Arena)"; proxy="$(bin tools/UdpProxy UdpProxy)"
port=$(( 20000 + RANDOM % 20000 ))
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; }
trap cleanup EXIT
ARENA_Backend__Enabled=false "$server" --port "$port" > "$out/server.log" 2>&1 & pids+=($!)
rooms="127.0.0.1:$port"
if (( lossy )); then
  front=$(( port + 1 ))
  "$proxy" --listen "$front" --to "127.0.0.1:$port" --loss 10 --delay 75 --seed 7 > "$out/proxy.log" 2>&1 & pids+=($!)
  rooms="127.0.0.1:$front"
fi
sleep 2
"$desktop" --headless --autoplay --queue pvp:1v1 --rooms "$rooms" --data "$out/a" --seconds "$cap" --speed "${SPEED:-2}" > "$out/a.log" 2>&1 & a=$!
sleep 1
"$desktop" --headless --autoplay --queue pvp:1v1 --rooms "$rooms" --data "$out/b" --seconds $(( cap + 60 )) --speed "${SPEED:-2}" > "$out/b.log" 2>&1 & b=$!
if (( drop )); then sleep 30; kill -STOP "$b"; sleep 9; kill -CONT "$b"; fi
wait "$a" || true; wait "$b" || true
(( lossy )) && { kill -INT "${pids[1]}" 2>/dev/null || true; sleep 1; tail -n 1 "$out/proxy.log"; }
la="$(grep '^match over' "$out/a.log" || echo 'a: no line')"; lb="$(grep '^match over' "$out/b.log" || echo 'b: no line')"
echo "a: $la"; echo "b: $lb"; echo "logs in $out"
# Winner and reason must agree; the seconds are each peer's own match clock, which a resent start or
# finish (lost datagrams) can move by a second.
[[ "${la%, after*}" == "${lb%, after*}" && "$la" == "match over: winner"* ]]
