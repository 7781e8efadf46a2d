#!/usr/bin/env bash
# Publishes the game for players: a self-contained build (the .NET runtime inside, ReadyToRun
# code, the content folder beside the executable) for each target, packed as one archive each
# under dist/. Needs only the .NET SDK; the runtime packs come from NuGet on first use.
#
#   ./publish.sh                      # every target: linux-x64, win-x64, osx-arm64
#   ./publish.sh linux-x64            # only the targets named
#   VERSION=1.2.0 ./publish.sh        # stamp another version (Kerbside --version prints it)
set -euo pipefail
cd "$(dirname "$0")"

targets=("$@")
(( ${#targets[@]} > 0 )) || targets=(linux-x64 win-x64 osx-arm64)
version=${VERSION:-$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' src/Kerbside.Desktop/Kerbside.Desktop.csproj)}
mkdir -p dist

for rid in "${targets[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-arm64) ;;
    *) echo "publish.sh: unknown target '$rid' (linux-x64, win-x64 or osx-arm64)" >&2; exit 2 ;;
  esac

  name="Kerbside-$version-$rid"
  stage="dist/stage/$name"
  rm -rf "$stage"
  dotnet publish src/Kerbside.Desktop/Kerbside.Desktop.csproj -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:Version="$version" -o "$stage/Kerbside" -v quiet -nologo

  case "$rid" in
    linux-x64)
      cp packaging/kerbside.png packaging/kerbside.desktop packaging/install-desktop-entry.sh "$stage/Kerbside/"
      tar -C "$stage" -czf "dist/$name.tar.gz" Kerbside
      echo "dist/$name.tar.gz"
      ;;
    osx-arm64)
      tar -C "$stage" -czf "dist/$name.tar.gz" Kerbside
      echo "dist/$name.tar.gz"
      ;;
    win-x64)
      rm -f "dist/$name.zip"
      (cd "$stage" && zip -qr "../../$name.zip" Kerbside)
      echo "dist/$name.zip"
      ;;
  esac
done
rm -rf dist/stage
