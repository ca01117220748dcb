#!/usr/bin/env bash
# Long memory check in the window: the monkey player for M simulated minutes in a virtual X display, one line
# a simulated minute (resident memory, heap after a full collection, components, bodies, city visits).
# Not part of .ci/run (it takes about a wall minute or two per simulated minute on software GL).
# Usage: .ci/window-monkey.sh [MINUTES] [SEED] [GCDUMP_DIR]
set -u

MINUTES="${1:-20}"
SEED="${2:-3}"
DUMPS="${3:-}"
cd "$(dirname "$0")/.." || exit 2

if ! dotnet build bench/Bench.csproj -c Release -nologo -v:q >/tmp/window-monkey-build.log 2>&1; then
    echo "window monkey: FAILED (bench build; see /tmp/window-monkey-build.log)"
    exit 1
fi
# A copy, so rebuilding the work tree during the run does not swap assemblies under it.
COPY="$(mktemp -d)"
cp -r bench/bin/Release/net10.0/. "$COPY/"
args=(quick monkey --window --minutes "$MINUTES" --seed "$SEED")
if [ -n "$DUMPS" ]; then
    export PATH="$PATH:$HOME/.dotnet/tools"
    args+=(--gcdump "$DUMPS")
fi
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$COPY/CitySandbox.Bench.dll" "${args[@]}" 2>&1 \
    | grep -v -e '^ALSA lib' -e '^\[Message\]' -e '^\[Warning\]'
rc=${PIPESTATUS[0]}
rm -rf "$COPY"
exit "$rc"
