#!/usr/bin/env bash
# Builds and starts the game in a window. Options go through to the game:
#   --server URL     use another backend instead of the built-in stand-in
#   --offline        start no backend
#   --data-dir DIR   keep the save folder somewhere else
set -euo pipefail
cd "$(dirname "$0")"
dotnet build src/App/App.csproj -c Release -nologo -v quiet -clp:NoSummary
exec dotnet src/App/bin/Release/net10.0/DuckGame.dll "$@"
