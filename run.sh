#!/usr/bin/env bash
# Builds everything and runs the player with this script's arguments (see README.md for the
# flags). Without a display, and unless --headless is given, the player's window opens on a
# virtual screen. Build output goes to stderr so that the player's own output stays clean.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"

export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

bash scripts/setup.sh
dotnet build Oriel.slnx -c Release --nologo -v minimal >&2

# --- Game packages and local resource server ---------------------------------------------
# Still to come: build the sample game's packages with tools/Oriel.Tool and start the local
# resource server on 127.0.0.1 here, stopping it in an EXIT trap once the player has ended.
# -------------------------------------------------------------------------------------------

player=src/Oriel.Player/bin/Release/net10.0/Oriel.Player.dll
[[ -f "$player" ]] || { echo "run.sh: the build left no $player" >&2; exit 1; }

headless=false
for arg in "$@"; do
    if [[ "$arg" == "--headless" ]]; then headless=true; fi
done

launch=(dotnet "$player" "$@")
if [[ -z "${DISPLAY:-}" && "$headless" == false ]]; then
    launch=(xvfb-run -a -s "-screen 0 1280x720x24" "${launch[@]}")
fi

# Not exec: the steps above will need to clean up after the player has ended.
set +e
"${launch[@]}"
status=$?
set -e
exit "$status"
