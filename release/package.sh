#!/usr/bin/env bash
# Builds the archive a player downloads for one platform:
#   bash release/package.sh linux-x64|win-x64|osx-arm64|osx-x64
# writes artifacts/trail-drive-VERSION-RID.tar.gz (.zip for win-x64): the game published
# self-contained (no .NET needed), its content folder beside it, LICENSE and
# THIRD-PARTY-NOTICES.txt at the root, no debug symbols. VERSION is the projects' <Version>
# (Directory.Build.props), the one the game prints with --version.
set -euo pipefail

rid=${1:-}
case "$rid" in
  linux-x64|win-x64|osx-arm64|osx-x64) ;;
  *) echo "usage: bash release/package.sh linux-x64|win-x64|osx-arm64|osx-x64" >&2; exit 2 ;;
esac

root=$(cd "$(dirname "$0")/.." && pwd)
project="$root/src/Game.Desktop/Game.Desktop.csproj"
version=$(dotnet msbuild "$project" -getProperty:Version)
name="trail-drive-$version-$rid"
stage="$root/artifacts/stage/$rid"
top="$stage/$name"
rm -rf "$stage"
mkdir -p "$top"

publish="$stage/publish"
dotnet publish "$project" -c Release -r "$rid" -o "$publish" -p:DebugType=none -p:DebugSymbols=false -nologo -v quiet
# Symbols of prebuilt libraries from packages, if any came along.
find "$publish" -name '*.pdb' -delete
test -f "$publish/content/settings.json" || { echo "package: the publish has no content folder" >&2; exit 1; }

case "$rid" in
  linux-*)
    cp -a "$publish/." "$top/"
    cp "$root/content/icons/trail-drive.png" "$top/trail-drive.png"
    cp "$root/release/linux/trail-drive.desktop" "$root/release/linux/install-desktop-entry.sh" "$top/"
    chmod +x "$top/trail-drive" "$top/install-desktop-entry.sh" "$top/trail-drive.desktop"
    ;;
  win-*)
    cp -a "$publish/." "$top/"
    ;;
  osx-*)
    app="$top/Trail Drive.app/Contents"
    mkdir -p "$app/MacOS" "$app/Resources"
    cp -a "$publish/." "$app/MacOS/"
    # The licence files stay beside the program too (every publish has them) and go to the archive's root.
    cp "$publish/LICENSE" "$publish/THIRD-PARTY-NOTICES.txt" "$top/"
    cp "$root/release/icons/trail-drive.icns" "$app/Resources/trail-drive.icns"
    sed "s/@VERSION@/$version/g" "$root/release/macos/Info.plist" > "$app/Info.plist"
    printf 'APPL????' > "$app/PkgInfo"
    chmod +x "$app/MacOS/trail-drive"
    ;;
esac
test -f "$top/LICENSE" && test -f "$top/THIRD-PARTY-NOTICES.txt"

mkdir -p "$root/artifacts"
case "$rid" in
  win-*)
    archive="$root/artifacts/$name.zip"
    rm -f "$archive"
    if command -v zip >/dev/null 2>&1; then
      (cd "$stage" && zip -qr -X "$archive" "$name")
    else
      python3 - "$stage" "$name" "$archive" <<'PY'
import os, sys, zipfile
stage, name, archive = sys.argv[1:4]
with zipfile.ZipFile(archive, "w", zipfile.ZIP_DEFLATED) as z:
    for folder, _, files in os.walk(os.path.join(stage, name)):
        for f in files:
            path = os.path.join(folder, f)
            z.write(path, os.path.relpath(path, stage))
PY
    fi
    ;;
  *)
    archive="$root/artifacts/$name.tar.gz"
    tar -czf "$archive" --owner=0 --group=0 --numeric-owner -C "$stage" "$name"
    ;;
esac
rm -rf "$stage"
rmdir "$root/artifacts/stage" 2>/dev/null || true
echo "$archive"
