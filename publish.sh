#!/usr/bin/env bash
# Builds the game for players who have no .NET: self-contained and ReadyToRun, one folder per platform,
# publish/linux-x64 (run ./Tumblex) and publish/win-x64 (run Tumblex.exe). Each folder is the whole game.
set -euo pipefail
cd "$(dirname "$0")"
for rid in linux-x64 win-x64; do
  rm -rf "publish/$rid"
  dotnet publish src/Tumblex/Tumblex.csproj -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -o "publish/$rid" --nologo
done
echo "published: publish/linux-x64/Tumblex and publish/win-x64/Tumblex.exe"
