#!/usr/bin/env bash
# Players of several commits side by side in one run, with an up-to-date cache, against curl
# making the start-up's requests: each REV is built apart in a temporary folder from `git archive`
# and launched as `dotnet Oriel.Player.dll` in turn, round by round. REV:jit runs that commit's
# plain build output (the JIT compiles as it runs); REV alone its player published for this
# machine, framework-dependent and ReadyToRun (as run.sh runs it since ReadyToRun came in).
# Other arguments go to the bench, e.g. --rounds 9 --append bench/RESULTS.md.
#   bash bench/startup-builds.sh REV[:jit]... [-- bench arguments]
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

players=() builds=()
while (($# > 0)) && [[ "$1" != -- ]]; do builds+=("$1"); shift; done
[[ "${1:-}" == -- ]] && shift
((${#builds[@]} > 0)) || { echo "usage: bench/startup-builds.sh REV[:jit]... [-- bench arguments]" >&2; exit 2; }

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
for build in "${builds[@]}"; do
    rev="${build%%:*}"
    name="$(git rev-parse --short "$rev")"
    tree="$work/$name"
    if [[ ! -d "$tree" ]]; then
        mkdir -p "$tree"
        git archive "$rev" | tar -x -C "$tree"
        # The font is fetched, not kept in git; every build takes the same one.
        ln -s "$PWD/third_party" "$tree/third_party"
    fi
    if [[ "$build" == *:jit ]]; then
        dotnet build "$tree/src/Oriel.Player/Oriel.Player.csproj" -c Release --nologo -v quiet >&2
        players+=(--player "$name-jit=$tree/src/Oriel.Player/bin/Release/net10.0/Oriel.Player.dll")
    else
        dotnet publish "$tree/src/Oriel.Player/Oriel.Player.csproj" -c Release --use-current-runtime --self-contained false \
            -p:PublishReadyToRun=true -p:DisableTransitiveFrameworkReferenceDownloads=true -o "$tree/ready-to-run" --nologo -v quiet >&2
        players+=(--player "$name-r2r=$tree/ready-to-run/Oriel.Player.dll")
    fi
done

dotnet build tests/TestModule/A_ZEFA.HotFix.csproj -c Release --nologo -v quiet >&2
dotnet build bench/Oriel.StartupBench/Oriel.StartupBench.csproj -c Release --nologo -v quiet >&2
dotnet bench/Oriel.StartupBench/bin/Release/net10.0/Oriel.StartupBench.dll "${players[@]}" \
    --command "bash bench/startup-builds.sh ${builds[*]} -- $*" "$@"
