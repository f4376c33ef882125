#!/usr/bin/env bash
# Three realtime servers in one cluster on this machine (localhost clustering: the first is the primary, each keeps
# its own SQLite file), loaded by three load processes, each spreading its rooms' clients over all three servers.
# The load processes play together once all are seated. Prints each server's resident memory before the clients,
# with them seated and after the play, and each load process's figures: refusals, relay p50/p99 by the server a
# client is connected to, the relay tail by five seconds.
# Usage: bash bench/cluster-rooms.sh [ROOMS] [SECONDS] (default 10000 rooms, 60 s). Builds in Release first.
set -euo pipefail
cd "$(dirname "$0")/.."
rooms="${1:-10000}"
seconds="${2:-60}"
servers=3
loaders=3
dotnet build -c Release src/Velmora.Server -v q -nologo >/dev/null
dotnet build -c Release src/Velmora.Cli -v q -nologo >/dev/null
work="$(mktemp -d)"
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; wait 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
service="rooms-$RANDOM"
primary="$(free_port)"
urls=()
for i in $(seq 0 $((servers - 1))); do
  silo=$([ "$i" = 0 ] && echo "$primary" || free_port)
  http="$(free_port)"
  mkdir -p "$work/s$i"
  # The limits of a server that thousands of clients reach from one address, as the load tools give their own.
  dotnet src/Velmora.Server/bin/Release/net10.0/Velmora.Server.dll --urls "http://127.0.0.1:$http" \
    --Velmora:DataFolder="$work/s$i" --Realtime:SiloPort="$silo" --Realtime:PrimarySiloPort="$([ "$i" = 0 ] && echo 0 || echo "$primary")" \
    --Realtime:ServiceId="$service" --Realtime:ClusterId="$service" \
    --Realtime:MaxConnections=200000 --Realtime:MaxConnectionsPerNetwork=200000 --Realtime:UnauthenticatedShare=1 \
    --Realtime:EventsPerSecond=1000000 --Realtime:EventBurst=1000000 --Realtime:LookupsPerSecond=1000000 --Realtime:LookupBurst=1000000 \
    --Accounts:SignInsPerNetworkPerMinute=1000000 --Accounts:RegistrationsPerNetworkPerMinute=1000000 --Accounts:SignInsPerAccountPerMinute=1000000 \
    --Accounts:AccountsCreatedPerMinute=1000000 \
    >"$work/server-$i.log" 2>&1 &
  pids+=($!)
  urls+=("--url" "http://127.0.0.1:$http/")
  for _ in $(seq 1 60); do grep -q "Velmora server at" "$work/server-$i.log" && break; sleep 0.5; done
  grep -q "Velmora server at" "$work/server-$i.log" || { cat "$work/server-$i.log"; exit 1; }
done
grep -h "lowered" "$work"/server-*.log | head -1 || true
per=$(( (rooms + loaders - 1) / loaders ))
echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg); $servers servers, $loaders load processes of $per rooms"
for i in $(seq 0 $((servers - 1))); do echo "server $((i + 1)) resident before the clients: $(ps -o rss= -p "${pids[$i]}" | awk '{printf "%.0f MiB", $1/1024}')"; done
loads=()
for l in $(seq 1 $loaders); do
  dotnet src/Velmora.Cli/bin/Release/net10.0/Velmora.Cli.dll load-realtime --rooms "$per" --seconds "$seconds" "${urls[@]}" \
    --seated-mark "$work/seated-$l" --play-when "$work/go" >"$work/load-$l.log" 2>&1 &
  loads+=($!)
done
# Every load process plays once all are seated: none measures while another still signs in its clients.
for _ in $(seq 1 1200); do [ "$(ls "$work"/seated-* 2>/dev/null | wc -l)" = "$loaders" ] && break; sleep 0.5; done
for i in $(seq 0 $((servers - 1))); do echo "server $((i + 1)) resident with its clients seated: $(ps -o rss= -p "${pids[$i]}" | awk '{printf "%.0f MiB", $1/1024}')"; done
echo "load average at the start of play: $(cut -d' ' -f1-3 /proc/loadavg)"
cpu() { awk '{print $14 + $15}' "/proc/$1/stat"; }
before=(); for i in $(seq 0 $((servers - 1))); do before+=("$(cpu "${pids[$i]}")"); done
touch "$work/go"
wait "${loads[@]}" || true
ticks=$(getconf CLK_TCK)
for i in $(seq 0 $((servers - 1))); do
  echo "server $((i + 1)) processor time while playing: $(( ($(cpu "${pids[$i]}") - ${before[$i]}) / ticks )) s"
done
echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
for i in $(seq 0 $((servers - 1))); do echo "server $((i + 1)) resident: $(ps -o rss= -p "${pids[$i]}" | awk '{printf "%.0f MiB", $1/1024}')"; done
for l in $(seq 1 $loaders); do echo "== load process $l"; grep -E "seated|refused|server [0-9]|relay p|delivered|processor" "$work/load-$l.log"; done
