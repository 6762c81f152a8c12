#!/usr/bin/env bash
# Runs every test of the solution. Does its own set-up on a fresh Debian machine (as root):
# the packages the tests need, a virtual display when there is none, the NuGet restore.
# Results (TRX files) go to $TEST_RESULTS (default: ./.work/test-results). Extra arguments go to `dotnet test`.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# shellcheck source=.ci/ensure-packages
source .ci/ensure-packages
ensure_packages "${RUNTIME_PACKAGES[@]}" "${TEST_PACKAGES[@]}"

if ! command -v dotnet >/dev/null 2>&1; then
    echo "error: the .NET SDK (dotnet) is not on PATH" >&2
    exit 2
fi

# Rendered tests need a display: start a virtual one when none is given, and stop it when done.
XVFB_PID=""
cleanup() {
    if [ -n "$XVFB_PID" ]; then kill "$XVFB_PID" 2>/dev/null || true; fi
}
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
    fdfile="$(mktemp)"
    Xvfb -displayfd 3 -screen 0 1280x800x24 -nolisten tcp 3>"$fdfile" </dev/null >/dev/null 2>&1 &
    XVFB_PID=$!
    for _ in $(seq 1 50); do
        [ -s "$fdfile" ] && break
        sleep 0.1
    done
    if [ -s "$fdfile" ]; then
        export DISPLAY=":$(head -n1 "$fdfile" | tr -d '[:space:]')"
        echo "virtual display $DISPLAY" >&2
    else
        echo "warning: Xvfb did not start; rendered tests will have no display" >&2
        kill "$XVFB_PID" 2>/dev/null || true
        XVFB_PID=""
    fi
    rm -f "$fdfile"
fi

# Each test project writes <project>.trx into this folder (see Directory.Build.props).
export TEST_RESULTS="${TEST_RESULTS:-$PWD/.work/test-results}"
rm -rf "$TEST_RESULTS"
mkdir -p "$TEST_RESULTS"

dotnet restore ClientCore.slnx
dotnet test ClientCore.slnx --no-restore \
    --blame-hang-timeout 10m --blame-hang-dump-type none \
    "$@"
