#!/usr/bin/env bash
# Builds and starts the game in a window. Extra arguments go to the game (see --help).
set -euo pipefail
cd "$(dirname "$0")"
dotnet build src/App/App.csproj -c Release -nologo -v q
exec dotnet src/App/bin/Release/net10.0/CityRider.dll "$@"
