#!/usr/bin/env bash
# Builds the game for players who have no .NET: self-contained and ReadyToRun, one folder per platform, each the
# whole game. publish/linux-x64 (run ./Tumblex, or ./install.sh for the menu), publish/win-x64 (run Tumblex.exe),
# publish/osx-arm64/Tumblex.app and publish/osx-x64/Tumblex.app; then the download archives of the Linux and Windows
# folders and their SHA256SUMS.
set -euo pipefail
cd "$(dirname "$0")"
version=$(dotnet msbuild src/Tumblex/Tumblex.csproj -getProperty:Version)
# Windows and macOS have no DejaVu Sans of their own: the game carries it there (Linux desktops have it).
font=""
for f in /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf /usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf \
         /usr/share/fonts/dejavu/DejaVuSans.ttf /usr/share/fonts/TTF/DejaVuSans.ttf; do
  [ -f "$f" ] && { font=$f; break; }
done
[ -n "$font" ] || { echo "publish.sh: DejaVuSans.ttf not found (Debian: apt-get install fonts-dejavu-core)" >&2; exit 1; }

publish() {
  rm -rf "$2"
  dotnet publish src/Tumblex/Tumblex.csproj -c Release -r "$1" --self-contained true \
    -p:PublishReadyToRun=true -o "$2" --nologo
}

carry_font() {
  mkdir -p "$1/assets/fonts"
  cp "$font" "$1/assets/fonts/DejaVuSans.ttf"
  # The font's licence goes with it; Debian keeps it in the package's copyright file.
  if [ -f /usr/share/doc/fonts-dejavu-core/copyright ]; then
    cp /usr/share/doc/fonts-dejavu-core/copyright "$1/assets/fonts/DejaVuSans-LICENSE.txt"
  fi
}

publish linux-x64 publish/linux-x64
cp packaging/install.sh publish/linux-x64/
mkdir -p publish/linux-x64/share/applications publish/linux-x64/share/metainfo
cp packaging/tumblex.desktop publish/linux-x64/share/applications/
cp packaging/com.pellix.tumblex.metainfo.xml publish/linux-x64/share/metainfo/
for png in src/Tumblex/icon/tumblex-*.png; do
  size=$(basename "$png" .png)
  size=${size#tumblex-}
  mkdir -p "publish/linux-x64/share/icons/hicolor/${size}x${size}/apps"
  cp "$png" "publish/linux-x64/share/icons/hicolor/${size}x${size}/apps/tumblex.png"
done

publish win-x64 publish/win-x64
carry_font publish/win-x64

# A macOS bundle: the game and its native library together in Contents/MacOS, where the runtime looks for both.
for rid in osx-arm64 osx-x64; do
  app=publish/$rid/Tumblex.app
  rm -rf "publish/$rid"
  publish "$rid" "$app/Contents/MacOS"
  carry_font "$app/Contents/MacOS"
  mkdir -p "$app/Contents/Resources"
  cp src/Tumblex/icon/tumblex.icns "$app/Contents/Resources/"
  sed "s/@VERSION@/$version/g" packaging/Info.plist > "$app/Contents/Info.plist"
done

# The archives unpack into one folder named like themselves.
cd publish
rm -f tumblex-*.tar.gz tumblex-*.zip SHA256SUMS
tar --owner=0 --group=0 --numeric-owner --transform "s|^linux-x64|tumblex-$version-linux-x64|" \
  -czf "tumblex-$version-linux-x64.tar.gz" linux-x64
rm -rf .zip && mkdir .zip && ln -s ../win-x64 ".zip/tumblex-$version-win-x64"
(cd .zip && zip -qr "../tumblex-$version-win-x64.zip" "tumblex-$version-win-x64")
rm -rf .zip
sha256sum "tumblex-$version-linux-x64.tar.gz" "tumblex-$version-win-x64.zip" > SHA256SUMS
echo "published $version: publish/linux-x64, publish/win-x64, publish/osx-arm64/Tumblex.app, publish/osx-x64/Tumblex.app"
echo "archives: publish/tumblex-$version-linux-x64.tar.gz, publish/tumblex-$version-win-x64.zip, publish/SHA256SUMS"
