#!/usr/bin/env bash
# Makes a release of the game for one target, a folder that runs without .NET installed:
#   bash tools/release.sh linux-x64|win-x64|osx-arm64|osx-x64
# writes artifacts/laneway-VERSION-TARGET.tar.gz (.zip for Windows) and refreshes
# artifacts/SHA256SUMS over every archive there.
# The build for the machine's own system is Native AOT (one native program; needs clang). The
# SDK cannot compile Native AOT for another system, so the others are self-contained ReadyToRun
# builds (the .NET runtime beside the program, the code precompiled).
set -euo pipefail

target=${1:-}
case "$target" in
    linux-x64 | win-x64 | osx-arm64 | osx-x64) ;;
    *)
        echo "usage: bash tools/release.sh linux-x64|win-x64|osx-arm64|osx-x64" >&2
        exit 2
        ;;
esac

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1
project=src/Laneway.Desktop/Laneway.Desktop.csproj
version=$(dotnet msbuild "$project" -getProperty:Version)
name="laneway-$version-$target"
artifacts="$root/artifacts"
stage="$artifacts/stage/$name"
rm -rf "$stage"
mkdir -p "$stage" "$artifacts"

host_rid() {
    local os arch
    case "$(uname -s)" in Linux) os=linux ;; Darwin) os=osx ;; *) os=other ;; esac
    case "$(uname -m)" in x86_64 | amd64) arch=x64 ;; aarch64 | arm64) arch=arm64 ;; *) arch=other ;; esac
    echo "$os-$arch"
}

if [[ "$target" == "$(host_rid)" ]]; then
    kind="Native AOT"
    build_args=(-p:PublishAot=true)
else
    kind="self-contained ReadyToRun"
    build_args=(--self-contained -p:PublishReadyToRun=true)
fi

echo "release: $name ($kind)"
publish="$artifacts/stage/publish-$target"
rm -rf "$publish"
dotnet publish "$project" -c Release -r "$target" "${build_args[@]}" -warnaserror -o "$publish"
# Debug symbols stay out of what players download.
find "$publish" \( -name '*.pdb' -o -name '*.dbg' \) -delete

case "$target" in
    osx-*)
        # An application bundle: the program and its files in Contents/MacOS, the icon in Resources.
        app="$stage/Laneway.app/Contents"
        mkdir -p "$app/MacOS" "$app/Resources"
        cp -R "$publish"/. "$app/MacOS/"
        sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$app/Info.plist"
        cp src/Laneway.Desktop/Assets/Icons/laneway.icns "$app/Resources/"
        ;;
    linux-*)
        cp -R "$publish"/. "$stage/"
        mkdir -p "$stage/share/applications"
        cp packaging/linux/laneway.desktop "$stage/share/applications/"
        for png in src/Laneway.Desktop/Assets/Icons/laneway-*.png; do
            size=${png##*-}
            size=${size%.png}
            mkdir -p "$stage/share/icons/hicolor/${size}x${size}/apps"
            cp "$png" "$stage/share/icons/hicolor/${size}x${size}/apps/laneway.png"
        done
        cp packaging/linux/install.sh packaging/linux/uninstall.sh "$stage/"
        ;;
    *)
        cp -R "$publish"/. "$stage/"
        ;;
esac
cp LICENSE CHANGELOG.md "$stage/"

cd "$artifacts/stage"
case "$target" in
    win-*)
        archive="$artifacts/$name.zip"
        rm -f "$archive"
        if command -v zip >/dev/null 2>&1; then
            zip -qr "$archive" "$name"
        else
            python3 -m zipfile -c "$archive" "$name"
        fi
        ;;
    *)
        archive="$artifacts/$name.tar.gz"
        tar -czf "$archive" "$name"
        ;;
esac
cd "$artifacts"
shopt -s nullglob
archives=(laneway-*.tar.gz laneway-*.zip)
sha256sum -- "${archives[@]}" > SHA256SUMS
rm -rf "$publish"
echo "release: $archive ($(du -h "$archive" | cut -f1), $kind)"
