#!/usr/bin/env bash
# The real player process against its references, whole process against whole process, side by
# side and interleaved in one run (every round runs each pair once, the pair's order alternating
# from round to round); medians of the rounds. Builds what it runs in Release.
#
#   start-up: `Oriel.Player --headless --exit-after-entry` on the release channel (its own
#     configuration record with AppChannel 1, development keys and certificates made in a
#     temporary folder): the HTTPS POST to the development release service
#     (`Oriel.Tool release-service`), then the sample game's package "Main", published and signed
#     as release.sh does it, from the loopback resource server (`Oriel.Tool serve`), with an
#     up-to-date cache (filled by a run that is not counted). The figure is the span "opening
#     sequence" → "entry" of the player's log (its start-up phase lines). Reference: curl doing the
#     same requests (those the two servers logged during the player's run), each in a fresh curl
#     process, one after the other: the POST over HTTPS, then the GETs.
#   download: the same player with an empty cache against a "Main" that also holds 200 assets of
#     1 MiB of random bytes, one bundle each; the figure is the span "manifest" → "download" of
#     its log. References: the bundles it fetched, fetched by `xargs -P 10 curl` (10 processes,
#     each keeping its connection) into a folder on the same disk; and the same, each curl process
#     then flushing its files (`sync --data`), as the player flushes each file before it enters
#     its cache.
#   window: bench/window-cpu.sh's two comparisons, through its functions: process start → first
#     drawn frame of the player (built-in first scene) against a minimal Raylib-cs program that
#     opens a window and draws one frame; and CPU per second during the game's self-play against
#     the minimal Raylib-cs program drawing the game's recorded quads with Raylib's batching.
#
# Writes bench/compare.svg (bench/compare-report.py draws it from the figures, kept in
# bench/compare.json) and prints a Markdown report of every round.
#   bench/compare.sh [--rounds N] [--seconds S] [--first-frames K] [--no-window]
# (defaults 5 rounds, S = 15 s of self-play CPU a program, K = 3 first frames a program a round).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
root="$PWD"
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

rounds=5 seconds=15 first_frames=3 window=true
while [[ $# -gt 0 ]]; do
    case "$1" in
        --rounds) rounds="$2"; shift 2 ;;
        --seconds) seconds="$2"; shift 2 ;;
        --first-frames) first_frames="$2"; shift 2 ;;
        --no-window) window=false; shift ;;
        *) echo "compare.sh: unknown argument $1 (bench/compare.sh [--rounds N] [--seconds S] [--first-frames K] [--no-window])" >&2; exit 2 ;;
    esac
done
started=$(date +%s)
load_start=$(cut -d' ' -f1-3 /proc/loadavg)

# --- Build -----------------------------------------------------------------------------------
bash scripts/setup.sh >&2
dotnet build src/Oriel.Player/Oriel.Player.csproj -c Release --nologo -v quiet >&2
dotnet build tools/Oriel.Tool -c Release --nologo -v quiet >&2
tool=(dotnet "$root/tools/Oriel.Tool/bin/Release/net10.0/Oriel.Tool.dll")
# The player as run.sh runs it: published ahead of time (ReadyToRun) for this machine.
player=(dotnet "$root/$(bash scripts/publish-dev-player.sh)")

work=$(mktemp -d)
pids=()
cleanup() {
    local pid
    for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
    wait 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

if [[ "$window" == true ]]; then
    # shellcheck source=bench/window-cpu.sh
    source bench/window-cpu.sh
    trees=("$root")
    mkdir -p "$work/window"
    work_top=$work
    work=$work_top/window
    window_prepare
    work=$work_top
fi

# --- The world: keys, certificates, the two packages, the servers --------------------------
"${tool[@]}" keys init --out "$work/keys" >/dev/null
# The root document the player trusts, as the tool hands it out for a player to carry.
"${tool[@]}" keys root --keys "$work/keys" --out "$work/trusted-root.json" >/dev/null
"${tool[@]}" dev-certs --out "$work/certs" --hosts 127.0.0.1,localhost >/dev/null
ca="$work/certs/dev-ca.crt"
# The release channel: the shipped configuration record with AppChannel 1, as release.sh makes it.
config="$work/release-config.json"
sed 's/"AppChannel": *[0-9]*/"AppChannel": 1/' src/Oriel.Player/Resources/AppConfig.json >"$config"
client_version=$(sed -n 's/^ *"AppVersion": *"\([^"]*\)".*/\1/p' "$config" | head -n 1)

# The game's package as release.sh publishes it, under /game; the same with 200 one-MiB assets
# (a group of one bundle per file, tagged Main, so the start-up fetches them) under /files.
"${tool[@]}" module --project game/A_ZEFA.HotFix/A_ZEFA.HotFix.csproj --out "$work/game-root" --version 1.0.1 \
    --config src/Oriel.Player/Resources/AppConfig.json >/dev/null
"${tool[@]}" pack --rules game/package-rules.json --assets game/Assets --root "$work/game-root" --out "$work/build/game" --version 1.0.1 >/dev/null
"${tool[@]}" publish --from "$work/build/game" --version 1.0.1 --site "$work/www" --path game --keys "$work/keys" >/dev/null

cp -r "$work/game-root" "$work/files-root"
files_dir="$work/files-root/Assets/HotUpdateResources/Main/Files"
mkdir -p "$files_dir"
for i in $(seq -w 1 200); do head -c 1048576 /dev/urandom >"$files_dir/file-$i.bin"; done
python3 - game/package-rules.json "$work/files-rules.json" <<'PY'
import json, sys
rules = json.load(open(sys.argv[1]))
rules["groups"].append({"name": "files", "folders": ["Assets/HotUpdateResources/Main/Files"], "tags": ["Main"], "perFile": True})
json.dump(rules, open(sys.argv[2], "w"), indent=1)
PY
"${tool[@]}" pack --rules "$work/files-rules.json" --assets game/Assets --root "$work/files-root" --out "$work/build/files" --version 1.0.1 >/dev/null
"${tool[@]}" publish --from "$work/build/files" --version 1.0.1 --site "$work/www" --path files --keys "$work/keys" >/dev/null
rm -rf "$work/files-root" "$work/build"

# Waits until LOG holds a line that sed's script SCRIPT turns into text, and prints that text.
address_in() {
    local log=$1 script=$2 pid=$3 found=""
    for _ in $(seq 1 150); do
        found=$(sed -n "$script" "$log" | head -n 1)
        [[ -n "$found" ]] && { echo "$found"; return 0; }
        kill -0 "$pid" 2>/dev/null || break
        sleep 0.1
    done
    cat "$log" >&2
    echo "compare.sh: a server did not start" >&2
    return 1
}

"${tool[@]}" serve --root "$work/www" --port 0 >"$work/serve.log" 2>&1 &
pids+=("$!")
resources=$(address_in "$work/serve.log" 's|^serving .* at http://\([0-9.]*:[0-9]*\)/$|\1|p' "${pids[-1]}")
# One release service per package, so each answers the client's version with its own address.
declare -A service
for site in game files; do
    "${tool[@]}" release-rules --rules "$work/rules-$site.json" --version "${client_version:-1.0.0}" \
        --update-type 1 --url "http://$resources/$site" >/dev/null
    "${tool[@]}" release-service --rules "$work/rules-$site.json" --cert "$work/certs/server.crt" \
        --key "$work/certs/server.key" --port 0 >"$work/service-$site.log" 2>&1 &
    pids+=("$!")
    service[$site]=$(address_in "$work/service-$site.log" 's|^release service on https://\([0-9.]*:[0-9]*\) .*|\1|p' "${pids[-1]}")
done

# --- Measuring -------------------------------------------------------------------------------
measures="$work/measures.tsv"
: >"$measures"
record() { printf '%s\t%s\t%s\t%s\n' "$round" "$1" "$2" "$3" >>"$measures"; }
now() { date +%s%N; }
ms() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.1f", (b - a) / 1e6 }'; }

# Runs the headless player on SITE's release service with data folder DIR to the module's
# entry; leaves the lines both servers logged meanwhile in $work/served.txt and $work/posted.txt.
run_player() {
    local site=$1 data=$2 served posted
    served=$(wc -l <"$work/serve.log") posted=$(wc -l <"$work/service-$site.log")
    rm -f "$data/player.log"
    if ! ORIEL_SERVICE_HOST="${service[$site]}" ORIEL_TRUSTED_ROOT="$ca" ORIEL_OPEN_URL_COMMAND=echo \
        "${player[@]}" --headless --exit-after-entry --data-dir "$data" --config "$config" \
        --trust-root "$work/trusted-root.json" >"$work/player.out" 2>&1; then
        tail -n 40 "$work/player.out" >&2
        echo "compare.sh: the player did not reach the module's entry" >&2
        return 1
    fi
    tail -n +$((served + 1)) "$work/serve.log" >"$work/served.txt"
    tail -n +$((posted + 1)) "$work/service-$site.log" >"$work/posted.txt"
}

# The phase lines of the player's log, as "phase<TAB>ms".
phases() { sed -n 's/.*startup phase: \(.*\) at \([0-9.]*\) ms$/\1\t\2/p' "$1/player.log"; }
phase_at() { phases "$1" | awk -F'\t' -v p="$2" '$1 == p { print $2 }'; }

startup_player() {
    run_player game "$work/startup-data"
    local phase at
    while IFS=$'\t' read -r phase at; do record startup.player "$phase" "$at"; done < <(phases "$work/startup-data")
    # The requests of an up-to-date start-up, the same in every round but for the cache buster.
    sed -n 's/^\(POST [^:]*\):.*/\1/p' "$work/posted.txt" >"$work/requests.now"
    sed -n 's/^GET \([^ ]*\) -> 200.*/GET \1/p' "$work/served.txt" >>"$work/requests.now"
    if [[ -s "$work/requests.txt" ]]; then
        # The two GETs go out together, so their order varies.
        cmp -s <(sed 's/?.*//' "$work/requests.txt" | sort) <(sed 's/?.*//' "$work/requests.now" | sort) \
            || { echo "compare.sh: the up-to-date start-up made other requests than before:" >&2; cat "$work/requests.now" >&2; return 1; }
    else
        mv "$work/requests.now" "$work/requests.txt"
        grep -q '^POST ' "$work/requests.txt" || { echo "compare.sh: the start-up posted nothing to the release service" >&2; return 1; }
        # The body the player posted, as its log shows it.
        grep -o '{"szMachineCode".*}' "$work/startup-data/player.log" | tail -n 1 | tr -d '\n' >"$work/body.json"
        [[ -s "$work/body.json" ]] || { echo "compare.sh: the player's log does not show the version check's body" >&2; return 1; }
    fi
}

startup_curl() {
    local method target t0 t1 query
    while read -r method target; do
        if [[ "$method" == POST ]]; then
            t0=$(now)
            curl -sSf -o /dev/null --cacert "$ca" -H 'Content-Type: application/json' \
                --data-binary "@$work/body.json" "https://${service[game]}$target"
            t1=$(now)
            record startup.curl "POST $target (HTTPS)" "$(ms "$t0" "$t1")"
        else
            # A fresh cache buster, as the player sends one.
            query=""
            [[ "$target" == *\?* ]] && query="?t=$(date +%s%3N)"
            t0=$(now)
            curl -sSf -o /dev/null "http://$resources${target%%\?*}$query"
            t1=$(now)
            record startup.curl "GET ${target%%\?*}${query:+?t=…}" "$(ms "$t0" "$t1")"
        fi
    done <"$work/requests.txt"
}

download_player() {
    rm -rf "$work/download-data"
    mkdir -p "$work/download-data"
    run_player files "$work/download-data"
    local manifest done_at
    manifest=$(phase_at "$work/download-data" manifest)
    done_at=$(phase_at "$work/download-data" download)
    record download.player "manifest → download" "$(awk -v a="$manifest" -v b="$done_at" 'BEGIN { printf "%.1f", b - a }')"
    sed -n "s|^GET \([^ ]*\.bundle\) -> 200, \([0-9]*\) bytes$|http://$resources\1 \2|p" "$work/served.txt" | sort >"$work/bundles.now"
    if [[ -s "$work/bundles.txt" ]]; then
        cmp -s "$work/bundles.txt" "$work/bundles.now" || { echo "compare.sh: the player fetched other bundles than before" >&2; return 1; }
    else
        mv "$work/bundles.now" "$work/bundles.txt"
        cut -d' ' -f1 "$work/bundles.txt" >"$work/bundles.urls"
        (($(wc -l <"$work/bundles.urls") >= 200)) || { echo "compare.sh: the player fetched only $(wc -l <"$work/bundles.urls") bundles" >&2; return 1; }
    fi
}

# xargs -P 10 curl of the player's bundles into a fresh folder; with "sync", each curl process
# then flushes its own files.
download_curl() {
    local per t0 t1
    per=$((($(wc -l <"$work/bundles.urls") + 9) / 10))
    rm -rf "$work/out" && mkdir "$work/out"
    t0=$(now)
    if [[ "${1:-}" == sync ]]; then
        (cd "$work/out" && xargs -P 10 -n "$per" sh -c 'curl -sSf --remote-name-all "$@" && set -- $(printf "%s\n" "$@" | sed "s|.*/||") && sync --data "$@"' sh <"$work/bundles.urls")
    else
        (cd "$work/out" && xargs -P 10 -n "$per" curl -sSf --remote-name-all <"$work/bundles.urls")
    fi
    t1=$(now)
    record "download.curl${1:+.$1}" total "$(ms "$t0" "$t1")"
}

first_frames() {
    local k value
    for k in $(seq 1 "$first_frames"); do
        for name in $([[ $(((round + k) % 2)) == 0 ]] && echo "play:0 reference" || echo "reference play:0"); do
            value=$(work=$work_top/window; window_first_frame "$name")
            [[ -n "$value" ]] || { echo "compare.sh: $name drew no first frame" >&2; return 1; }
            record "window.first.${name%%:*}" "$k" "$value"
        done
    done
}

window_cores() {
    local name value
    for name in $([[ $((round % 2)) == 0 ]] && echo "play:0 replay" || echo "replay play:0"); do
        value=$(work=$work_top/window; window_cpu "$name")
        record "window.cpu.${name%%:*}" cores "${value%% *}"
        record "window.xvfb.${name%%:*}" cores "${value##* }"
    done
}

# Runs A and B (functions) in this round's order: A first in odd rounds.
pair() { if ((round % 2)); then "$1"; "$2"; else "$2"; "$1"; fi; }
curl_plain() { download_curl; }
curl_sync() { download_curl sync; }

echo "compare.sh: filling the start-up's cache" >&2
round=0
mkdir -p "$work/startup-data"
run_player game "$work/startup-data"
: >"$work/requests.txt"
for round in $(seq 1 "$rounds"); do
    pair startup_player startup_curl
    # Three downloads, each round starting one further along.
    case $((round % 3)) in
        1) download_player; curl_plain; curl_sync ;;
        2) curl_plain; curl_sync; download_player ;;
        0) curl_sync; download_player; curl_plain ;;
    esac
    if [[ "$window" == true ]]; then
        first_frames
        window_cores
    fi
    echo "compare.sh: round $round of $rounds done ($(($(date +%s) - started)) s, load $(cut -d' ' -f1 /proc/loadavg))" >&2
done

# --- The report ------------------------------------------------------------------------------
{
    printf 'rounds\t%s\n' "$rounds"
    printf 'seconds\t%s\n' "$seconds"
    printf 'first_frames\t%s\n' "$first_frames"
    printf 'commit\t%s\n' "$(git rev-parse --short HEAD 2>/dev/null || echo unknown)"
    printf 'date\t%s\n' "$(date -u '+%Y-%m-%d %H:%M UTC')"
    printf 'cores\t%s\n' "$(nproc)"
    printf 'load_start\t%s\n' "$load_start"
    printf 'load_end\t%s\n' "$(cut -d' ' -f1-3 /proc/loadavg)"
    printf 'bundles\t%s\n' "$(wc -l <"$work/bundles.txt")"
    printf 'bundle_bytes\t%s\n' "$(awk '{ s += $2 } END { print s }' "$work/bundles.txt")"
    printf 'duration_s\t%s\n' "$(($(date +%s) - started))"
    [[ "$window" == true ]] && printf 'game_frames\t%s\n' "$(grep '^per frame' "$work/window/gamebench.txt" | head -n 1)"
} >"$work/meta.tsv"
python3 bench/compare-report.py "$work/meta.tsv" "$measures" bench/compare.json bench/compare.svg
