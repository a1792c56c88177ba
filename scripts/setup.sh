#!/usr/bin/env bash
# Installs what the player and its tests need on a fresh Debian machine, and nothing when it
# is already there: the virtual screen and the GL/X libraries the window needs, nginx, Node.js
# and the tests' S3-compatible server (s3rver), and the font.
# Run it (`bash scripts/setup.sh`) or source it; either way it touches nothing that exists.

# The body runs in a subshell so that sourcing it leaves the caller's shell options alone.
oriel_setup() (
    set -euo pipefail

    local root
    root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

    fail() {
        echo "setup: ERROR: $*" >&2
        exit 1
    }
    say() { echo "setup: $*" >&2; }

    # --- Debian packages -------------------------------------------------------------------
    # Xvfb and xauth give xvfb-run its virtual screen; Raylib's GLFW loads the X and GL
    # libraries at run time, and mesa's software driver draws without a GPU. nginx serves
    # packages in the end-to-end test of the production set-up (docs/serving.md); the test
    # starts its own instance, so the system service is never needed. desktop-file-utils
    # (desktop-file-validate, update-desktop-database) and xdg-utils (xdg-mime) check and
    # register the Linux player package's desktop entry in its install test; zip packs the
    # Windows player (scripts/package-player.sh).
    local packages=(
        xvfb xauth
        libgl1 libglx-mesa0 libegl1 libgl1-mesa-dri
        libx11-6 libx11-xcb1 libxext6 libxrender1
        libxrandr2 libxinerama1 libxcursor1 libxi6
        nginx
        desktop-file-utils xdg-utils zip
    )
    # Node.js runs the S3-compatible test server (s3rver) of the object-storage tests, and npm
    # fetches it and the font; machines that have neither get Debian's.
    command -v node >/dev/null || packages+=(nodejs)
    command -v npm >/dev/null || packages+=(npm)

    is_installed() {
        dpkg -s "$1" 2>/dev/null | grep -q '^Status: install ok installed$'
    }

    local missing=() pkg
    for pkg in "${packages[@]}"; do
        is_installed "$pkg" || missing+=("$pkg")
    done

    if ((${#missing[@]} > 0)); then
        command -v apt-get >/dev/null || fail "missing packages (${missing[*]}) and no apt-get to install them"
        local sudo=()
        if [[ $(id -u) -ne 0 ]]; then
            command -v sudo >/dev/null || fail "missing packages (${missing[*]}); run as root or install them: apt-get install ${missing[*]}"
            sudo=(sudo -n)
        fi
        say "installing ${missing[*]}"
        local apt_opts=(-o DPkg::Lock::Timeout=300 -o Dpkg::Use-Pty=0)
        export DEBIAN_FRONTEND=noninteractive
        "${sudo[@]}" apt-get "${apt_opts[@]}" update -qq \
            || fail "apt-get update failed; cannot install ${missing[*]}"
        "${sudo[@]}" apt-get "${apt_opts[@]}" install -y -qq --no-install-recommends "${missing[@]}" \
            || fail "apt-get install failed for: ${missing[*]}"
        for pkg in "${missing[@]}"; do
            is_installed "$pkg" || fail "package $pkg is still not installed after apt-get install"
        done
    fi

    # --- Test object store ------------------------------------------------------------------
    # s3rver, pinned by scripts/s3rver/package-lock.json; installed again only when the lock
    # file changed since the last install.
    local store="$root/scripts/s3rver"
    if ! cmp -s "$store/package-lock.json" "$store/node_modules/.installed-lock" 2>/dev/null; then
        say "installing the test object store (s3rver)"
        (cd "$store" && npm ci --loglevel=error --no-fund --no-audit >/dev/null) \
            || fail "npm ci in scripts/s3rver failed"
        cp "$store/package-lock.json" "$store/node_modules/.installed-lock"
    fi

    # --- Font ------------------------------------------------------------------------------
    # Noto Sans SC Regular: one TrueType file with Latin and CJK glyphs, under the SIL Open
    # Font License. The version is pinned so that every machine lays text out alike.
    local font_pkg="@expo-google-fonts/noto-sans-sc"
    local font_version="0.4.3"
    local font_member="package/400Regular/NotoSansSC_400Regular.ttf"
    local font_dir="$root/third_party/fonts"
    local font="$font_dir/NotoSansSC-Regular.ttf"
    local licence="$font_dir/LICENSE-NotoSansSC.txt"

    is_truetype() {
        [[ -s "$1" ]] && [[ "$(head -c 4 "$1" | od -An -tx1 | tr -d ' \n')" == "00010000" ]]
    }

    if is_truetype "$font" && [[ -s "$licence" ]]; then
        return 0
    fi

    command -v npm >/dev/null || fail "npm is needed to fetch the font $font_pkg"
    local tmp
    tmp="$(mktemp -d)"
    trap 'rm -rf "$tmp"' EXIT

    say "fetching $font_pkg@$font_version"
    (cd "$tmp" && npm pack --loglevel=error --no-fund --no-audit "$font_pkg@$font_version" >/dev/null) \
        || fail "npm pack $font_pkg@$font_version failed"
    local tarball
    tarball="$(find "$tmp" -maxdepth 1 -name '*.tgz' | head -n 1)"
    [[ -n "$tarball" ]] || fail "npm pack left no archive for $font_pkg"
    tar -xzf "$tarball" -C "$tmp" "$font_member" package/LICENSE_FONT package/package.json \
        || fail "$font_pkg@$font_version does not contain $font_member and its font licence"
    is_truetype "$tmp/$font_member" || fail "$font_member in $font_pkg is not a TrueType file"

    mkdir -p "$font_dir"
    # Copy under a temporary name and move, so an interrupted run never leaves half a font.
    cp "$tmp/$font_member" "$font.part"
    mv -f "$font.part" "$font"
    {
        echo "Noto Sans SC Regular, from the npm package $font_pkg@$font_version"
        echo "(file $font_member; package licence field: $(grep -o '"license": *"[^"]*"' "$tmp/package/package.json" | sed 's/.*: *"\(.*\)"/\1/'))."
        echo "The font is under the SIL Open Font License 1.1, reproduced below from the package's LICENSE_FONT."
        echo
        cat "$tmp/package/LICENSE_FONT"
    } >"$licence.part"
    mv -f "$licence.part" "$licence"
    say "font ready: ${font#"$root"/}"
)

if [[ "${BASH_SOURCE[0]}" != "$0" ]]; then
    oriel_setup
    return $?
fi
oriel_setup
