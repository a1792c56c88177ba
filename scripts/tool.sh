#!/usr/bin/env bash
# Makes `dotnet oriel ...` run this work tree's build of tools/Oriel.Tool, as a .NET local tool:
# builds the tool (unless --no-build: the caller built it), packs it as a tool package into the
# repository's feed .tools/feed (the source nuget.config names) when the build changed, writes the
# tool manifest .config/dotnet-tools.json and runs `dotnet tool restore`. run.sh, test.sh,
# release.sh and the scripts that call the tool run it first; it does nothing that is not needed.
#   bash scripts/tool.sh [--no-build]
#
# The package's version is made from the build's files and this work tree's folder, and the
# manifest (not kept in git) names it. A fixed version would not do: the SDK remembers a restored
# local tool by name and version for the whole user account, so every clone or work tree on the
# machine, and every later build, would run whichever build was restored first under it. The
# restored packages go to .tools/packages, where only this work tree uses them.
set -euo pipefail

usage() { echo "usage: bash scripts/tool.sh [--no-build]"; }
build=true
case "${1:-}" in
    "") ;;
    --no-build) build=false ;;
    -h | --help) usage; exit 0 ;;
    *) echo "tool.sh: unknown argument '$1'" >&2; usage >&2; exit 2 ;;
esac

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

mkdir -p .tools/feed .config
# One set-up at a time in this work tree (scripts run each other, tests run scripts).
if command -v flock >/dev/null; then
    exec 9>.tools/.lock
    flock 9
fi

if [[ "$build" == true ]]; then
    dotnet build tools/Oriel.Tool -c Release --nologo -v quiet >/dev/null
fi
built=tools/Oriel.Tool/bin/Release/net10.0
[[ -f "$built/Oriel.Tool.dll" ]] || { echo "tool.sh: $built/Oriel.Tool.dll is missing; build the tool (without --no-build)" >&2; exit 1; }

# The build is deterministic: the same sources give the same files, and so the same version.
# publish/ is left out: `dotnet pack` of a tool publishes there, so it would change the version.
content=$(cd "$built" && find . -path ./publish -prune -o -type f -print0 | LC_ALL=C sort -z | xargs -0 sha256sum | sha256sum | cut -c1-16)
tree=$(printf '%s' "$root" | sha256sum | cut -c1-8)
version="0.0.0-local.c$content.t$tree"
package=".tools/feed/Oriel.Tool.$version.nupkg"

if [[ ! -f "$package" ]]; then
    rm -f .tools/feed/*.nupkg
    dotnet pack tools/Oriel.Tool -c Release --no-build --nologo -v quiet -o .tools/feed -p:PackageVersion="$version" >/dev/null
    [[ -f "$package" ]] || { echo "tool.sh: dotnet pack left no $package" >&2; exit 1; }
fi

manifest=.config/dotnet-tools.json
wanted=$(cat <<EOF
{
  "version": 1,
  "isRoot": true,
  "tools": {
    "oriel.tool": {
      "version": "$version",
      "commands": ["oriel"],
      "rollForward": false
    }
  }
}
EOF
)
if [[ "$(cat "$manifest" 2>/dev/null)" != "$wanted" ]]; then
    printf '%s\n' "$wanted" >"$manifest.part"
    mv -f "$manifest.part" "$manifest"
fi

# Quick when the version is restored already (the SDK checks its own record, no feed is asked).
NUGET_PACKAGES="$root/.tools/packages" dotnet tool restore >/dev/null \
    || { echo "tool.sh: dotnet tool restore failed" >&2; exit 1; }

# Earlier builds of this work tree: the two newest stay, for a server of an earlier launch that
# still runs from one (run.sh goes on using it).
if [[ -d .tools/packages/oriel.tool ]]; then
    find .tools/packages/oriel.tool -mindepth 1 -maxdepth 1 -type d ! -name "$version" -printf '%T@ %p\n' \
        | sort -rn | tail -n +3 | cut -d' ' -f2- | xargs -r rm -rf
fi
