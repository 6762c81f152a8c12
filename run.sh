#!/usr/bin/env bash
# Builds and starts the desktop player. Does its own set-up on a fresh Debian machine (as root):
# the libraries the window needs and a CJK font. Arguments go to the player.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# shellcheck source=.ci/ensure-packages
source .ci/ensure-packages
ensure_packages "${RUNTIME_PACKAGES[@]}"

if ! command -v dotnet >/dev/null 2>&1; then
    echo "error: the .NET SDK (dotnet) is not on PATH" >&2
    exit 2
fi

dotnet build src/Player/Player.csproj -c Release -nologo -v quiet
exec dotnet run --project src/Player/Player.csproj -c Release --no-build -- "$@"
