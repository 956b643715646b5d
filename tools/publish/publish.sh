#!/usr/bin/env bash
# Builds the player's game: a self-contained single-file executable per platform, with the content folder and the
# native raylib library beside it, so that a player needs no .NET installed. Usage, from anywhere:
#
#   tools/publish/publish.sh [RID ...]     (default: linux-x64 win-x64 osx-arm64)
#
# Each platform lands in dist/RID/ at the repository root: golemrail (golemrail.exe on Windows), content/ and the
# raylib library. These are the platforms whose native raylib the Raylib-cs package ships.
set -euo pipefail
cd "$(dirname "$0")/../.."

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-arm64) ;;
    *) echo "publish: '$rid' is not one of linux-x64, win-x64, osx-arm64" >&2; exit 1 ;;
  esac
  out="dist/$rid"
  rm -rf "$out"
  echo "publish: $rid -> $out"
  dotnet publish src/GolemRail.Desktop/GolemRail.Desktop.csproj -c Release -r "$rid" --self-contained true \
    -p:PublishSingleFile=true -p:DebugType=none -p:GenerateDocumentationFile=false -o "$out" -nologo -v quiet
done
