#!/usr/bin/env bash
# Packs content/ into "DefaultPackage" and "HotFixPackage" and (re)starts the resource server on 127.0.0.1.
# Usage: tools/pack-and-serve.sh [--data-root DIR] [--port N] [--config Debug|Release] [--server resserver|nginx]
#        tools/pack-and-serve.sh --stop
# --server nginx serves the same folder with Debian's nginx instead of the project's own server
# (tools/nginx-serve.sh: installed when missing, configured in .run/nginx/, run as the current user).
# Needs the solution built in that configuration. Writes:
#   .run/server/                     served folders {CSN,CDN}/PC/v1/{DefaultPackage,HotFixPackage}
#   .run/packager-settings.json      signing and scramble keys (created once, owner-only)
#   DATA_ROOT/StreamingAssets/       shell-settings.json and Records/*.json, which the app reads
#   .run/resserver.pid, .log         the server, left running for the app (--stop ends it)
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
RUN="$ROOT/.run"
DATA_ROOT="$RUN/data"
PORT="${RES_PORT:-8765}"
CONFIG=Debug
STOP=0
SERVER=resserver
while [ $# -gt 0 ]; do
    case "$1" in
        --data-root) DATA_ROOT="$2"; shift 2 ;;
        --port) PORT="$2"; shift 2 ;;
        --config) CONFIG="$2"; shift 2 ;;
        --stop) STOP=1; shift ;;
        --server) SERVER="$2"; shift 2 ;;
        *) echo "pack-and-serve: unknown option $1" >&2; exit 2 ;;
    esac
done
PID_FILE="$RUN/resserver.pid"

stop_server() {
    if [ -f "$PID_FILE" ]; then
        local pid
        pid="$(cat "$PID_FILE")"
        if kill -0 "$pid" 2>/dev/null; then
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
stop_nginx() { "$ROOT/tools/nginx-serve.sh" --stop --run-dir "$RUN/nginx"; }

if [ "$STOP" = 1 ]; then stop_server; stop_nginx; exit 0; fi
if [ "$SERVER" = nginx ] && ! command -v nginx >/dev/null && [ ! -x /usr/sbin/nginx ]; then
    source "$ROOT/scripts/setup.sh"
    ensure_packages
fi

mkdir -p "$RUN"
bin() { echo "$ROOT/tools/$1/bin/$CONFIG/net10.0/$1.dll"; }
dotnet "$(bin Packager)" \
    --content "$ROOT/content/packages" \
    --records "$ROOT/src/shell/startup/Records" \
    --server-root "$RUN/server" \
    --settings "$RUN/packager-settings.json" \
    --streaming-assets "$DATA_ROOT/StreamingAssets" \
    --res-server "http://127.0.0.1:$PORT" \
    --log-server "http://127.0.0.1:$PORT" >&2

stop_server
stop_nginx
if [ "$SERVER" = nginx ]; then
    exec "$ROOT/tools/nginx-serve.sh" --root "$RUN/server" --port "$PORT" --run-dir "$RUN/nginx"
fi
nohup dotnet "$(bin ResServer)" --root "$RUN/server" --port "$PORT" --uploads "$RUN/uploads" >"$RUN/resserver.log" 2>&1 &
echo $! >"$PID_FILE"
for _ in $(seq 1 100); do
    if (exec 3<>"/dev/tcp/127.0.0.1/$PORT") 2>/dev/null; then
        echo "[pack-and-serve] resource server on http://127.0.0.1:$PORT (pid $(cat "$PID_FILE"))" >&2
        exit 0
    fi
    kill -0 "$(cat "$PID_FILE")" 2>/dev/null || break
    sleep 0.1
done
echo "[pack-and-serve] the resource server did not start; see $RUN/resserver.log" >&2
exit 1
