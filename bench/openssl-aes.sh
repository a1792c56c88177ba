#!/usr/bin/env bash
# Reference figures for the AES benches (bench/Oriel.Bench CryptoBench, CryptoBlockBench, and
# `Oriel.Bench aes-fresh`): OpenSSL's AES-128-ECB decryption rate, `openssl speed -evp
# aes-128-ecb -decrypt`, on one thread, or with `-multi N` on N processes side by side (the
# figure is their sum), on blocks of BYTES.
#   bench/openssl-aes.sh [SECONDS per run, default 3] [RUNS, default 3] [N, default 1] [BYTES, default 16384]
set -euo pipefail
seconds="${1:-3}"
runs="${2:-3}"
threads="${3:-1}"
bytes="${4:-16384}"
openssl version
multi=()
((threads > 1)) && multi=(-multi "$threads")
for run in $(seq 1 "$runs"); do
  # openssl prints thousands of bytes per second, with a trailing "k".
  k=$(openssl speed "${multi[@]}" -evp aes-128-ecb -decrypt -seconds "$seconds" -bytes "$bytes" 2>/dev/null \
      | awk 'toupper($1) == "AES-128-ECB" { sub(/k$/, "", $2); print $2 }')
  awk -v k="$k" -v run="$run" -v n="$threads" -v b="$bytes" 'BEGIN {
    bps = k * 1000
    printf "run %d: %d thread(s), %d-byte blocks: %.2fk (openssl units) = %.3f GB/s = %.1f MiB/s\n", run, n, b, k, bps / 1e9, bps / 1048576
  }'
done
