#!/usr/bin/env bash
# The start-up with an up-to-date cache before and after the release check, side by side in one
# run: builds the player of an earlier commit (BASE, by default the commit before the release
# check) apart in a temporary folder from `git archive`, builds this tree's player, the test
# module and the bench in Release, then runs the bench with --compare-with that player. Other
# arguments go to the bench, e.g. --runs 15 --append bench/RESULTS.md.
#   bash bench/trust-startup.sh [--base REV] [bench arguments]
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

base=bad7266
if [[ "${1:-}" == "--base" ]]; then
    base="$2"
    shift 2
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
git archive "$base" | tar -x -C "$work"
# The font is fetched, not kept in git; the earlier player takes the same one.
ln -s "$PWD/third_party" "$work/third_party"
dotnet build "$work/src/Oriel.Player/Oriel.Player.csproj" -c Release --nologo -v quiet >&2

dotnet build src/Oriel.Player/Oriel.Player.csproj -c Release --nologo -v quiet >&2
dotnet build tests/TestModule/A_ZEFA.HotFix.csproj -c Release --nologo -v quiet >&2
dotnet build bench/Oriel.StartupBench/Oriel.StartupBench.csproj -c Release --nologo -v quiet >&2
dotnet bench/Oriel.StartupBench/bin/Release/net10.0/Oriel.StartupBench.dll \
    --compare-with "$work/src/Oriel.Player/bin/Release/net10.0/Oriel.Player.dll" --compare-name "$(git rev-parse --short "$base")" "$@"
