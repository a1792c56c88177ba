#!/usr/bin/env bash
# Builds the brick breaker module, packs it with its assets as the package "Main", serves it on
# 127.0.0.1 and runs the player against it on a virtual screen.
#   bash game/try.sh [player flags]        e.g. --frames 900 --screenshot 8:shots/game1.png
# ORIEL_GAME_AUTOPLAY=20 lets the game play itself for 20 seconds. Work files go to .data/game-try/.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

work=.data/game-try
src="$work/src"
site="$work/www"
rm -rf "$src" "$site"
mkdir -p "$src" "$site"

dotnet build tools/Oriel.Tool -c Release --nologo -v quiet >&2
dotnet build src/Oriel.Player -c Release --nologo -v quiet >&2
dotnet build game/A_ZEFA.HotFix/A_ZEFA.HotFix.csproj -c Release --nologo -v quiet >&2
tool=(dotnet tools/Oriel.Tool/bin/Release/net10.0/Oriel.Tool.dll)

# The development signing pair is kept once made: players configured with its key go on trusting it.
"${tool[@]}" signing-key --out .dev-keys >&2
cp -r game/Assets "$src/"
"${tool[@]}" encrypt --dll game/A_ZEFA.HotFix/bin/Release/net10.0/A_ZEFA.HotFix.dll \
    --out "$src/Assets/HotUpdateResources/Main/DLL" \
    --config src/Oriel.Player/Resources/AppConfig.json --sign-key .dev-keys/module-signing.key >&2
"${tool[@]}" build --rules game/package-rules.json --root "$src" \
    --out "$site/hotupdate/pluv/0/Main" --version "v$(date -u +%Y%m%d%H%M%S)" >&2

server_log="$work/server.log"
"${tool[@]}" serve --root "$site" --port 0 >"$server_log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true' EXIT
address=""
for _ in $(seq 1 100); do
    address=$(sed -n 's|^serving .* at http://\([0-9.]*:[0-9]*\)/$|\1|p' "$server_log" | head -n 1)
    [[ -n "$address" ]] && break
    kill -0 "$server" 2>/dev/null || { cat "$server_log" >&2; echo "try.sh: the resource server did not start" >&2; exit 1; }
    sleep 0.1
done
[[ -n "$address" ]] || { echo "try.sh: the resource server did not report its address" >&2; exit 1; }
echo "try.sh: serving at http://$address" >&2

export ORIEL_TEST_RESOURCE_HOST="$address"
export ORIEL_MODULE_SIGNING_KEY="$PWD/.dev-keys/module-signing.pub"
player=(dotnet src/Oriel.Player/bin/Release/net10.0/Oriel.Player.dll "$@")
if [[ -z "${DISPLAY:-}" ]]; then
    player=(xvfb-run -a -s "-screen 0 1280x720x24" "${player[@]}")
fi
set +e
"${player[@]}"
status=$?
set -e
exit "$status"
