#!/usr/bin/env bash
# Builds the player's archives into artifacts/, one per system, each with the .NET runtime inside (nothing to
# install first) and the licence notices of what it ships:
#   CapChain-VERSION-linux-x64.tar.gz   the game, CapChain.desktop, PNG icons, install-linux.sh
#   CapChain-VERSION-win-x64.zip        the game; CapChain.exe carries the icon and the version information
#   CapChain-VERSION-osx-arm64.zip      CapChain.app (Info.plist, CapChain.icns), unsigned
#   CapChain-VERSION-osx-x64.zip        the same for Intel Macs
# Needs the .NET SDK, tar and zip. Usage: tools/publish.sh [RID...]   (default: all four; ARTIFACTS=DIR writes
# there instead of artifacts/)
set -euo pipefail
cd "$(dirname "$0")/.."
here=tools/publish
project=src/CapChain.Desktop
version=$(dotnet msbuild "$project" -getProperty:Version)
dotnet_root=$(dirname "$(readlink -f "$(command -v dotnet)")")
out=$(mkdir -p "${ARTIFACTS:-artifacts}" && cd "${ARTIFACTS:-artifacts}" && pwd)
work=$out/build

notices() {
  local into=$1
  mkdir -p "$into"
  cp "$here/NOTICES.txt" "$here/window-library-licence.txt" "$into/"
  cp content/fonts/OFL.txt "$into/font-OFL.txt"
  cp "$dotnet_root/LICENSE.txt" "$into/runtime-LICENSE.txt"
  cp "$dotnet_root/ThirdPartyNotices.txt" "$into/runtime-ThirdPartyNotices.txt"
}

publish() {
  local rid=$1 into=$2
  rm -rf "$into"
  # A build folder of its own: the source tree's outputs stay as they are.
  dotnet publish "$project" -c Release -r "$rid" --self-contained -p:DebugType=none -o "$into" \
    --artifacts-path "$work/msbuild" --nologo -v quiet
}

linux() {
  local name=CapChain-$version stage=$work/linux-x64
  rm -rf "$stage"
  publish linux-x64 "$stage/$name"
  cp "$here/CapChain.desktop" "$here/install-linux.sh" "$stage/$name/"
  for size in 16 32 48 64 128 256 512; do
    mkdir -p "$stage/$name/icons/hicolor/${size}x${size}/apps"
    cp "content/icon/icon-$size.png" "$stage/$name/icons/hicolor/${size}x${size}/apps/capchain.png"
  done
  notices "$stage/$name/licenses"
  tar -C "$stage" -czf "$out/$name-linux-x64.tar.gz" "$name"
}

windows() {
  local stage=$work/win-x64
  rm -rf "$stage"
  publish win-x64 "$stage/CapChain"
  notices "$stage/CapChain/licenses"
  rm -f "$out/CapChain-$version-win-x64.zip"
  (cd "$stage" && zip -qr9 "$out/CapChain-$version-win-x64.zip" CapChain)
}

mac() {
  local rid=$1 stage=$work/$1
  local app=$stage/CapChain.app/Contents
  rm -rf "$stage"
  publish "$rid" "$app/MacOS"
  mkdir -p "$app/Resources"
  sed "s/@VERSION@/$version/g" "$here/Info.plist" > "$app/Info.plist"
  cp content/icon/CapChain.icns "$app/Resources/"
  notices "$app/Resources/licenses"
  chmod +x "$app/MacOS/CapChain"
  rm -f "$out/CapChain-$version-$rid.zip"
  (cd "$stage" && zip -qry9 "$out/CapChain-$version-$rid.zip" CapChain.app)
}

for rid in "${@:-linux-x64 win-x64 osx-arm64 osx-x64}"; do
  for one in $rid; do
    case $one in
      linux-x64) linux ;;
      win-x64) windows ;;
      osx-arm64|osx-x64) mac "$one" ;;
      *) echo "No archive for '$one': linux-x64, win-x64, osx-arm64 or osx-x64." >&2; exit 2 ;;
    esac
    echo "$one: $(ls "$out"/CapChain-"$version"-"$one".* )"
  done
done
rm -rf "$work"
