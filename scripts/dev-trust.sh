#!/usr/bin/env bash
# The development root of trust: makes the development keys in .dev-keys/ (kept when they exist;
# not in git) and builds their newest root document into the player, as a studio builds its own
# root into the player it ships (src/Oriel.Player/Resources/Trust/root.json, not in git either).
# The player is built again only when the root it carries changed. run.sh and screenshots.sh call it.
#   bash scripts/dev-trust.sh
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

# The callers built the solution; the tool is built here only when it is not there at all.
if [[ -f tools/Oriel.Tool/bin/Release/net10.0/Oriel.Tool.dll ]]; then
    bash scripts/tool.sh --no-build
else
    bash scripts/tool.sh
fi
tool=(dotnet oriel)
trust=src/Oriel.Player/Resources/Trust/root.json
built=src/Oriel.Player/bin/Release/net10.0/Resources/Trust/root.json

"${tool[@]}" keys init --out .dev-keys
"${tool[@]}" keys root --keys .dev-keys --out "$trust"
if ! cmp -s "$trust" "$built"; then
    dotnet build src/Oriel.Player -c Release --nologo -v quiet >/dev/null
    cmp -s "$trust" "$built" || { echo "dev-trust.sh: the player build did not take $trust" >&2; exit 1; }
fi
