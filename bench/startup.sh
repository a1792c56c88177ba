#!/usr/bin/env bash
# The whole-process start-up benchmark: builds the player, the test module and the bench in
# Release, then runs the bench. Arguments go to the bench, e.g. --append bench/RESULTS.md to add
# its section to the results, or --runs N --update-runs N --cold-runs N --warm-runs N.
# With --packaged first, it makes the Linux player package in a temporary folder instead and
# runs the packaged player beside the build output (--rounds N, default 7).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

dotnet build src/Oriel.Player/Oriel.Player.csproj -c Release --nologo -v quiet >&2
# The player as run.sh runs it (ReadyToRun), which the bench launches.
bash scripts/publish-dev-player.sh >/dev/null
dotnet build tests/TestModule/A_ZEFA.HotFix.csproj -c Release --nologo -v quiet >&2
dotnet build bench/Oriel.StartupBench/Oriel.StartupBench.csproj -c Release --nologo -v quiet >&2
bench=(dotnet bench/Oriel.StartupBench/bin/Release/net10.0/Oriel.StartupBench.dll)

if [[ "${1:-}" == --packaged ]]; then
    shift
    packages="$(mktemp -d)"
    trap 'rm -rf "$packages"' EXIT
    archive="$(bash scripts/package-player.sh --platform linux-x64 --out "$packages")"
    tar -xzf "$archive" -C "$packages"
    "${bench[@]}" --packaged "${archive%.tar.gz}/Oriel.Player" "$@"
else
    exec "${bench[@]}" "$@"
fi
