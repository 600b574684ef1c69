#!/usr/bin/env bash
# Serves a folder over HTTP on 127.0.0.1 with Debian's nginx, started as the current user from a
# configuration of its own: the system's nginx configuration and service are never read or touched.
# Usage: tools/nginx-serve.sh --root DIR --port N [--run-dir DIR] [--uploads DIR]     (re)start
#        tools/nginx-serve.sh --stop [--run-dir DIR]
# The run folder (default .run/nginx) gets nginx.conf, nginx.pid, error.log, access.log (with the Range
# header of each request) and nginx's temporary folders. Needs nginx (scripts/setup.sh ensure_packages).
# --uploads DIR takes log uploads: WebDAV PUT of a new file under the upload path (the app's PUT upload
# method) into DIR, which lies outside the served root; at most 64 MiB each, no listing, no reading back,
# no overwriting (a name already there is refused with 409). Without it, uploads are refused (405).
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
RUN_DIR="$ROOT/.run/nginx"
SERVED=""
UPLOADS=""
PORT=""
STOP=0
while [ $# -gt 0 ]; do
    case "$1" in
        --root) SERVED="$2"; shift 2 ;;
        --port) PORT="$2"; shift 2 ;;
        --run-dir) RUN_DIR="$2"; shift 2 ;;
        --uploads) UPLOADS="$2"; shift 2 ;;
        --stop) STOP=1; shift ;;
        *) echo "nginx-serve: unknown option $1" >&2; exit 2 ;;
    esac
done
PID_FILE="$RUN_DIR/nginx.pid"
# Where the app's host adapter sends its log (the resource server takes the same path).
UPLOAD_PATH=/dance-gateway/logan/logan/upload.json

stop_nginx() {
    [ -f "$PID_FILE" ] || return 0
    local pid
    pid="$(cat "$PID_FILE")"
    if [ -n "$pid" ] && kill -0 "$pid" 2>/dev/null; then
        kill -TERM "$pid" 2>/dev/null || true
        for _ in $(seq 1 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    fi
    rm -f "$PID_FILE"
}

if [ "$STOP" = 1 ]; then stop_nginx; exit 0; fi

[ -n "$SERVED" ] && [ -d "$SERVED" ] || { echo "nginx-serve: --root DIR (an existing folder) is required" >&2; exit 2; }
[[ "$PORT" =~ ^[0-9]+$ ]] || { echo "nginx-serve: --port N is required" >&2; exit 2; }
NGINX="$(command -v nginx 2>/dev/null || true)"
[ -n "$NGINX" ] || NGINX=/usr/sbin/nginx
[ -x "$NGINX" ] || { echo "[nginx-serve] nginx is not installed; scripts/setup.sh (ensure_packages) installs Debian's nginx" >&2; exit 1; }

SERVED="$(cd "$SERVED" && pwd)"
UPLOAD_LOCATION=""
if [ -n "$UPLOADS" ]; then
    mkdir -p "$UPLOADS"
    UPLOADS="$(cd "$UPLOADS" && pwd)"
    case "$UPLOADS/" in
        "$SERVED"/*) echo "nginx-serve: --uploads must lie outside the served root $SERVED" >&2; exit 2 ;;
    esac
    # The app PUTs each log as a new file under the upload path (its name carries the time and a random part).
    UPLOAD_LOCATION="
        location ^~ $UPLOAD_PATH/ {
            alias \"$UPLOADS/\";
            dav_methods PUT;
            create_full_put_path off;
            dav_access user:rw group:r all:r;
            client_max_body_size 64m;
            autoindex off;
            # PUT only: nothing stored can be listed or read back through the server.
            limit_except PUT { deny all; }
            # WebDAV PUT would replace a file of the same name: an upload never overwrites another.
            if (-e \$request_filename) { return 409; }
        }"
fi
mkdir -p "$RUN_DIR/tmp"
RUN_DIR="$(cd "$RUN_DIR" && pwd)"
# As root nginx would hand its workers to another user; "as the current user" means this one.
USER_LINE=""
[ "$(id -u)" -eq 0 ] && USER_LINE="user $(id -un) $(id -gn);"
cat >"$RUN_DIR/nginx.conf" <<CONF
# Written by tools/nginx-serve.sh: the packed packages, read-only, on 127.0.0.1 only (and log uploads by PUT
# into a folder of their own when --uploads is given).
$USER_LINE
worker_processes 2;
pid "$PID_FILE";
error_log "$RUN_DIR/error.log" warn;
events { worker_connections 512; }
http {
    default_type application/octet-stream;
    types { text/plain version; }
    log_format ranges '\$remote_addr [\$time_local] "\$request" \$status \$body_bytes_sent "\$http_range"';
    access_log "$RUN_DIR/access.log" ranges;
    client_body_temp_path "$RUN_DIR/tmp/body";
    proxy_temp_path "$RUN_DIR/tmp/proxy";
    fastcgi_temp_path "$RUN_DIR/tmp/fastcgi";
    uwsgi_temp_path "$RUN_DIR/tmp/uwsgi";
    scgi_temp_path "$RUN_DIR/tmp/scgi";
    sendfile on;
    server {
        listen 127.0.0.1:$PORT;
        root "$SERVED";
        autoindex off;
        # Byte ranges are answered for static files (max_ranges is left unlimited): a broken download resumes.
        location / {
            try_files \$uri =404;
        }
        # The version file is the one that changes in place: always asked again. Everything else sits in a
        # folder or under a name that a new pack never rewrites with other bytes.
        location ~ \.version\$ {
            add_header Cache-Control "no-cache" always;
        }
        location ~ \.(manifest|sig|bundle|rawfile)\$ {
            add_header Cache-Control "public, max-age=31536000, immutable" always;
        }$UPLOAD_LOCATION
    }
}
CONF

stop_nginx
NGINX_ARGS=(-p "$RUN_DIR" -c "$RUN_DIR/nginx.conf" -e "$RUN_DIR/error.log")
"$NGINX" -t -q "${NGINX_ARGS[@]}" >&2 || { echo "[nginx-serve] the configuration $RUN_DIR/nginx.conf was refused; see above" >&2; exit 1; }
"$NGINX" "${NGINX_ARGS[@]}" >&2
for _ in $(seq 1 100); do
    if [ -s "$PID_FILE" ] && kill -0 "$(cat "$PID_FILE")" 2>/dev/null && (exec 3<>"/dev/tcp/127.0.0.1/$PORT") 2>/dev/null; then
        echo "[nginx-serve] nginx on http://127.0.0.1:$PORT serving $SERVED (pid $(cat "$PID_FILE"); logs in $RUN_DIR)" >&2
        exit 0
    fi
    sleep 0.1
done
echo "[nginx-serve] nginx did not start on port $PORT; see $RUN_DIR/error.log" >&2
exit 1
