#!/usr/bin/env bash
# Builds and starts the desktop player on the sample game. Does its own set-up on a fresh Debian machine (as
# root): the libraries the window needs and a CJK font. It builds the player, the content tools and the sample
# content (.work/sample), starts a local content server on 127.0.0.1 for the sample's server folder, points the
# package's LauncherConfig.json at it, runs the player and stops the server when the player ends.
# Arguments go to the player (./run.sh --help lists them); with --server URL no local server is started.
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
dotnet build tools/ContentTools/ContentTools.csproj -c Release -nologo -v quiet
tools=(dotnet tools/ContentTools/bin/Release/net10.0/content-tools.dll)
out=.work/sample

own_server=""
for a in "$@"; do
    if [ "$a" = "--server" ]; then own_server=yes; fi
done

SERVER_PID=""
cleanup() {
    if [ -n "$SERVER_PID" ]; then kill "$SERVER_PID" 2>/dev/null || true; wait "$SERVER_PID" 2>/dev/null || true; fi
}
trap cleanup EXIT

if [ -z "$own_server" ]; then
    mkdir -p "$out/server"
    server_log="$(mktemp)"
    "${tools[@]}" serve "$out/server" --port 0 >"$server_log" 2>&1 &
    SERVER_PID=$!
    url=""
    for _ in $(seq 1 100); do
        url="$(grep -m1 -o 'http://127\.0\.0\.1:[0-9]*/' "$server_log" || true)"
        [ -n "$url" ] && break
        if ! kill -0 "$SERVER_PID" 2>/dev/null; then break; fi
        sleep 0.1
    done
    if [ -z "$url" ]; then
        echo "error: the local content server did not start:" >&2
        cat "$server_log" >&2
        exit 1
    fi
    rm -f "$server_log"
    echo "content server $url serving $out/server" >&2
    "${tools[@]}" sample -o "$out" --server "$url"
else
    "${tools[@]}" sample -o "$out"
fi

status=0
dotnet src/Player/bin/Release/net10.0/Player.dll "$@" || status=$?
exit "$status"
