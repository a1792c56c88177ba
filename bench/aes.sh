#!/usr/bin/env bash
# AES-128 ECB decryption in fresh processes, against OpenSSL on the same machine in the same
# rounds: the product's `CryptoMgr.AesDecrypt` as the first cipher work of a fresh .NET process
# (`Oriel.Bench aes-fresh`, on the shipped module's image size, 1 MiB, both below the size at
# which the work is split across threads, and 64 MiB, which is split across the worker pool's
# threads), then 20 more calls in that process; and `openssl speed -evp aes-128-ecb -decrypt`
# on 16 KiB blocks (held in the core's cache) and on 64 MiB blocks (the product's largest input,
# streamed through memory), on one thread and with `-multi N` (N = nproc, the threads the
# product's parallel path may use), 1 s each. The inputs are encrypted by `openssl enc`, so no .NET code
# touches a cipher before the timed call. Prints a table of the rounds and the medians.
#   bench/aes.sh [ROUNDS, default 5]
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1
rounds="${1:-5}"
threads=$(nproc)

dotnet build bench/Oriel.Bench -c Release --nologo -v quiet >&2
bench=(dotnet bench/Oriel.Bench/bin/Release/net10.0/Oriel.Bench.dll)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
sizes=(49664 1048576 67108864)
for size in "${sizes[@]}"; do
    head -c "$size" /dev/urandom >"$work/$size.plain"
    openssl enc -aes-128-ecb -K 30313233343536373839616263646566 -in "$work/$size.plain" -out "$work/$size.cipher"
done

speed() { bash bench/openssl-aes.sh 1 1 "$1" "$2" | sed -n 's/.* = \([0-9.]*\) GB\/s.*/\1/p'; }
echo "load average at the start: $(cut -d' ' -f1-3 /proc/loadavg); $threads cores; $(openssl version)"
echo
header="| round |"
for size in "${sizes[@]}"; do header+=" $size B: first call GB/s | then GB/s |"; done
echo "$header openssl 1 thread, 16 KiB GB/s | 64 MiB GB/s | openssl -multi $threads, 16 KiB GB/s | 64 MiB GB/s |"
echo "|---:|$(printf '%.0s---:|---:|' "${sizes[@]}")---:|---:|---:|---:|"
: >"$work/rows"
for round in $(seq 1 "$rounds"); do
    row=""
    for size in "${sizes[@]}"; do
        read -r first then < <("${bench[@]}" aes-fresh "$work/$size.cipher" "$work/$size.plain" \
            | awk -v b="$(stat -c %s "$work/$size.cipher")" '{ printf "%.3f %.3f\n", b / $2 / 1e6, b / $6 / 1e6 }')
        row+="$first $then "
    done
    row+="$(speed 1 16384) $(speed 1 67108864) $(speed "$threads" 16384) $(speed "$threads" 67108864)"
    echo "$row" >>"$work/rows"
    echo "| $round | ${row// / | } |"
done
median() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
line="| median |"
for k in $(seq 1 $((${#sizes[@]} * 2 + 4))); do line+=" $(awk -v k="$k" '{ print $k }' "$work/rows" | median) |"; done
echo "$line"
echo
echo "load average at the end: $(cut -d' ' -f1-3 /proc/loadavg)"
