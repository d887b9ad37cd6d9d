#!/usr/bin/env bash
# Load figures of the real-time server on loopback: connections held, memory per connection, relayed
# events per second with latency inside the server and end to end, matched pairs per second, on one
# node and across two. Every phase is bounded in time; all processes started here are ended by pid.
#
#   bash bench/realtime-load.sh            # all phases
#   PHASES="hold relay" bash bench/realtime-load.sh
#
# SERVER_CPUS / LOAD_CPUS pin the server and the generators (taskset lists); the generators run as
# several processes so they are not the bottleneck.
set -euo pipefail
cd "$(dirname "$0")/.."

PHASES=${PHASES:-"hold relay saturate match flood cluster cluster3"}
SERVER_CPUS=${SERVER_CPUS:-0-3}
LOAD_CPUS=${LOAD_CPUS:-4-$(( $(nproc) - 1 ))}
OUT=${OUT:-$(mktemp -d /tmp/realtime-load.XXXXXX)}
mkdir -p "$OUT"
PORT_A=${PORT_A:-5701}
PORT_B=${PORT_B:-5702}
PORT_C=${PORT_C:-5703}
HOLD_PER_PROCESS=${HOLD_PER_PROCESS:-10000}
ROOMS=${ROOMS:-10000}
# 50,000 needs an open-files limit above 50,000 for the server; the script raises it where it may.
HOLD_MAX=${HOLD_MAX:-50000}

ulimit -n 1048576 2>/dev/null || ulimit -n "$(ulimit -Hn)"
NOFILE=$(ulimit -n)
echo "open-files limit: $NOFILE; results in $OUT"
# One process holds at most its open-files limit of sockets: stay under it where it cannot be raised.
FD_ROOM=$(( NOFILE - 1000 ))
if [ "$HOLD_MAX" -gt "$FD_ROOM" ]; then
  echo "note: the open-files limit caps one node at $FD_ROOM connections (asked for $HOLD_MAX)"
  HOLD_MAX=$FD_ROOM
  HOLD_PER_PROCESS=$(( HOLD_PER_PROCESS < HOLD_MAX / 2 ? HOLD_PER_PROCESS : HOLD_MAX / 2 ))
fi
ONE_NODE_ROOMS=$ROOMS
if [ $(( ROOMS * 2 )) -gt "$FD_ROOM" ]; then
  ONE_NODE_ROOMS=$(( FD_ROOM / 2 / 100 * 100 ))
  echo "note: one node runs $ONE_NODE_ROOMS rooms instead of $ROOMS (open-files limit); two nodes run $ROOMS"
fi

dotnet build -c Release src/LadderQuiz.Server -v q -nologo >/dev/null
dotnet build -c Release bench/LadderQuiz.LoadGen -v q -nologo >/dev/null
SERVER=src/LadderQuiz.Server/bin/Release/net10.0/LadderQuiz.Server.dll
LOADGEN=bench/LadderQuiz.LoadGen/bin/Release/net10.0/LadderQuiz.LoadGen.dll

PIDS=()
REDIS_PID=
cleanup() {
  for pid in "${PIDS[@]:-}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${PIDS[@]:-}"; do wait "$pid" 2>/dev/null || true; done
  if [ -n "${REDIS_PID:-}" ]; then kill "$REDIS_PID" 2>/dev/null || true; wait "$REDIS_PID" 2>/dev/null || true; fi
}
trap cleanup EXIT

start_server() { # name port [env...]
  local name=$1 port=$2; shift 2
  # Metrics may be reset (an operator setting); the generators connect from a few addresses, many each.
  env Urls="http://127.0.0.1:$port" Logging__LogLevel__Default=Warning Realtime__AllowMetricsReset=true \
    Realtime__Limits__MaxConnectionsPerAddress=100000 "$@" \
    timeout 900 taskset -c "$SERVER_CPUS" dotnet "$SERVER" >"$OUT/$name.log" 2>&1 &
  PIDS+=($!)
  for _ in $(seq 1 100); do
    curl -sf "http://127.0.0.1:$port/health" >/dev/null && return 0
    sleep 0.2
  done
  echo "server $name did not start"; cat "$OUT/$name.log"; exit 1
}

stop_servers() {
  cleanup
  PIDS=()
}

metric() { # port key -> value from /metrics (dotted path)
  curl -s "http://127.0.0.1:$1/metrics" | python3 -c "import json,sys; d=json.load(sys.stdin)
v=d
for k in '$2'.split('.'): v=v[k]
print(v)"
}

loadgens() { # count name args... : start generators, each on its own loopback source address
  local count=$1 name=$2; shift 2
  LG=()
  for i in $(seq 1 "$count"); do
    timeout 600 taskset -c "$LOAD_CPUS" dotnet "$LOADGEN" "$@" --source "127.0.0.$((i + 1))" >"$OUT/$name-$i.out" 2>&1 &
    LG+=($!)
  done
}

wait_ready() { # name count
  for _ in $(seq 1 600); do
    local ready
    ready=$( (grep -l READY "$OUT/$1"-*.out 2>/dev/null || true) | wc -l)
    [ "$ready" -ge "$2" ] && return 0
    sleep 0.5
  done
  echo "generators of $1 never got ready"; tail -n 5 "$OUT/$1"-*.out; exit 1
}

sum_figure() { (grep -h "figure $2 " "$OUT/$1"-*.out || true) | awk '{s+=$3} END {printf "%.0f", s}'; }
max_figure() { (grep -h "figure $2 " "$OUT/$1"-*.out || true) | awk 'BEGIN{m=0} {if ($3>m) m=$3} END {printf "%.2f", m}'; }
avg_figure() { (grep -h "figure $2 " "$OUT/$1"-*.out || true) | awk '{s+=$3; n++} END {printf "%.2f", n ? s/n : 0}'; }

relay_run() { # name processes rooms_per_process rate servers port
  # Every generator counts what it offered and what was delivered to it over its own 20 s window, and
  # reads the node's counters as that window opens and closes; the first also resets the node's latency
  # histograms as it opens. So both sides are measured over the same window.
  local name=$1 procs=$2 rooms=$3 rate=$4 servers=$5 port=$6
  LG=()
  for i in $(seq 1 "$procs"); do
    local reset=false; [ "$i" -eq 1 ] && reset=true
    timeout 600 taskset -c "$LOAD_CPUS" dotnet "$LOADGEN" relay --server "$servers" --rooms "$rooms" --rate "$rate" \
      --warmup 8 --duration 20 --metrics "http://127.0.0.1:$port" --reset "$reset" --source "127.0.0.$((i + 1))" >"$OUT/$name-$i.out" 2>&1 &
    LG+=($!)
  done
  wait_ready "$name" "$procs"
  wait "${LG[@]}" || true
  local first="$OUT/$name-1.out"
  one() { (grep -h "figure $1 " "$first" || true) | awk '{printf "%s", $3}'; }
  echo "  offered $(sum_figure "$name" relay.offered_per_second)/s, delivered $(sum_figure "$name" relay.delivered_per_second)/s (generators, ${procs} x $(one relay.window_seconds) s)"
  echo "  node: received $(one server.received_per_second)/s, delivered $(one server.delivered_per_second)/s over $(one server.window_seconds) s;" \
    "relay p50 $(one server.relay_p50_us) us, p99 $(one server.relay_p99_us) us, p99.9 $(one server.relay_p999_us) us (hub->room p99 $(one server.hub_to_room_p99_us) us);" \
    "$(one server.cores) cores; GC paused $(one server.gc_pause_ms) ms ($(one server.gen2_collections) gen2); refused $(one server.refused)"
  echo "  end to end: p50 $(avg_figure "$name" relay.e2e_p50_ms) ms (mean of generators), p99 $(max_figure "$name" relay.e2e_p99_ms) ms (worst generator)"
}

for phase in $PHASES; do
  case $phase in
  hold)
    echo "== hold: connections held by one node, memory per connection"
    start_server hold "$PORT_A"
    sleep 2
    base=$(metric "$PORT_A" workingSetBytes); heap0=$(metric "$PORT_A" managedHeapBytes)
    for procs in 1 $(( (HOLD_MAX + HOLD_PER_PROCESS - 1) / HOLD_PER_PROCESS )); do
      loadgens "$procs" "hold$procs" hold --server "http://127.0.0.1:$PORT_A" --connections "$HOLD_PER_PROCESS" --duration 25
      wait_ready "hold$procs" "$procs"
      sleep 5
      held=$(metric "$PORT_A" connections); ws=$(metric "$PORT_A" workingSetBytes); heap=$(metric "$PORT_A" managedHeapBytes)
      echo "  $((procs * HOLD_PER_PROCESS)) asked: held $held, failed $(sum_figure "hold$procs" hold.failed), opened in $(max_figure "hold$procs" hold.open_seconds) s;" \
        "working set $((ws / 1048576)) MiB, $(( (ws - base) / (held > 0 ? held : 1) / 1024 )) KiB/connection ($(( (heap - heap0) / (held > 0 ? held : 1) / 1024 )) KiB managed)"
      wait "${LG[@]}" || true
      sleep 3
    done
    stop_servers
    ;;
  relay)
    echo "== relay: $ONE_NODE_ROOMS rooms, 1 event/s per player (a duel sends far less), one node"
    start_server relay "$PORT_A"
    relay_run relay 4 $((ONE_NODE_ROOMS / 4)) 1 "http://127.0.0.1:$PORT_A" "$PORT_A"
    echo "== relay: $ONE_NODE_ROOMS rooms, 3 events/s per player, one node"
    relay_run relay3 4 $((ONE_NODE_ROOMS / 4)) 3 "http://127.0.0.1:$PORT_A" "$PORT_A"
    stop_servers
    ;;
  saturate)
    echo "== saturation: $ONE_NODE_ROOMS rooms sending flat out (rate limit lifted), one node"
    start_server saturate "$PORT_A" Realtime__Limits__RatePerSecond=1000000 Realtime__Limits__RateBurst=1000000
    relay_run saturate 4 $((ONE_NODE_ROOMS / 4)) 0 "http://127.0.0.1:$PORT_A" "$PORT_A"
    stop_servers
    ;;
  match)
    echo "== matchmaking: clients that search, pair, leave and search again, one node"
    start_server match "$PORT_A" Realtime__Limits__RatePerSecond=1000000 Realtime__Limits__RateBurst=1000000
    loadgens 4 match match --server "http://127.0.0.1:$PORT_A" --clients 1000 --duration 15
    wait_ready match 4
    wait "${LG[@]}" || true
    echo "  matched pairs $(sum_figure match match.pairs_per_second)/s (rooms created $(sum_figure match match.rooms_created_per_second)/s)"
    stop_servers
    ;;
  flood)
    echo "== flood: 40 connections sending frames no hub method takes, flat out and reconnecting; a control duel beside them"
    start_server flood "$PORT_A" Realtime__Limits__MaxConnectionsPerAddress=128
    # The control duel runs in a process of its own, so the flooders' own CPU cannot delay it.
    for flooders in 0 40; do
      LG=()
      if [ "$flooders" -gt 0 ]; then
        timeout 600 taskset -c "$LOAD_CPUS" dotnet "$LOADGEN" flood --server "http://127.0.0.1:$PORT_A" --flooders "$flooders" \
          --no-control true --duration 24 --source 127.0.0.3 >"$OUT/flooders$flooders-1.out" 2>&1 &
        LG+=($!)
        sleep 2
      fi
      timeout 600 taskset -c "$LOAD_CPUS" dotnet "$LOADGEN" flood --server "http://127.0.0.1:$PORT_A" --flooders 0 --duration 20 \
        --source 127.0.0.2 >"$OUT/flood$flooders-1.out" 2>&1 &
      LG+=($!)
      wait "${LG[@]}" || true
      f() { (grep -h "figure $2 " "$OUT/$1" || true) | awk '{printf "%s", $3}'; }
      echo "  $flooders flooders: $(f "flooders$flooders-1.out" flood.frames_per_second) bad frames/s written by them, $(f "flooders$flooders-1.out" flood.connections_closed) of their connections closed;" \
        "control duel $(f "flood$flooders-1.out" flood.control_events) of $(f "flood$flooders-1.out" flood.control_expected) events, end to end p50 $(f "flood$flooders-1.out" flood.control_e2e_p50_ms) ms, p99 $(f "flood$flooders-1.out" flood.control_e2e_p99_ms) ms"
    done
    stop_servers
    ;;
  cluster)
    if ! command -v redis-server >/dev/null; then echo "== cluster: skipped, redis-server is missing"; continue; fi
    echo "== two nodes (Redis clustering): rooms created on A, joined from B"
    redis_port=${REDIS_PORT:-$(( 20000 + RANDOM % 20000 ))}
    timeout 900 redis-server --port "$redis_port" --bind 127.0.0.1 --save "" --appendonly no >"$OUT/redis.log" 2>&1 &
    REDIS_PID=$!
    sleep 1
    cluster_env=(Realtime__Clustering__Provider=Redis "Realtime__Clustering__RedisConnectionString=127.0.0.1:$redis_port"
      Realtime__Clustering__ClusterId="bench$$" Realtime__Limits__RatePerSecond=1000000 Realtime__Limits__RateBurst=1000000)
    SERVER_CPUS_ALL=$SERVER_CPUS
    SERVER_CPUS=0-3 start_server nodeA "$PORT_A" "${cluster_env[@]}" Realtime__NodeName=A
    SERVER_CPUS=4-7 start_server nodeB "$PORT_B" "${cluster_env[@]}" Realtime__NodeName=B
    LOAD_CPUS_ALL=$LOAD_CPUS; LOAD_CPUS=8-$(( $(nproc) - 1 ))
    sleep 3
    echo "  -- $ROOMS rooms, 1 event/s per player (node A's view; B's below)"
    relay_run cluster1 4 $((ROOMS / 4)) 1 "http://127.0.0.1:$PORT_A,http://127.0.0.1:$PORT_B" "$PORT_A"
    echo "  -- $ROOMS rooms flat out"
    relay_run clustersat 4 $((ROOMS / 4)) 0 "http://127.0.0.1:$PORT_A,http://127.0.0.1:$PORT_B" "$PORT_A"
    echo "  -- matchmaking across both nodes"
    loadgens 4 clustermatch match --server "http://127.0.0.1:$PORT_A,http://127.0.0.1:$PORT_B" --clients 1000 --duration 15
    wait_ready clustermatch 4
    wait "${LG[@]}" || true
    echo "  matched pairs $(sum_figure clustermatch match.pairs_per_second)/s"
    SERVER_CPUS=$SERVER_CPUS_ALL; LOAD_CPUS=$LOAD_CPUS_ALL
    # Nodes first: a node leaving the cluster writes to the membership table in Redis.
    stop_servers
    kill "$REDIS_PID" 2>/dev/null || true
    wait "$REDIS_PID" 2>/dev/null || true
    REDIS_PID=
    ;;
  cluster3)
    if ! command -v redis-server >/dev/null; then echo "== cluster3: skipped, redis-server is missing"; continue; fi
    echo "== three nodes: rooms of each node joined from the next (A->B, B->C, C->A), 1 event/s per player"
    redis_port=${REDIS_PORT:-$(( 20000 + RANDOM % 20000 ))}
    timeout 900 redis-server --port "$redis_port" --bind 127.0.0.1 --save "" --appendonly no >"$OUT/redis3.log" 2>&1 &
    REDIS_PID=$!
    sleep 1
    cluster_env=(Realtime__Clustering__Provider=Redis "Realtime__Clustering__RedisConnectionString=127.0.0.1:$redis_port"
      Realtime__Clustering__ClusterId="bench3$$")
    SERVER_CPUS_ALL=$SERVER_CPUS
    SERVER_CPUS=0-3 start_server node3A "$PORT_A" "${cluster_env[@]}" Realtime__NodeName=A
    SERVER_CPUS=4-7 start_server node3B "$PORT_B" "${cluster_env[@]}" Realtime__NodeName=B
    SERVER_CPUS=8-11 start_server node3C "$PORT_C" "${cluster_env[@]}" Realtime__NodeName=C
    LOAD_CPUS_ALL=$LOAD_CPUS; LOAD_CPUS=12-$(( $(nproc) - 1 ))
    sleep 3
    rooms3=$(( ROOMS / 3 ))
    LG=(); i=0
    for pair in "$PORT_A,$PORT_B" "$PORT_B,$PORT_C" "$PORT_C,$PORT_A"; do
      i=$((i + 1)); from=${pair%,*}; to=${pair#*,}
      timeout 600 taskset -c "$LOAD_CPUS" dotnet "$LOADGEN" relay --server "http://127.0.0.1:$from,http://127.0.0.1:$to" --rooms "$rooms3" --rate 1 \
        --warmup 8 --duration 20 --metrics "http://127.0.0.1:$from" --reset true --source "127.0.0.$((i + 1))" >"$OUT/cluster3-$i.out" 2>&1 &
      LG+=($!)
    done
    wait_ready cluster3 3
    wait "${LG[@]}" || true
    echo "  offered $(sum_figure cluster3 relay.offered_per_second)/s, delivered $(sum_figure cluster3 relay.delivered_per_second)/s in all;" \
      "nodes delivered $(sum_figure cluster3 server.delivered_per_second)/s in all, relay p99 (worst node) $(max_figure cluster3 server.relay_p99_us) us"
    echo "  end to end: p50 $(avg_figure cluster3 relay.e2e_p50_ms) ms (mean), p99 $(max_figure cluster3 relay.e2e_p99_ms) ms (worst)"
    SERVER_CPUS=$SERVER_CPUS_ALL; LOAD_CPUS=$LOAD_CPUS_ALL
    stop_servers
    kill "$REDIS_PID" 2>/dev/null || true
    wait "$REDIS_PID" 2>/dev/null || true
    REDIS_PID=
    ;;
  esac
done
echo "done"
