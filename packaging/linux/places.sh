# Where install.sh puts the player and where uninstall.sh finds it: the XDG base directories
# of the user running them. Sourced by both.

if [[ -z "${HOME:-}" || "$HOME" != /* ]]; then
    echo "oriel: HOME is not set to an absolute path" >&2
    exit 1
fi

# The XDG base directory rules ignore a variable that is empty or not an absolute path.
xdg_dir() {
    local value="${!1:-}"
    if [[ "$value" == /* ]]; then printf '%s' "$value"; else printf '%s' "$2"; fi
}

data="$(xdg_dir XDG_DATA_HOME "$HOME/.local/share")"
state="$(xdg_dir XDG_STATE_HOME "$HOME/.local/state")"
config="$(xdg_dir XDG_CONFIG_HOME "$HOME/.config")"
bin="$(xdg_dir XDG_BIN_HOME "$HOME/.local/bin")"

# The program's files, apart from the player's own data folder ($data/Oriel), which holds
# the player's saves, cache and log and outlives a reinstall.
program="$data/oriel-player"
player_data="$data/Oriel"
applications="$data/applications"
icons="$data/icons/hicolor"

executable=Oriel.Player
command=oriel
desktop_file=oriel.desktop
icon_name=oriel
icon_sizes=(48 128 256)
scheme=oriel
created_list=.installed-folders
