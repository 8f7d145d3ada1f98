#!/usr/bin/env bash
# Builds the game for players: a ReadyToRun, framework-dependent build (it needs the .NET 10 runtime) per
# platform in dist/RID, with the game's icon: on Linux the icon and a desktop entry laid out as under ~/.local,
# on Windows the icon inside tavro-runner.exe, on macOS an application bundle, "Tavro Runner.app".
# Usage: packaging/package.sh [RID ...]   (default: linux-x64 win-x64 osx-arm64)
set -euo pipefail
cd "$(dirname "$0")/.."
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
dotnet build src/TavroRunner.Desktop -c Release -v q -nologo >/dev/null
# The icons are drawn by the game itself, like the rest of its art.
dotnet src/TavroRunner.Desktop/bin/Release/net10.0/tavro-runner.dll --export-art "$work/art" 2>/dev/null
version="$(dotnet msbuild src/TavroRunner.Desktop -getProperty:Version -nologo)"

publish() { # RID OUTPUT [MSBUILD PROPERTY ...]
    local rid="$1" output="$2"
    shift 2
    dotnet publish src/TavroRunner.Desktop -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
        -p:DebugType=none -p:PublishDocumentationFile=false -p:PublishReferencesDocumentationFiles=false \
        -p:SatelliteResourceLanguages=en "$@" -o "$output" -v q -nologo
}

for rid in "${rids[@]}"; do
    out="dist/$rid"
    rm -rf "$out"
    case "$rid" in
    linux-*)
        publish "$rid" "$out"
        cp "$work/art/icon.png" "$out/tavro-runner.png"
        install -D -m 644 packaging/tavro-runner.desktop "$out/share/applications/tavro-runner.desktop"
        install -D -m 644 "$work/art/icon.png" "$out/share/icons/hicolor/256x256/apps/tavro-runner.png"
        ;;
    win-*)
        # The compiler puts the icon among the program's resources and the SDK copies them into the .exe.
        publish "$rid" "$out" -p:WindowsIcon="$work/art/icon.ico"
        packaging/check-build.py windows "$out/tavro-runner.exe"
        ;;
    osx-*)
        # The SDK signs the program itself (ad hoc); sealing the whole bundle needs codesign, on a Mac.
        contents="$out/Tavro Runner.app/Contents"
        publish "$rid" "$contents/MacOS"
        install -D -m 644 "$work/art/icon.icns" "$contents/Resources/tavro-runner.icns"
        sed "s/@VERSION@/$version/g" packaging/Info.plist >"$contents/Info.plist"
        packaging/check-build.py macos "$out/Tavro Runner.app"
        ;;
    *)
        publish "$rid" "$out"
        ;;
    esac
    echo "$rid: $out ($(du -sh "$out" | cut -f1))"
done
