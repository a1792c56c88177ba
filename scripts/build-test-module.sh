#!/usr/bin/env bash
# Builds the small test game module (tests/TestModule) apart from the solution, as a game module
# is built, and lays out a hot-update asset folder for the package "Main" in OUT_DIR:
#   Assets/HotUpdateResources/Main/DLL/A_ZEFA.HotFix.{dll,pdb}.bytes   encrypted
#   Assets/HotUpdateResources/Main/Scene/Game.scene                   the hot-update scene
# The AES key is the player's configuration record's. Pack the folder afterwards with
#   dotnet oriel build --rules tests/TestModule/package-rules.json --root OUT_DIR --out BUILD
# and sign it onto a site with dotnet oriel publish --from BUILD --site SITE --keys .dev-keys.
#   bash scripts/build-test-module.sh OUT_DIR
set -euo pipefail

if [[ $# -ne 1 || -z "$1" ]]; then
    echo "usage: bash scripts/build-test-module.sh OUT_DIR" >&2
    exit 2
fi

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
mkdir -p "$1"
out="$(cd "$1" && pwd)"
module="$root/tests/TestModule"
dll_dir="$out/Assets/HotUpdateResources/Main/DLL"
scene_dir="$out/Assets/HotUpdateResources/Main/Scene"

bash "$root/scripts/tool.sh"
dotnet build "$module/A_ZEFA.HotFix.csproj" -c Release --nologo -v quiet >/dev/null
# The local tool is found from the repository's folder; every path given to it is absolute.
run_tool() { (cd "$root" && dotnet oriel "$@"); }

built="$module/bin/Release/net10.0"
run_tool encrypt --dll "$built/A_ZEFA.HotFix.dll" --out "$dll_dir" \
    --config "$root/src/Oriel.Player/Resources/AppConfig.json"

mkdir -p "$scene_dir"
cat >"$scene_dir/Game.scene" <<'SCENE'
{
  "name": "Game",
  "objects": [
    {
      "name": "Title",
      "components": [
        { "type": "Oriel.Engine.Canvas", "fields": { "referenceResolution": [1280, 720], "match": 0.5 } },
        { "type": "Oriel.Engine.TextLabel", "fields": { "text": "A_ZEFA.HotFix test scene", "fontSize": 40, "color": "#F2F4F8" } }
      ]
    }
  ]
}
SCENE
echo "test module ready in $out (pack with: dotnet oriel build --rules tests/TestModule/package-rules.json --root $out --out DIR, then publish it)"
