#!/usr/bin/env bash
# Builds a self-contained copy of the game for 64-bit Linux in dist/linux-x64 (no .NET needed to
# run it): start it with dist/linux-x64/CityRider. Another runtime: ./publish.sh linux-arm64
set -euo pipefail
cd "$(dirname "$0")"
rid="${1:-linux-x64}"
out="dist/$rid"
rm -rf "$out"
dotnet publish src/App/App.csproj -c Release -r "$rid" --self-contained true -nologo -v q -o "$out"
echo "Published to $out/CityRider ($(du -sh "$out" | cut -f1))"
