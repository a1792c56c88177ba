#!/usr/bin/env bash
# The whole-process start-up benchmark: builds the player, the test module and the bench in
# Release, then runs the bench. Arguments go to the bench, e.g. --append bench/RESULTS.md to add
# its section to the results, or --runs N --update-runs N --cold-runs N --warm-runs N.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

dotnet build src/Oriel.Player/Oriel.Player.csproj -c Release --nologo -v quiet >&2
dotnet build tests/TestModule/A_ZEFA.HotFix.csproj -c Release --nologo -v quiet >&2
dotnet build bench/Oriel.StartupBench/Oriel.StartupBench.csproj -c Release --nologo -v quiet >&2
exec dotnet bench/Oriel.StartupBench/bin/Release/net10.0/Oriel.StartupBench.dll "$@"
