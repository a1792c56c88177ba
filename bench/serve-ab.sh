#!/usr/bin/env bash
# Two or more builds of `Oriel.Tool serve`, compared in turns on one machine: each server is
# started once on a free loopback port over the download benchmark's data (made by
# `dotnet run -c Release --project bench/Oriel.Bench -- --filter '*ServeDownloadBench*'`), then
# every round fetches, from each server in a rotating order, the 200 bundles of 1 MiB with 10
# parallel curls (xargs -P 10 -n 20, to disk) and the 256 MiB bundle with one curl. Taking turns
# within each round gives every server the same share of the load of a shared machine, which a
# run of one server after the other does not. Prints per server the median and lower quartile
# of each, the CPU time the server used in all, and its peak resident set.
#   bash bench/serve-ab.sh ROUNDS LABEL=PATH/TO/Oriel.Tool.dll [LABEL=PATH ...]
# e.g. bash bench/serve-ab.sh 30 old="$BASE/tools/Oriel.Tool/bin/Release/net10.0/Oriel.Tool.dll" \
#          new=tools/Oriel.Tool/bin/Release/net10.0/Oriel.Tool.dll
set -euo pipefail

(($# >= 2)) || { echo "usage: bash bench/serve-ab.sh ROUNDS LABEL=TOOL_DLL [LABEL=TOOL_DLL ...]" >&2; exit 2; }
rounds="$1"
shift
[[ "$rounds" =~ ^[1-9][0-9]*$ ]] || { echo "serve-ab.sh: ROUNDS must be a positive number" >&2; exit 2; }
site="${TMPDIR:-/tmp}/oriel-download-bench-1/site"
[[ -d "$site/Android/Files" ]] || { echo "serve-ab.sh: no benchmark data in $site; run the ServeDownloadBench once first" >&2; exit 1; }
work=$(mktemp -d)
labels=() addrs=() pids=()
stop() {
    for pid in "${pids[@]}"; do kill -TERM "$pid" 2>/dev/null || true; done
    wait 2>/dev/null || true
    rm -rf "$work"
}
trap stop EXIT

for pair in "$@"; do
    label="${pair%%=*}" dll="${pair#*=}"
    [[ "$label" =~ ^[A-Za-z0-9_.@-]+$ && -f "$dll" ]] || { echo "serve-ab.sh: '$pair' is not LABEL=TOOL_DLL of a built tool" >&2; exit 2; }
    dotnet "$dll" serve --root "$site" --port 0 >"$work/$label.log" 2>&1 &
    pids+=("$!")
    addr=""
    for _ in $(seq 1 100); do
        addr=$(sed -n 's|^serving .* at \(http://[0-9.]*:[0-9]*\)/$|\1|p' "$work/$label.log" | head -n 1)
        [[ -n "$addr" ]] && break
        sleep 0.1
    done
    [[ -n "$addr" ]] || { cat "$work/$label.log" >&2; echo "serve-ab.sh: $label did not start" >&2; exit 1; }
    labels+=("$label") addrs+=("$addr")
    find "$site/Android/Files" -name '*.bundle' | sed "s|^$site|$addr|" >"$work/$label.urls"
done

big=$(find "$site/Android/Big" -name '*.bundle' | head -n 1)
mkdir -p "$work/out"
declare -A files_times big_times
count=${#labels[@]}
# Tenths of a millisecond since the start of the command.
tenths() { local start=$1 end; end=$(date +%s%N); echo $(((end - start) / 100000)); }
for round in $(seq 1 "$rounds"); do
    for turn in $(seq 0 $((count - 1))); do
        i=$(((turn + round) % count))
        label=${labels[$i]}
        rm -rf "$work/out" && mkdir "$work/out"
        start=$(date +%s%N)
        (cd "$work/out" && xargs -P 10 -n 20 curl -sSf --remote-name-all <"$work/$label.urls")
        files_times[$label]+="$(tenths "$start") "
        start=$(date +%s%N)
        curl -sSf -o "$work/out/big" "${addrs[$i]}${big#"$site"}"
        big_times[$label]+="$(tenths "$start") "
    done
done

summary() {
    printf '%s\n' $1 | sort -n | awk '{ t[NR] = $1 } END { printf "median %.1f ms, lower quartile %.1f ms", t[int((NR + 1) / 2)] / 10, t[int((NR + 3) / 4)] / 10 }'
}
tick=$(getconf CLK_TCK)
for i in $(seq 0 $((count - 1))); do
    label=${labels[$i]} pid=${pids[$i]}
    cpu=$(awk -v tick="$tick" '{ printf "%.1f s", ($14 + $15) / tick }' "/proc/$pid/stat")
    peak=$(awk '/VmHWM/ { printf "%d MiB", $2 / 1024 }' "/proc/$pid/status")
    echo "$label: 200 x 1 MiB $(summary "${files_times[$label]}"); 256 MiB $(summary "${big_times[$label]}"); server CPU $cpu in all, peak resident set $peak ($rounds rounds)"
done
