#!/usr/bin/env bash
# Builds everything and runs the player with this script's arguments (see README.md for the
# flags). Without a display, and unless --headless is given, the player's window opens on a
# virtual screen. Build output goes to stderr so that the player's own output stays clean.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"

export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

bash scripts/setup.sh
dotnet build Oriel.slnx -c Release --nologo -v minimal >&2

# --- Game packages and local resource server ---------------------------------------------
# The game module is built apart, encrypted and signed, packed as the package "Main" and laid
# out where the test channel looks for it (resource version 0), then served on 127.0.0.1.
site=.data/www
module_src=.data/module-src
rm -rf "$module_src"
bash scripts/build-test-module.sh "$module_src" >&2
tool=(dotnet tools/Oriel.Tool/bin/Release/net10.0/Oriel.Tool.dll)
"${tool[@]}" build --rules tests/TestModule/package-rules.json --root "$module_src" \
    --out "$site/hotupdate/pluv/0/Main" --version "$(date -u +%Y%m%d-%H%M%S)" >&2

server_log=.data/resource-server.log
"${tool[@]}" serve --root "$site" --port "${ORIEL_RESOURCE_PORT:-0}" >"$server_log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true' EXIT
address=""
for _ in $(seq 1 100); do
    address=$(sed -n 's|^serving .* at http://\([0-9.]*:[0-9]*\)/$|\1|p' "$server_log" | head -n 1)
    [[ -n "$address" ]] && break
    kill -0 "$server" 2>/dev/null || { cat "$server_log" >&2; echo "run.sh: the resource server did not start" >&2; exit 1; }
    sleep 0.1
done
[[ -n "$address" ]] || { echo "run.sh: the resource server did not report its address" >&2; exit 1; }
echo "run.sh: resource server at http://$address (log: $server_log)" >&2
export ORIEL_TEST_RESOURCE_HOST="$address"
export ORIEL_MODULE_SIGNING_KEY="$PWD/.dev-keys/module-signing.pub"
# -------------------------------------------------------------------------------------------

player=src/Oriel.Player/bin/Release/net10.0/Oriel.Player.dll
[[ -f "$player" ]] || { echo "run.sh: the build left no $player" >&2; exit 1; }

headless=false
for arg in "$@"; do
    if [[ "$arg" == "--headless" ]]; then headless=true; fi
done

launch=(dotnet "$player" "$@")
if [[ -z "${DISPLAY:-}" && "$headless" == false ]]; then
    launch=(xvfb-run -a -s "-screen 0 1280x720x24" "${launch[@]}")
fi

# Not exec: the resource server is stopped once the player has ended.
set +e
"${launch[@]}"
status=$?
set -e
exit "$status"
