#!/usr/bin/env bash
# Installs the Oriel player from this folder for the current user (no root needed):
#   the program   $XDG_DATA_HOME/oriel-player/   (XDG_DATA_HOME defaults to ~/.local/share)
#   the command   $XDG_BIN_HOME/oriel            (defaults to ~/.local/bin), a link to the program
#   the menu      $XDG_DATA_HOME/applications/oriel.desktop, also the handler of oriel: links
#   the icon      $XDG_DATA_HOME/icons/hicolor/SIZE/apps/oriel.png
# and makes the player the default handler of the oriel: URL scheme (xdg-mime). Running it
# again replaces the installed version. $XDG_DATA_HOME/oriel-player/uninstall.sh removes it all.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
# shellcheck source=places.sh
source "$here/places.sh"

say() { echo "install: $*"; }
fail() {
    echo "install: ERROR: $*" >&2
    exit 1
}

case "${1:-}" in
    "") ;;
    -h | --help)
        sed -n '2,8s/^# \{0,1\}//p' "${BASH_SOURCE[0]}"
        exit 0
        ;;
    *)
        echo "install: ERROR: unknown argument '$1' (try --help)" >&2
        exit 2
        ;;
esac

[[ -x "$here/$executable" ]] || fail "$here holds no $executable: run this script from the unpacked package"
[[ "$here" != "$program" ]] || fail "the player is already installed in $program; run install.sh from a newly unpacked package"
[[ "$program" != *$'\n'* ]] || fail "the install folder's path holds a line break: $program"

# Folders this install makes are listed in the program folder, so that uninstall.sh removes
# them again when they are left empty. A reinstall keeps the list of the first install.
created=()
if [[ -f "$program/$created_list" ]]; then
    mapfile -t created <"$program/$created_list"
fi
make_dir() {
    local dir="$1" missing=()
    while [[ ! -d "$dir" ]]; do
        missing+=("$dir")
        dir="$(dirname "$dir")"
    done
    mkdir -p "$1"
    created+=("${missing[@]}")
}

make_dir "$(dirname "$program")"
make_dir "$bin"
make_dir "$applications"
for size in "${icon_sizes[@]}"; do
    make_dir "$icons/${size}x${size}/apps"
done
make_dir "$config" # where xdg-mime keeps mimeapps.list

# The new version is copied beside the old one and swapped in, so an interrupted install
# leaves the previous version working.
next="$program.new.$$"
trap 'rm -rf "$next"' EXIT
mkdir -m 0755 "$next"
cp -R "$here/." "$next/"
printf '%s\n' "${created[@]}" | awk 'NF && !seen[$0]++' >"$next/$created_list"
if [[ -d "$program" ]]; then
    rm -rf "$program.old.$$"
    mv "$program" "$program.old.$$"
fi
mv "$next" "$program"
rm -rf "$program.old.$$"
trap - EXIT

ln -sfn "$program/$executable" "$bin/$command"

# The installed entry starts the program by its full path, so the menu and links work even
# where ~/.local/bin is not on the desktop session's PATH. The path is quoted only when the
# desktop entry format asks for it (a space or a shell character in it): xdg-utils'
# own reading of Exec does not undo quotes. Quoted, " ` $ \ take a backslash; then the value
# doubles every backslash, and % is written %%.
exec_word="${program//%/%%}/$executable"
case "$program" in
    *[[:space:]\"\'\\\<\>~\|\&\;\$\*\?#\(\)\`]*)
        exec_word="\"$(printf '%s' "$exec_word" | sed -e 's/[\\"`$]/\\&/g')\""
        ;;
esac
exec_word="${exec_word//\\/\\\\}"
# The path may hold any character but a line break, so the line is written by the shell, not sed.
while IFS= read -r line || [[ -n "$line" ]]; do
    if [[ "$line" == Exec=* ]]; then
        line="Exec=$exec_word ${line#Exec=* }"
    fi
    printf '%s\n' "$line"
done <"$program/$desktop_file" >"$applications/$desktop_file"

for size in "${icon_sizes[@]}"; do
    cp "$program/icons/oriel-$size.png" "$icons/${size}x${size}/apps/$icon_name.png"
done

if command -v update-desktop-database >/dev/null; then
    update-desktop-database -q "$applications" || say "update-desktop-database failed; the menu may show the player only after the next log-in"
fi
if command -v xdg-mime >/dev/null; then
    xdg-mime default "$desktop_file" "x-scheme-handler/$scheme" || fail "xdg-mime could not make the player the handler of $scheme: links"
else
    say "xdg-mime is missing (Debian: apt-get install xdg-utils); $scheme: links open the player only if the desktop picks it from $applications/$desktop_file"
fi

version="$("$program/$executable" --version)" || fail "the installed player does not run: $program/$executable --version failed"
say "installed $version in $program"
say "run it from the menu (Oriel) or as $bin/$command"
case ":$PATH:" in
    *":$bin:"*) ;;
    *) say "$bin is not on your PATH; add it to run the player as '$command'" ;;
esac
say "the player keeps its saves, cache and log in $player_data; to uninstall: $program/uninstall.sh"
