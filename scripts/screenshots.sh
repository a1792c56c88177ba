#!/usr/bin/env bash
# Takes the start-up screenshots of docs/screenshots: the notice layer, the logo, the size
# prompt and the update screen during a download. It publishes the test module with 24 MiB of
# extra data, serves it slowly (3 MB/s) on 127.0.0.1 and runs the player in a window on a
# carrier network, where a download above 2 MiB is asked about first.
#   bash scripts/screenshots.sh [OUT_DIR]      (default: docs/screenshots)
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

out="${1:-docs/screenshots}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
work="$(mktemp -d)"
trap 'kill "${server:-}" 2>/dev/null || true; rm -rf "$work"' EXIT

bash scripts/setup.sh
dotnet build Oriel.slnx -c Release --nologo -v minimal >&2
bash scripts/dev-trust.sh >&2
bash scripts/build-test-module.sh "$work/src" >&2
mkdir -p "$work/src/Assets/HotUpdateResources/Main/Data"
head -c $((24 * 1024 * 1024)) /dev/urandom >"$work/src/Assets/HotUpdateResources/Main/Data/padding.bytes"
cat >"$work/rules.json" <<'RULES'
{ "package": "Main",
  "groups": [
    { "name": "code", "folders": ["Assets/HotUpdateResources/Main/DLL"], "tags": ["Main"] },
    { "name": "scenes", "folders": ["Assets/HotUpdateResources/Main/Scene"], "tags": ["Main"], "dependencies": ["code"] },
    { "name": "data", "folders": ["Assets/HotUpdateResources/Main/Data"], "tags": ["Main"] } ] }
RULES
tool=(dotnet oriel)
"${tool[@]}" build --rules "$work/rules.json" --root "$work/src" --out "$work/build" --version shots >&2
"${tool[@]}" publish --from "$work/build" --site "$work/www" --keys .dev-keys >&2

"${tool[@]}" serve --root "$work/www" --rate 3000000 >"$work/server.log" 2>&1 &
server=$!
for _ in $(seq 1 100); do
    address=$(sed -n 's|^serving .* at http://\([0-9.]*:[0-9]*\)/$|\1|p' "$work/server.log" | head -n 1)
    [[ -n "${address:-}" ]] && break
    sleep 0.1
done

launch=(dotnet src/Oriel.Player/bin/Release/net10.0/Oriel.Player.dll --data-dir "$work/data"
    --network carrier --answer ok:1.5 --exit-after-entry
    --screenshot "0.6:$out/notice.png" --screenshot "2.1:$out/logo.png"
    --screenshot "4.6:$out/size-prompt.png" --screenshot "8.5:$out/update-download.png")
if [[ -z "${DISPLAY:-}" ]]; then
    launch=(xvfb-run -a -s "-screen 0 1280x720x24" "${launch[@]}")
fi
ORIEL_TEST_RESOURCE_HOST="$address" "${launch[@]}"
echo "screenshots in $out"
