#!/usr/bin/env bash
# Building and publishing, side by side with their references, in one run:
#  1. one 1 GiB bundle: `Oriel.Tool build` then `publish` to a folder, against `sha256sum` then
#     `cp` of the same bytes (then `sync`, since the tool flushes what it writes), with each
#     process's peak resident memory against the tool's baseline (building and publishing a
#     package of one 1 KiB file);
#  2. 2000 small bundles published to the loopback object store (s3rver), against `rclone copy`
#     of the same files to the same store.
# Usage: bash bench/publish.sh [WORK_DIR]   (WORK_DIR: a temporary folder by default; needs
# about 4 GiB; bench/RESULTS.md says why its figures were taken on tmpfs). Installs rclone with
# apt-get when it is missing (for this bench only).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
root="$PWD"

bash scripts/setup.sh
command -v rclone >/dev/null || { DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends rclone >/dev/null; }
bash scripts/tool.sh
tool=(dotnet oriel)
# The timed runs start the tool's own process, as the figures in bench/RESULTS.md were taken:
# `dotnet oriel` would add the SDK's start (about 0.2 s) and its process to what is measured.
measured=(dotnet "$root/tools/Oriel.Tool/bin/Release/net10.0/Oriel.Tool.dll")
# Nor is a progress line drawn while they are timed.
export ORIEL_PROGRESS=0

work="${1:-$(mktemp -d)}"
mkdir -p "$work"
store_pid=""
cleanup() {
    if [[ -n "$store_pid" ]]; then kill "$store_pid" 2>/dev/null || true; fi
    rm -rf "${work:?}"/*
}
trap cleanup EXIT

# Prints "SECONDS PEAK_KIB" for a command.
measure() {
    /usr/bin/time -f "%e %M" -o "$work/time.txt" "$@" >/dev/null
    cat "$work/time.txt"
}

"${tool[@]}" keys init --out "$work/keys" >/dev/null

rules() { # NAME FOLDER [perFile]
    printf '{ "package": "Main", "root": ".", "groups": [ { "name": "%s", "folders": ["%s"], "tags": ["Main"]%s } ] }\n' \
        "$1" "$2" "${3:+, \"perFile\": true}"
}

echo "== one 1 GiB bundle"
mkdir -p "$work/small/Assets/A" "$work/big/Assets/A"
head -c 1024 /dev/urandom >"$work/small/Assets/A/one.bin"
head -c 1073741824 /dev/urandom >"$work/big/Assets/A/big.bin"
rules a Assets/A >"$work/small/rules.json"
rules a Assets/A >"$work/big/rules.json"
sync

read -r _ base_build < <(measure "${measured[@]}" build --rules "$work/small/rules.json" --out "$work/small-build" --version 1)
read -r _ base_publish < <(measure "${measured[@]}" publish --from "$work/small-build" --site "$work/small-site" --keys "$work/keys")

# Three rounds, each step started after a sync so that none pays for the write-back of the one
# before; the median of each step is reported.
: >"$work/rounds.txt"
for round in 1 2 3; do
    rm -rf "$work/big-build" "$work/big-site" "$work/copy.bin"
    sync; read -r sha_s _ < <(measure sha256sum "$work/big/Assets/A/big.bin")
    sync; read -r cp_s _ < <(measure sh -c "cp '$work/big/Assets/A/big.bin' '$work/copy.bin' && sync")
    sync; read -r build_s build_kib < <(measure "${measured[@]}" build --rules "$work/big/rules.json" --out "$work/big-build" --version 1)
    sync; read -r publish_s publish_kib < <(measure "${measured[@]}" publish --from "$work/big-build" --site "$work/big-site" --keys "$work/keys")
    echo "$build_s $build_kib $publish_s $publish_kib $sha_s $cp_s" >>"$work/rounds.txt"
    echo "round $round: build $build_s s, publish $publish_s s, sha256sum $sha_s s, cp+sync $cp_s s"
done
rm -f "$work/copy.bin"
median() { cut -d' ' -f"$1" "$work/rounds.txt" | sort -g | sed -n 2p; }
build_s=$(median 1) build_kib=$(cut -d' ' -f2 "$work/rounds.txt" | sort -g | tail -1)
publish_s=$(median 3) publish_kib=$(cut -d' ' -f4 "$work/rounds.txt" | sort -g | tail -1)
sha_s=$(median 5) cp_s=$(median 6)
awk -v b="$build_s" -v p="$publish_s" -v s="$sha_s" -v c="$cp_s" -v bb="$base_build" -v bp="$base_publish" -v bk="$build_kib" -v pk="$publish_kib" 'BEGIN {
    printf "| step (median of 3; memory: the highest) | time (s) | peak memory (MiB) | above the baseline (MiB) |\n|---|---:|---:|---:|\n"
    printf "| tool baseline: build, one 1 KiB file | | %.1f | |\n", bb / 1024
    printf "| tool baseline: publish, one 1 KiB file | | %.1f | |\n", bp / 1024
    printf "| `Oriel.Tool build`, one 1 GiB bundle | %.2f | %.1f | %.1f |\n", b, bk / 1024, (bk - bb) / 1024
    printf "| `Oriel.Tool publish` to a folder | %.2f | %.1f | %.1f |\n", p, pk / 1024, (pk - bp) / 1024
    printf "| build + publish | %.2f | | |\n", b + p
    printf "| reference: `sha256sum` | %.2f | | |\n", s
    printf "| reference: `cp` then `sync` | %.2f | | |\n", c
    printf "| reference: `sha256sum` + `cp` + `sync` | %.2f | | |\n", s + c
    printf "\nbuild + publish = %.2f x the reference\n", (b + p) / (s + c)
}'
rm -rf "$work/big" "$work/big-build" "$work/big-site"

echo
echo "== 2000 small bundles to the object store"
mkdir -p "$work/many/Assets/A"
for i in $(seq 1 2000); do head -c 4096 /dev/urandom >"$work/many/Assets/A/$i.bin"; done
rules a Assets/A perFile >"$work/many/rules.json"
"${tool[@]}" build --rules "$work/many/rules.json" --out "$work/many-build" --version 1 >/dev/null
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
mkdir -p "$work/s3"
# s3rver's listing pages use DES, which Node's OpenSSL 3 keeps in its legacy provider.
node --openssl-legacy-provider scripts/s3rver/server.js -d "$work/s3" -a 127.0.0.1 -p "$port" \
    --configure-bucket tool --configure-bucket rclone >"$work/s3rver.log" 2>&1 &
store_pid=$!
until (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; do sleep 0.1; done
# It creates its buckets once it listens.
sleep 1

export AWS_ACCESS_KEY_ID=S3RVER AWS_SECRET_ACCESS_KEY=S3RVER
# rclone's own settings file stays out of the user's folders; a CA bundle set for other tools
# does not apply to a store on loopback over plain HTTP.
export RCLONE_CONFIG="$work/rclone.conf"
touch "$RCLONE_CONFIG"
unset AWS_CA_BUNDLE
export RCLONE_CONFIG_STORE_TYPE=s3 RCLONE_CONFIG_STORE_PROVIDER=Other RCLONE_CONFIG_STORE_ENV_AUTH=true \
    RCLONE_CONFIG_STORE_ENDPOINT="http://127.0.0.1:$port" RCLONE_CONFIG_STORE_FORCE_PATH_STYLE=true
trap 'status=$?; if ((status != 0)); then echo "the last lines of the store'"'"'s log:"; grep -v " 200 " "$work/s3rver.log" | tail -n 20; fi; cleanup' EXIT
read -r tool_s tool_kib < <(measure "${measured[@]}" publish --from "$work/many-build" --site s3://tool/cdn --endpoint "http://127.0.0.1:$port" --keys "$work/keys")
read -r rclone_s rclone_kib < <(measure rclone copy "$work/many-build" store:rclone/cdn/hotupdate/pluv/0/Main)
read -r rclone8_s _ < <(measure rclone copy --transfers 8 "$work/many-build" store:rclone/cdn8/hotupdate/pluv/0/Main)
read -r again_s _ < <(measure "${measured[@]}" publish --from "$work/many-build" --site s3://tool/cdn --endpoint "http://127.0.0.1:$port" --keys "$work/keys")
read -r rclone_again_s _ < <(measure rclone copy "$work/many-build" store:rclone/cdn/hotupdate/pluv/0/Main)
awk -v t="$tool_s" -v tk="$tool_kib" -v r="$rclone_s" -v rk="$rclone_kib" -v r8="$rclone8_s" -v a="$again_s" -v ra="$rclone_again_s" 'BEGIN {
    printf "| run | time (s) | peak memory (MiB) |\n|---|---:|---:|\n"
    printf "| `Oriel.Tool publish` (8 uploads at once), 2000 bundles + metadata | %.2f | %.1f |\n", t, tk / 1024
    printf "| reference: `rclone copy` (its default 4 transfers) | %.2f | %.1f |\n", r, rk / 1024
    printf "| reference: `rclone copy --transfers 8` | %.2f | |\n", r8
    printf "| `Oriel.Tool publish` again (every bundle already there) | %.2f | |\n", a
    printf "| reference: `rclone copy` again | %.2f | |\n", ra
}'
