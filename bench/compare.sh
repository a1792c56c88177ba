#!/usr/bin/env bash
# Whole processes side by side, interleaved in one run: the package manager's download of
# 200 x 1 MiB in a fresh process (tests/Oriel.Packages.DownloadRunner, download timed inside it)
# against `xargs -P 10 -n 20 curl` of the same files, plain and with each curl process then
# flushing its 20 files (`sync --data`), all from
# one nginx on loopback (docs/nginx/oriel-resources.conf). Writes bench/compare.svg.
#   bench/compare.sh [ROUNDS]   (default 7)
# With ORIEL_BASE_RUNNER=PATH (the runner's dll built from another checkout) each round also
# runs that build, as the row "download runner, base build", to put before and after side by side.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1
rounds=${1:-7}

dotnet build bench/Oriel.Bench -c Release --nologo -v quiet >&2
dotnet build tests/Oriel.Packages.DownloadRunner -c Release --nologo -v quiet >&2
site=$(dotnet bench/Oriel.Bench/bin/Release/net10.0/Oriel.Bench.dll download-data | tail -1)
runner=tests/Oriel.Packages.DownloadRunner/bin/Release/net10.0/Oriel.Packages.DownloadRunner.dll

work=$(mktemp -d)
nginx_pid=""
cleanup() { [[ -n "$nginx_pid" ]] && kill "$nginx_pid" 2>/dev/null; wait 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

port=$(( 20000 + RANDOM % 20000 ))
sed -e "s|^\(\s*\)listen\s[^;]*;|\1listen 127.0.0.1:$port;|" -e "s|^\(\s*\)root\s[^;]*;|\1root $site;|" \
    docs/nginx/oriel-resources.conf >"$work/server.conf"
mkdir -p "$work/nginx"
cat >"$work/nginx.conf" <<CONF
daemon off; master_process on; worker_processes 4; pid $work/nginx/nginx.pid;
error_log $work/nginx/error.log warn;
events { worker_connections 256; }
http { access_log off; client_body_temp_path $work/nginx/body; proxy_temp_path $work/nginx/proxy;
       fastcgi_temp_path $work/nginx/fcgi; uwsgi_temp_path $work/nginx/uwsgi; scgi_temp_path $work/nginx/scgi;
       include $work/server.conf; }
CONF
nginx -c "$work/nginx.conf" -p "$work/nginx" -e "$work/nginx/error.log" &
nginx_pid=$!
base="http://127.0.0.1:$port/Android/Files"
for _ in $(seq 50); do curl -sf -o /dev/null "$base/Files.version" && break; sleep 0.1; done

ls "$site/Android/Files" | grep '\.bundle$' | sed "s|^|$base/|" >"$work/files.urls"
[[ $(wc -l <"$work/files.urls") -eq 200 ]] || { echo "compare.sh: expected 200 bundles in $site" >&2; exit 1; }

now() { date +%s%N; }
ms() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.1f", (b - a) / 1e6 }'; }
: >"$work/oriel" ; : >"$work/curl" ; : >"$work/curlsync" ; : >"$work/base"
base_runner=${ORIEL_BASE_RUNNER:-}
run_oriel() { # RUNNER FILE: one download into an empty cache, its time appended to FILE
    rm -rf "$work/cache" && mkdir "$work/cache"
    out=$(dotnet "$1" "$work/cache" "$base" "$base" Files Files | grep -E '^(download ms|done)')
    grep -q '^done Succeeded' <<<"$out" || { echo "compare.sh: the download failed: $out" >&2; exit 1; }
    awk '/^download ms/ { print $3 }' <<<"$out" >>"$2"
}
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)" >&2
for round in $(seq "$rounds"); do
    [[ -n "$base_runner" ]] && run_oriel "$base_runner" "$work/base"
    run_oriel "$runner" "$work/oriel"

    rm -rf "$work/out" && mkdir "$work/out"
    t0=$(now); (cd "$work/out" && xargs -P 10 -n 20 curl -sSf --remote-name-all <"$work/files.urls"); t1=$(now)
    ms "$t0" "$t1" >>"$work/curl"; echo >>"$work/curl"

    rm -rf "$work/out" && mkdir "$work/out"
    t0=$(now)
    (cd "$work/out" && xargs -P 10 -n 20 sh -c 'curl -sSf --remote-name-all "$@" && set -- $(printf "%s\n" "$@" | sed "s|.*/||") && sync --data "$@"' sh <"$work/files.urls")
    t1=$(now)
    ms "$t0" "$t1" >>"$work/curlsync"; echo >>"$work/curlsync"
    echo "round $round: oriel $(tail -1 "$work/oriel") ms, curl $(tail -1 "$work/curl") ms, curl+sync $(tail -1 "$work/curlsync") ms${base_runner:+, base build $(tail -1 "$work/base") ms}" >&2
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)" >&2

median() { sort -n "$1" | awk 'NF { v[n++] = $1 } END { print (n % 2) ? v[(n-1)/2] : (v[n/2-1] + v[n/2]) / 2 }'; }
o=$(median "$work/oriel"); c=$(median "$work/curl"); s=$(median "$work/curlsync")
echo "median over $rounds rounds: download runner $o ms; xargs -P 10 curl $c ms ($(awk -v a="$o" -v b="$c" 'BEGIN{printf "%.2f", a/b}') x); xargs -P 10 curl + sync --data per file $s ms ($(awk -v a="$o" -v b="$s" 'BEGIN{printf "%.2f", a/b}') x)"
if [[ -n "$base_runner" ]]; then
    b=$(median "$work/base")
    echo "download runner, base build: $b ms ($(awk -v a="$b" -v c="$c" 'BEGIN{printf "%.2f", a/c}') x curl)"
fi

# The figure: one bar per row, scaled to the longest, with the ratio to plain curl (goal <= 1.0).
awk -v o="$o" -v c="$c" -v s="$s" -v b="${b:-}" -v n="$rounds" 'BEGIN {
    split("download runner process (checked, flushed)|xargs -P 10 curl|xargs -P 10 curl + sync --data|download runner, base build", name, "|")
    v[1] = o; v[2] = c; v[3] = s; v[4] = b; col[1] = "#3b6fb6"; col[2] = "#999999"; col[3] = "#bbbbbb"; col[4] = "#9db7dc"
    rows = (b == "") ? 3 : 4
    max = 0; for (i = 1; i <= rows; i++) if (v[i] > max) max = v[i]
    w = 460; printf "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"760\" height=\"%d\" font-family=\"sans-serif\" font-size=\"13\">\n", 70 + rows * 40
    printf "<text x=\"10\" y=\"20\" font-weight=\"bold\">200 x 1 MiB from nginx on loopback, 10 at once: medians of %d interleaved rounds</text>\n", n
    for (i = 1; i <= rows; i++) {
        y = 40 + (i - 1) * 40
        printf "<text x=\"10\" y=\"%d\">%s</text>\n", y + 17, name[i]
        printf "<rect x=\"280\" y=\"%d\" width=\"%.1f\" height=\"24\" fill=\"%s\"/>\n", y, v[i] / max * w, col[i]
        printf "<text x=\"%.1f\" y=\"%d\">%.1f ms (%.2f x curl)</text>\n", 285 + v[i] / max * w, y + 17, v[i], v[i] / c
    }
    printf "<text x=\"10\" y=\"%d\">goal: the download at most 1.0 x xargs -P 10 curl</text>\n</svg>\n", 60 + rows * 40
}' >bench/compare.svg
echo "wrote bench/compare.svg" >&2
