#!/usr/bin/env bash
# Makes the player packages that players download. Each holds the player published
# self-contained (the player's machine needs no .NET), as a single executable compiled ahead of
# time (ReadyToRun), beside Raylib's native library, its resources (whatever
# src/Oriel.Player/Resources holds, and BuiltinPackages/ when there are built-in package files)
# and its font with the font's licence:
#   linux-x64   oriel-player-V-linux-x64.tar.gz, with the icons, the desktop entry that handles
#               oriel: links, install.sh and uninstall.sh (from packaging/linux/)
#   win-x64     oriel-player-V-win-x64.zip
#   osx-arm64   oriel-player-V-osx-arm64.tar.gz
# Windows and macOS are cross-published here and not run. Each archive gets a .sha256 beside it.
# README.md ("Making the player packages") says more; the options are in usage() below.
set -euo pipefail

usage() {
    cat <<'EOF'
usage: scripts/package-player.sh [--out DIR] [--version V] [--platform RID]...
Publishes the player self-contained for each platform and packs it for players to download.
  --out DIR        where the archives go (default: dist/ in the work tree)
  --version V      the player's version, e.g. 1.2.0 (default: the AppVersion of
                   src/Oriel.Player/Resources/AppConfig.json); --version of the player prints it
  --platform RID   linux-x64, win-x64 or osx-arm64; repeatable (default: all three)
  --help           show this text
EOF
}

say() { echo "package-player: $*" >&2; }
fail() {
    echo "package-player: ERROR: $*" >&2
    exit 1
}
bad_usage() {
    echo "package-player: $*" >&2
    usage >&2
    exit 2
}

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$root/dist" version="" platforms=()
while (($# > 0)); do
    case "$1" in
        --out | --version | --platform)
            [[ $# -ge 2 && -n "$2" ]] || bad_usage "$1 needs a value"
            case "$1" in
                --out) out="$(mkdir -p "$2" && cd "$2" && pwd)" ;;
                --version) version="$2" ;;
                --platform) platforms+=("$2") ;;
            esac
            shift 2
            ;;
        -h | --help)
            usage
            exit 0
            ;;
        *) bad_usage "unknown argument '$1'" ;;
    esac
done
cd "$root"
((${#platforms[@]} > 0)) || platforms=(linux-x64 win-x64 osx-arm64)
for rid in "${platforms[@]}"; do
    [[ "$rid" =~ ^(linux-x64|win-x64|osx-arm64)$ ]] || bad_usage "--platform must be linux-x64, win-x64 or osx-arm64; got '$rid'"
done

player=src/Oriel.Player
if [[ -z "$version" ]]; then
    version=$(sed -n 's/^ *"AppVersion": *"\([^"]*\)".*/\1/p' "$player/Resources/AppConfig.json" | head -n 1)
fi
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$ ]] || bad_usage "--version must look like 1.2.3 or 1.2.3-beta.1; got '$version'"

export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1
bash scripts/setup.sh # the font, and the tools the Linux package's checks use

# The packages build apart from `dotnet build`'s output, so making them never changes what
# run.sh and the tests use, even while they run.
artifacts="$root/obj/package-player"
stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT
# Every file of a package carries the time of the commit it was made from.
epoch="${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}"

for rid in "${platforms[@]}"; do
    started=$SECONDS
    name="oriel-player-$version-$rid"
    dir="$stage/$name"
    say "$rid: publishing"
    # Native libraries stay beside the executable rather than inside it: a bundle that
    # extracts them would write them into the player's home folder on every new version.
    # Symbols are embedded, so a logged stack trace has its line numbers. PathMap keeps this
    # machine's folders out of the binaries. The player uses no ASP.NET Core, so its runtime
    # packs are not fetched. ReadyToRun is the project's own setting, as for run.sh's player.
    dotnet publish "$player/Oriel.Player.csproj" -c Release -r "$rid" --self-contained \
        -p:PublishSingleFile=true -p:DebugType=embedded \
        -p:DisableTransitiveFrameworkReferenceDownloads=true \
        -p:Version="$version" "-p:PathMap=$root=/_/" \
        --artifacts-path "$artifacts" -o "$dir" --nologo -v quiet >&2 \
        || fail "dotnet publish failed for $rid"

    if [[ "$rid" == linux-* ]]; then
        cp packaging/linux/oriel.desktop packaging/linux/install.sh packaging/linux/uninstall.sh \
            packaging/linux/places.sh packaging/linux/README.txt "$dir/"
        cp -R packaging/linux/icons "$dir/icons"
    fi

    # Modes as an archive should carry them, whatever the NuGet package or checkout had.
    find "$dir" -type d -exec chmod 0755 {} +
    find "$dir" -type f -exec chmod 0644 {} +
    find "$dir" -type f \( -name Oriel.Player -o -name Oriel.Player.exe -o -name '*.so' -o -name '*.dylib' -o -name '*.dll' -o -name install.sh -o -name uninstall.sh \) -exec chmod 0755 {} +
    find "$dir" -exec touch -h -d "@$epoch" {} +

    status=0
    leaks=$(grep -rlF -- "$root" "$dir") || status=$?
    ((status != 0)) || fail "$rid: these files name the work tree's folder $root: ${leaks//$'\n'/, }"
    ((status == 1)) || fail "$rid: could not search the published files for the work tree's folder"

    case "$rid" in
        win-*)
            archive="$out/$name.zip"
            rm -f "$archive"
            (cd "$stage" && zip -q -X -r "$archive.part" "$name")
            ;;
        *)
            archive="$out/$name.tar.gz"
            tar -C "$stage" --sort=name --owner=0 --group=0 --numeric-owner -cf - "$name" | gzip -n >"$archive.part"
            ;;
    esac
    mv -f "$archive.part" "$archive"
    (cd "$out" && sha256sum "${archive##*/}" >"${archive##*/}.sha256")
    say "$rid: ${archive#"$root"/} ($(du -m "$archive" | cut -f1) MB packed, $(du -sm "$dir" | cut -f1) MB unpacked) in $((SECONDS - started)) s"
    echo "$archive"
done
