#!/usr/bin/env bash
# Runs the product: the window, on the embedded development server.
# Extra options go to the program (for example: ./run.sh --scene gallery).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
command -v dotnet >/dev/null 2>&1 || { echo "needs the .NET 10 SDK (dotnet) on the PATH" >&2; exit 1; }
tools/ensure-packages.sh
dotnet build src/App/App.csproj -c Release --nologo -v q >/dev/null
exec dotnet src/App/bin/Release/net10.0/quillmarsh.dll "$@"
