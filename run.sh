#!/usr/bin/env bash
# Builds everything and runs the player with this script's arguments (see README.md for the
# flags). Without a display, and unless --headless is given, the player's window opens on a
# virtual screen. Build output goes to stderr so that the player's own output stays clean.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"

export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

bash scripts/setup.sh
dotnet build Oriel.slnx -c Release --nologo -v minimal >&2
# `dotnet oriel`: the tool just built, as the repository's local tool.
bash scripts/tool.sh --no-build >&2

# --- Game packages and local resource server ---------------------------------------------
# The current game (game/, or the test module tests/TestModule while game/ has none) is built
# apart, encrypted, packed as the package "Main" and published and signed where the test
# channel looks for it (resource version 0) by release.sh, as a new version only when its
# sources changed; the player carries the root of the development keys that sign it; then the
# site is served on 127.0.0.1, on a stable port so that the address stays the same from one
# launch to the next.
site=.data/www
tool=(dotnet oriel)
bash ./release.sh --if-changed --no-build >&2
bash scripts/dev-trust.sh >&2

port="${ORIEL_RESOURCE_PORT:-7888}"
published=hotupdate/pluv/0/Main

# Answers the body of GET http://127.0.0.1:PORT/PATH, or fails; bash alone, no HTTP client needed.
http_get() {
    local reply
    exec 3<>"/dev/tcp/127.0.0.1/$1" || return 1
    printf 'GET /%s HTTP/1.0\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n' "$2" >&3
    reply=$(timeout 5 cat <&3) || { exec 3<&-; return 1; }
    exec 3<&-
    [[ "$reply" == "HTTP/1."?" 200"* ]] || return 1
    printf '%s' "${reply#*$'\r\n\r\n'}"
}

port_busy() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }

server=""
address=""
if [[ "$port" != 0 ]] && port_busy "$port"; then
    # Another launch's server: when it serves this very site, the player goes on using it.
    current=$(cat "$site/$published/Main.version")
    if [[ "$(http_get "$port" "$published/Main_$current.hash" 2>/dev/null)" == "$(cat "$site/$published/Main_$current.hash")" ]]; then
        address="127.0.0.1:$port"
        echo "run.sh: port $port already serves this site (another launch's server); using it" >&2
    else
        echo "run.sh: port $port is busy with something else; the resource server takes a free port instead (set ORIEL_RESOURCE_PORT to choose one)" >&2
        port=0
    fi
fi

if [[ -z "$address" ]]; then
    server_log=.data/resource-server.log
    "${tool[@]}" serve --root "$site" --port "$port" >"$server_log" 2>&1 &
    server=$!
    trap 'kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true' EXIT
    for _ in $(seq 1 100); do
        address=$(sed -n 's|^serving .* at http://\([0-9.]*:[0-9]*\)/$|\1|p' "$server_log" | head -n 1)
        [[ -n "$address" ]] && break
        kill -0 "$server" 2>/dev/null || { cat "$server_log" >&2; echo "run.sh: the resource server did not start" >&2; exit 1; }
        sleep 0.1
    done
    [[ -n "$address" ]] || { echo "run.sh: the resource server did not report its address" >&2; exit 1; }
    echo "run.sh: resource server at http://$address (log: $server_log)" >&2
fi
# The release channel's service sends the client to this address too (docs/releasing.md).
echo "$address" >.data/resource-address
client_version=$(sed -n 's/^ *"AppVersion": *"\([^"]*\)".*/\1/p' src/Oriel.Player/Resources/AppConfig.json | head -n 1)
"${tool[@]}" release-rules --rules .data/release-rules.json --version "${client_version:-1.0.0}" \
    --update-type 1 --url "http://$address/hotupdate/pluv/0" >/dev/null
export ORIEL_TEST_RESOURCE_HOST="$address"
# -------------------------------------------------------------------------------------------

# The player runs compiled ahead of time (ReadyToRun), published for this machine apart from the
# build's output, which the tests use.
player=$(bash scripts/publish-dev-player.sh)

headless=false
for arg in "$@"; do
    if [[ "$arg" == "--headless" ]]; then headless=true; fi
done

launch=(dotnet "$player" "$@")
if [[ -z "${DISPLAY:-}" && "$headless" == false ]]; then
    launch=(xvfb-run -a -s "-screen 0 1280x720x24" "${launch[@]}")
fi

# Not exec: the resource server is stopped once the player has ended.
set +e
"${launch[@]}"
status=$?
set -e
exit "$status"
