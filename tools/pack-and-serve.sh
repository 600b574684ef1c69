#!/usr/bin/env bash
# Packs content/ into "DefaultPackage" and "HotFixPackage" and (re)starts the resource server on 127.0.0.1.
# Usage: tools/pack-and-serve.sh [--data-root DIR] [--port N] [--config Debug|Release] [--run-dir DIR] [--server resserver|nginx]
#        tools/pack-and-serve.sh --stop [--run-dir DIR]
# --server nginx serves the same folder with Debian's nginx instead of the project's own server
# (tools/nginx-serve.sh: installed when missing, configured in RUN/nginx/, run as the current user).
# Needs the solution built in that configuration. Writes:
#   .run/server/                     served folders {CSN,CDN}/PC/v1/{DefaultPackage,HotFixPackage}
#   .run/packager-settings.json      signing and scramble keys (created once, owner-only)
#   DATA_ROOT/StreamingAssets/       shell-settings.json and Records/*.json, which the app reads
#   .run/resserver-PORT.pid, .log    the server, left running for the app (--stop ends the one of PORT)
#   .run/nginx-PORT/                 nginx's configuration, pid and logs with --server nginx
# (--run-dir puts the .run files elsewhere.) The port is RES_PORT (8765 by default) or --port; a port
# that another process holds is reported, never mistaken for our server. The server files are kept per
# port, so runs of one clone on other ports at the same time never stop each other's server; packing
# takes turns under a lock, since they share the served folder.
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
RUN="$ROOT/.run"
DATA_ROOT=""
PORT="${RES_PORT:-8765}"
CONFIG=Debug
STOP=0
SERVER=resserver
while [ $# -gt 0 ]; do
    case "$1" in
        --data-root) DATA_ROOT="$2"; shift 2 ;;
        --port) PORT="$2"; shift 2 ;;
        --config) CONFIG="$2"; shift 2 ;;
        --run-dir) RUN="$2"; shift 2 ;;
        --stop) STOP=1; shift ;;
        --server) SERVER="$2"; shift 2 ;;
        *) echo "pack-and-serve: unknown option $1" >&2; exit 2 ;;
    esac
done
DATA_ROOT="${DATA_ROOT:-$RUN/data}"
PID_FILE="$RUN/resserver-$PORT.pid"
SERVER_LOG="$RUN/resserver-$PORT.log"
NGINX_RUN="$RUN/nginx-$PORT"

# Only a process that runs our ResServer is ever stopped: a stale pid may belong to anything by now.
is_our_server() {
    kill -0 "$1" 2>/dev/null && tr '\0' ' ' <"/proc/$1/cmdline" 2>/dev/null | grep -q "ResServer.dll"
}

port_answers() { (exec 3<>"/dev/tcp/127.0.0.1/$PORT") 2>/dev/null; }

stop_server() {
    if [ -f "$PID_FILE" ]; then
        local pid
        pid="$(cat "$PID_FILE")"
        if is_our_server "$pid"; then
            kill "$pid" 2>/dev/null || true
            for _ in $(seq 1 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
        fi
        rm -f "$PID_FILE"
    fi
}

case "$SERVER" in
    resserver|nginx) ;;
    *) echo "pack-and-serve: --server takes resserver or nginx, not $SERVER" >&2; exit 2 ;;
esac
stop_nginx() { "$ROOT/tools/nginx-serve.sh" --stop --run-dir "$NGINX_RUN"; }

if [ "$STOP" = 1 ]; then stop_server; stop_nginx; exit 0; fi
if [ "$SERVER" = nginx ] && ! command -v nginx >/dev/null && [ ! -x /usr/sbin/nginx ]; then
    source "$ROOT/scripts/setup.sh"
    ensure_packages
fi

mkdir -p "$RUN"
bin() { echo "$ROOT/tools/$1/bin/$CONFIG/net10.0/$1.dll"; }
# The packager writes the served folder and, on a first run, the keys: one packing at a time.
exec 8>"$RUN/pack.lock"
flock 8
dotnet "$(bin Packager)" \
    --content "$ROOT/content/packages" \
    --records "$ROOT/src/shell/startup/Records" \
    --server-root "$RUN/server" \
    --settings "$RUN/packager-settings.json" \
    --streaming-assets "$DATA_ROOT/StreamingAssets" \
    --res-server "http://127.0.0.1:$PORT" \
    --log-server "http://127.0.0.1:$PORT" >&2
flock -u 8
exec 8>&-

stop_server
stop_nginx
if port_answers; then
    echo "[pack-and-serve] 127.0.0.1:$PORT is already taken by a process this script did not start;" \
        "free the port or choose another one with RES_PORT (for example RES_PORT=$((PORT + 1)) ./run)" >&2
    exit 1
fi
if [ "$SERVER" = nginx ]; then
    exec "$ROOT/tools/nginx-serve.sh" --root "$RUN/server" --port "$PORT" --run-dir "$NGINX_RUN" --uploads "$RUN/uploads"
fi
nohup dotnet "$(bin ResServer)" --root "$RUN/server" --port "$PORT" --uploads "$RUN/uploads" >"$SERVER_LOG" 2>&1 &
pid=$!
echo "$pid" >"$PID_FILE"
# Ours only when our process is alive and its own log says it listens on the port (not just anything that answers).
for _ in $(seq 1 100); do
    if kill -0 "$pid" 2>/dev/null && grep -q "^resource server pid $pid listening on 127.0.0.1:$PORT\$" "$SERVER_LOG" && port_answers; then
        echo "[pack-and-serve] resource server on http://127.0.0.1:$PORT (pid $pid)" >&2
        exit 0
    fi
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.1
done
is_our_server "$pid" && kill "$pid" 2>/dev/null || true
rm -f "$PID_FILE"
cause=""
grep -q "Address already in use" "$SERVER_LOG" && cause=" (address already in use: another process took the port)"
echo "[pack-and-serve] the resource server did not start on 127.0.0.1:$PORT$cause;" \
    "choose a free port with RES_PORT; see $SERVER_LOG" >&2
exit 1
