#!/usr/bin/env bash
# Builds the game for players: a ReadyToRun, framework-dependent build (it needs the .NET 10 runtime) per
# platform in dist/RID, with the game's icon, and on Linux a desktop entry laid out as under ~/.local.
# Usage: packaging/package.sh [RID ...]   (default: linux-x64 win-x64 osx-arm64)
set -euo pipefail
cd "$(dirname "$0")/.."
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
dotnet build src/TavroRunner.Desktop -c Release -v q -nologo >/dev/null
# The icon is drawn by the game itself, like the rest of its art.
dotnet src/TavroRunner.Desktop/bin/Release/net10.0/tavro-runner.dll --export-art "$work/art" 2>/dev/null

for rid in "${rids[@]}"; do
    out="dist/$rid"
    rm -rf "$out"
    dotnet publish src/TavroRunner.Desktop -c Release -r "$rid" --self-contained false \
        -p:PublishReadyToRun=true -p:DebugType=none -p:PublishDocumentationFile=false -p:PublishReferencesDocumentationFiles=false -p:SatelliteResourceLanguages=en -o "$out" -v q -nologo
    cp "$work/art/icon.png" "$out/tavro-runner.png"
    if [[ $rid == linux-* ]]; then
        install -D -m 644 packaging/tavro-runner.desktop "$out/share/applications/tavro-runner.desktop"
        install -D -m 644 "$work/art/icon.png" "$out/share/icons/hicolor/256x256/apps/tavro-runner.png"
    fi
    echo "$rid: $out ($(du -sh "$out" | cut -f1))"
done
