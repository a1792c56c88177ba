#!/usr/bin/env bash
# Removes what install.sh installed for the current user: the program, the oriel command, the
# menu entry, the icons, the player's entry as handler of oriel: links, and the folders the
# install made that are left empty. The player's saves, cache and log ($XDG_DATA_HOME/Oriel)
# are kept unless --purge is given.
#   uninstall.sh [--purge]
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
# shellcheck source=places.sh
source "$here/places.sh"

say() { echo "uninstall: $*"; }

purge=false
case "${1:-}" in
    "") ;;
    --purge) purge=true ;;
    -h | --help)
        sed -n '2,6s/^# \{0,1\}//p' "${BASH_SOURCE[0]}"
        exit 0
        ;;
    *)
        echo "uninstall: ERROR: unknown argument '$1' (try --help)" >&2
        exit 2
        ;;
esac

created=()
if [[ -f "$program/$created_list" ]]; then
    mapfile -t created <"$program/$created_list"
fi

# The command only when it is still our link: another program may have taken the name since.
if [[ -L "$bin/$command" && "$(readlink "$bin/$command")" == "$program/$executable" ]]; then
    rm -f "$bin/$command"
fi
rm -f "$applications/$desktop_file"
for size in "${icon_sizes[@]}"; do
    rm -f "$icons/${size}x${size}/apps/$icon_name.png"
done

# The scheme's default handler, as xdg-mime wrote it; other handlers of the scheme and every
# other entry stay. A list left with nothing but section headers goes.
for list in "$config/mimeapps.list" "$applications/mimeapps.list"; do
    [[ -f "$list" ]] || continue
    awk -v key="x-scheme-handler/$scheme" -v ours="$desktop_file" -F '=' '
        $1 == key {
            n = split(substr($0, length(key) + 2), handlers, ";")
            kept = ""
            for (i = 1; i <= n; i++)
                if (handlers[i] != "" && handlers[i] != ours) kept = kept handlers[i] ";"
            if (kept == "") next
            $0 = key "=" kept
        }
        { print }
    ' "$list" >"$list.tmp.$$"
    if grep -qv '^[[:space:]]*\(\[.*\]\)\{0,1\}[[:space:]]*$' "$list.tmp.$$"; then
        mv -f "$list.tmp.$$" "$list"
    else
        rm -f "$list.tmp.$$" "$list"
    fi
done

if [[ -d "$applications" ]] && command -v update-desktop-database >/dev/null; then
    update-desktop-database -q "$applications" || say "update-desktop-database failed; the menu may list the player until the next log-in"
fi
# A cache that lists no handler at all is what the install left behind.
cache="$applications/mimeinfo.cache"
if [[ -f "$cache" ]] && ! grep -q '=' "$cache"; then
    rm -f "$cache"
fi

if [[ -d "$program" ]]; then
    rm -rf "$program"
    say "removed the player from $program"
else
    say "no player installed in $program; removed what was left of it"
fi

if [[ "$purge" == true ]]; then
    rm -rf "$player_data" "$state/Oriel"
    say "removed the player's saves, cache and log ($player_data)"
elif [[ -d "$player_data" ]]; then
    say "kept the player's saves, cache and log in $player_data (uninstall.sh --purge removes them)"
fi

# Longest path first, so a folder comes before its parent; one that holds anything stays.
while IFS= read -r dir; do
    if [[ -d "$dir" && -z "$(ls -A "$dir")" ]]; then
        rmdir "$dir"
    fi
done < <(printf '%s\n' "${created[@]}" | awk 'NF { print length($0) "\t" $0 }' | sort -rn | cut -f2-)
