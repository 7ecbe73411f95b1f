#!/usr/bin/env bash
# Produces the assets in client/assets: the fonts from their npm packages (with their licences),
# the sprites and icons from tools/AssetGen, and the models and enemy portraits from tools/ModelGen.
# Idempotent; does nothing when they are up to date.
set -euo pipefail
cd "$(dirname "$0")/.."
. tools/prereqs.sh

ASSETS=client/assets
SRC=tools/asset-sources
STAMP="$ASSETS/.ui-assets-stamp"
want=$(cat "$SRC/package.json" tools/AssetGen/*.cs tools/AssetGen/*.csproj tools/ModelGen/*.cs tools/ModelGen/*.csproj client/platform/ui/TrueType.cs tools/setup-assets.sh | sha256sum | cut -c1-16)
if [ -f "$STAMP" ] && [ "$(cat "$STAMP")" = "$want" ] && [ -f "$ASSETS/Fonts/Inter.ttf" ] && [ -f "$ASSETS/UI/i_trophy.png" ] && [ -f "$ASSETS/Models/Enemies/character-j.glb" ] && [ -f "$ASSETS/Markers/vantor_anchor_s.png" ]; then
  exit 0
fi

echo "== UI assets"
if [ ! -d "$SRC/node_modules/@mdi/font" ] || [ ! -d "$SRC/node_modules/@expo-google-fonts/inter" ] || [ ! -d "$SRC/node_modules/@expo-google-fonts/barlow-condensed" ]; then
  (cd "$SRC" && if [ -f package-lock.json ]; then npm ci --no-audit --no-fund --silent; else npm install --no-audit --no-fund --silent; fi)
fi
NM="$SRC/node_modules"

mkdir -p "$ASSETS/Fonts" "$ASSETS/UI"
cp "$NM/@expo-google-fonts/barlow-condensed/700Bold/BarlowCondensed_700Bold.ttf" "$ASSETS/Fonts/BarlowCondensed-Bold.ttf"
cp "$NM/@expo-google-fonts/barlow-condensed/800ExtraBold/BarlowCondensed_800ExtraBold.ttf" "$ASSETS/Fonts/BarlowCondensed-ExtraBold.ttf"
cp "$NM/@expo-google-fonts/inter/400Regular/Inter_400Regular.ttf" "$ASSETS/Fonts/Inter.ttf"
cp "$NM/@expo-google-fonts/inter/400Regular_Italic/Inter_400Regular_Italic.ttf" "$ASSETS/Fonts/Inter-Italic.ttf"
cp "$NM/@expo-google-fonts/barlow-condensed/LICENSE_FONT" "$ASSETS/Fonts/LICENSE-BarlowCondensed.txt"
cp "$NM/@expo-google-fonts/inter/LICENSE_FONT" "$ASSETS/Fonts/LICENSE-Inter.txt"
cp "$NM/@mdi/font/LICENSE" "$ASSETS/UI/LICENSE-icons.txt"

dotnet run --project tools/AssetGen -c Release -v q -- "$ASSETS" "$NM/@mdi/font/fonts/materialdesignicons-webfont.ttf" "$NM/@mdi/font/css/materialdesignicons.css"
echo "== models"
dotnet run --project tools/ModelGen -c Release -v q -- "$ASSETS"
echo "$want" > "$STAMP"
