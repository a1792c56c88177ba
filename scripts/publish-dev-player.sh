#!/usr/bin/env bash
# Publishes the player for this machine as run.sh runs it: framework-dependent, its code and its
# libraries' compiled ahead of time (ReadyToRun, the project's PublishReadyToRun, which the player
# packages use too), so the start-up does not wait for the JIT. Prints the player's .dll. The
# plain build's output (src/Oriel.Player/bin/Release/net10.0) stays as it is, for the tests.
#   bash scripts/publish-dev-player.sh [OUT]   (default: src/Oriel.Player/bin/Release/ready-to-run)
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1
out="${1:-src/Oriel.Player/bin/Release/ready-to-run}"
dotnet publish src/Oriel.Player/Oriel.Player.csproj -c Release --use-current-runtime --self-contained false \
    -p:DisableTransitiveFrameworkReferenceDownloads=true \
    -o "$out" --nologo -v quiet >&2
[[ -f "$out/Oriel.Player.dll" ]] || { echo "publish-dev-player: the publish left no $out/Oriel.Player.dll" >&2; exit 1; }
echo "$out/Oriel.Player.dll"
