#!/usr/bin/env bash
# Publishes a new version of the current game on the local resource site, so that the next
# launch of the player (./run.sh) updates to it and runs it. See docs/releasing.md.
#   ./release.sh [--version V] [--if-changed] [--no-build]
# The current game is the one in game/ (game/A_ZEFA.HotFix/A_ZEFA.HotFix.csproj with
# game/package-rules.json and game/Assets); while it is missing, the test module in tests/TestModule.
# Steps: the module is built with -p:Version=V and encrypted (dotnet oriel module), packed with the
# game's assets into a package version (dotnet oriel pack, into .data/build/Main, where unchanged
# bundles are kept), and published into .data/www/hotupdate/pluv/0/Main and signed with the
# development keys of .dev-keys/ (dotnet oriel publish: new bundles first, then the signed metadata
# and current statement, the version file last). V is 1.0.N, N counted in .data/release-version;
# the package's version is V-<UTC time>, so that no player's cache already knows it.
# The release service's rules file .data/release-rules.json then sends the client version of
# src/Oriel.Player/Resources/AppConfig.json to the same resources, and .data/release-config.json
# is that configuration record in the release channel (AppChannel 1), for ./run.sh --config.
# The options are in usage() below (./release.sh --help).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"

export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

usage() {
    cat <<'EOF'
usage: ./release.sh [--version V] [--if-changed] [--no-build]
Publishes a new version of the current game (game/, or tests/TestModule while game/ has none)
on the local resource site .data/www, for the next ./run.sh to update to (docs/releasing.md).
  --version V    publish as version V (module and package) instead of the next 1.0.N
  --if-changed   publish only when the game's sources changed since the last publish
  --no-build     the tool is already built (run.sh builds the whole solution first)
  --help         show this text
EOF
}

version="" if_changed=false build=true
while (($# > 0)); do
    case "$1" in
        --version) [[ $# -ge 2 && -n "$2" ]] || { echo "release.sh: --version needs a value" >&2; exit 2; }; version="$2"; shift 2 ;;
        --if-changed) if_changed=true; shift ;;
        --no-build) build=false; shift ;;
        -h | --help) usage; exit 0 ;;
        *) echo "release.sh: unknown argument '$1'" >&2; usage >&2; exit 2 ;;
    esac
done

# V becomes an MSBuild property of the module's build (-p:Version) and part of the package's file
# names, so it is checked before anything is built: Semantic Versioning 2.0 without build
# metadata ('+' is not allowed in package file names), at most 64 characters. The tool checks
# it again. In a subshell with the C locale, so that [A-Za-z] means only those letters.
is_version() (
    LC_ALL=C
    semver='^(0|[1-9][0-9]*)\.(0|[1-9][0-9]*)\.(0|[1-9][0-9]*)(-(0|[1-9][0-9]*|[0-9]*[A-Za-z-][0-9A-Za-z-]*)(\.(0|[1-9][0-9]*|[0-9]*[A-Za-z-][0-9A-Za-z-]*))*)?$'
    ((${#1} <= 64)) && [[ "$1" =~ $semver ]]
)
if [[ -n "$version" ]] && ! is_version "$version"; then
    printf 'release.sh: %q is not a version: use MAJOR.MINOR.PATCH with an optional -pre-release of letters, digits, "-" and "." (Semantic Versioning 2.0)\n' "$version" >&2
    exit 2
fi

data=.data
site="$data/www"
site_path=hotupdate/pluv/0
published="$site/$site_path/Main"
config=src/Oriel.Player/Resources/AppConfig.json
keys=.dev-keys
tool=(dotnet oriel)
mkdir -p "$data"

# The tool as the repository's local tool (`dotnet oriel`), built first unless --no-build.
if [[ "$build" == true ]]; then
    bash scripts/tool.sh
else
    bash scripts/tool.sh --no-build
fi
# Keeps existing keys: players built with their root go on trusting them.
"${tool[@]}" keys init --out "$keys" >/dev/null

game_project=game/A_ZEFA.HotFix/A_ZEFA.HotFix.csproj
game_rules=game/package-rules.json
if [[ -f "$game_project" && -f "$game_rules" ]]; then
    game=game
    sources=(game/A_ZEFA.HotFix "$game_rules" game/Assets)
else
    game="test module"
    echo "release.sh: no game in game/ yet ($game_project and $game_rules); publishing the test module tests/TestModule" >&2
    sources=(tests/TestModule scripts/build-test-module.sh)
fi

# What the published version is made of: the game's sources, the tool that packs it, the key it is
# encrypted with and the roots of the keys it is signed with.
fingerprint=$(find "${sources[@]}" tools/Oriel.Tool "$config" "$keys/root" -type f \
    -not -path '*/bin/*' -not -path '*/obj/*' -print0 | LC_ALL=C sort -z | xargs -0 sha256sum | sha256sum | cut -d' ' -f1)
record="$data/release-source"
if [[ "$if_changed" == true && -f "$record" && -f "$published/Main.version" ]]; then
    read -r last_fingerprint last_version <"$record" || true
    if [[ "$last_fingerprint" == "$fingerprint" && "$(cat "$published/Main.version")" == "$last_version" ]]; then
        echo "release.sh: the $game is unchanged since version $last_version, which stays published"
        exit 0
    fi
fi

counter="$data/release-version"
package_version="$version"
if [[ -z "$version" ]]; then
    n=$(cat "$counter" 2>/dev/null || echo 0)
    [[ "$n" =~ ^[0-9]+$ ]] || { echo "release.sh: $counter holds '$n', not a number" >&2; exit 1; }
    # A published version never changes: skip numbers the site already has.
    while :; do
        n=$((n + 1))
        version="1.0.$n"
        # Players cache versions by name, and their data folder outlives .data/: the time of the
        # release keeps the package's version new to them even when the count starts over.
        package_version="$version-$(date -u +%Y%m%d%H%M%S)"
        [[ -e "$published/Main_$package_version.json" || -e "$data/build/Main/Main_$package_version.json" ]] || break
    done
    echo "$n" >"$counter"
fi

root="$data/release-root"
rm -rf "$root"
if [[ "$game" == game ]]; then
    "${tool[@]}" module --project "$game_project" --out "$root" --version "$version" --config "$config"
    "${tool[@]}" pack --rules "$game_rules" --assets game/Assets --root "$root" --out "$data/build/Main" --version "$package_version"
else
    bash scripts/build-test-module.sh "$root"
    "${tool[@]}" pack --rules tests/TestModule/package-rules.json --root "$root" --out "$data/build/Main" --version "$package_version"
fi
"${tool[@]}" publish --from "$data/build/Main" --version "$package_version" --site "$site" --path "$site_path" --keys "$keys"
echo "$fingerprint $package_version" >"$record"

# The release channel: the release service sends this client version to the same resources.
address=$(cat "$data/resource-address" 2>/dev/null || echo "127.0.0.1:${ORIEL_RESOURCE_PORT:-7888}")
client_version=$(sed -n 's/^ *"AppVersion": *"\([^"]*\)".*/\1/p' "$config" | head -n 1)
"${tool[@]}" release-rules --rules "$data/release-rules.json" --version "${client_version:-1.0.0}" \
    --update-type 1 --url "http://$address/$site_path"
sed 's/"AppChannel": *[0-9]*/"AppChannel": 1/' "$config" >"$data/release-config.json"

echo "release.sh: published the $game (module version $version) as package version $package_version in $published"
