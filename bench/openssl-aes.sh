#!/usr/bin/env bash
# Reference figure for CryptoBench: OpenSSL's single-threaded AES-128-ECB decryption rate on
# 16384-byte blocks. Usage: bench/openssl-aes.sh [seconds per run, default 3] [runs, default 3]
set -euo pipefail
seconds="${1:-3}"
runs="${2:-3}"
openssl version
for run in $(seq 1 "$runs"); do
  # openssl prints thousands of bytes per second, with a trailing "k".
  k=$(openssl speed -evp aes-128-ecb -decrypt -seconds "$seconds" -bytes 16384 2>/dev/null \
      | awk 'toupper($1) == "AES-128-ECB" { sub(/k$/, "", $2); print $2 }')
  awk -v k="$k" -v run="$run" 'BEGIN {
    bps = k * 1000
    printf "run %d: 16384-byte blocks: %.2fk (openssl units) = %.3f GB/s = %.1f MiB/s\n", run, k, bps / 1e9, bps / 1048576
  }'
done
