#!/usr/bin/env bash
# Sets up what the game needs (Debian packages, a release build) and starts it.
# Every argument goes to the game: ./run.sh --help lists them.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

if ! command -v dotnet >/dev/null 2>&1; then
    echo "run.sh: the .NET 10 SDK (dotnet) is needed: https://learn.microsoft.com/dotnet/core/install/linux-debian" >&2
    exit 1
fi
bash tools/install-packages.sh
dotnet build app/Crankset.App.csproj -c Release -nologo -v quiet -clp:ErrorsOnly
exec dotnet app/bin/Release/net10.0/crankset.dll "$@"
