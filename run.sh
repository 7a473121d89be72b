#!/usr/bin/env bash
# Runs the product: the window, on the embedded development server.
# Extra options go to the program (for example: ./run.sh --scene gallery).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
command -v dotnet >/dev/null 2>&1 || { echo "needs the .NET 10 SDK (dotnet) on the PATH" >&2; exit 1; }
tools/ensure-packages.sh
app=src/App/bin/Release/net10.0/quillmarsh.dll
# The build runs only when a source of the program is newer than what it built last (the sample
# content needs no build here: the program packs it itself when it changed).
stamp=src/App/bin/Release/.run-built
if [ ! -f "$app" ] || [ ! -f "$stamp" ] || [ -n "$(find src Directory.Build.props Directory.Packages.props \
    \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit)" ]; then
  dotnet build src/App/App.csproj -c Release --nologo -v q >/dev/null
  touch "$stamp"
fi
exec dotnet "$app" "$@"
