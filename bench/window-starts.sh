#!/usr/bin/env bash
# Window start-up under load: starts the game's window (splash scene, a few frames) many times in fresh
# virtual displays while busy loops keep every core loaded, and counts how each start ended.
# A second game build can be given to run interleaved with the first, as a baseline on the same load.
#
# Usage: bench/window-starts.sh GAME_DLL [STARTS] [BASELINE_DLL]
#   STARTS    starts per build (default 500)
#   env PARALLEL  starts running at once (default 4), LOAD  busy loops (default: one per core),
#       XSERVER   the virtual display's arguments (default "-screen 0 640x360x24")
# Prints one table row per build: starts, clean exits, SIGSEGV (exit 139), other failures, and keeps the
# output of every failed start (the game's and the X server's) in KEEP (default: a folder it names).
set -u

DLL="${1:?usage: bench/window-starts.sh GAME_DLL [STARTS] [BASELINE_DLL]}"
STARTS="${2:-500}"
BASE="${3:-}"
PARALLEL="${PARALLEL:-4}"
XSERVER="${XSERVER:--screen 0 640x360x24}"
LOAD="${LOAD:-$(nproc)}"
WORK="$(mktemp -d)"
KEEP="${KEEP:-$(mktemp -d)}"

for d in "$DLL" $BASE; do
    [ -f "$d" ] || { echo "no game dll at $d"; exit 2; }
done

# The load: plain busy loops, stopped however this script ends.
pids=()
for _ in $(seq "$LOAD"); do
    ( while :; do :; done ) &
    pids+=($!)
done
trap 'kill "${pids[@]}" 2>/dev/null; wait 2>/dev/null' EXIT

# One start: a fresh display, the splash scene for 3 frames, its exit code on one line.
start() {
    local tag="$1" dll="$2" i="$3"
    local home="$WORK/$tag-$i"
    mkdir -p "$home"
    CITYSANDBOX_HOME="$home" timeout 120 xvfb-run -a -e "$home/xserver.txt" -s "$XSERVER" \
        dotnet "$dll" --scene 0 --frames 3 >"$home/out.txt" 2>&1
    local rc=$?
    echo "$tag $rc" >>"$WORK/results.txt"
    if [ "$rc" -ne 0 ]; then
        { echo "== $tag start $i: exit $rc"; grep -v '^ALSA lib' "$home/out.txt" | tail -n 6; tail -n 4 "$home/xserver.txt"; } >"$KEEP/$tag-$i.txt" 2>/dev/null
    fi
    rm -rf "$home"
}
export -f start
export WORK KEEP XSERVER

{
    for i in $(seq "$STARTS"); do
        echo "ours $DLL $i"
        [ -n "$BASE" ] && echo "baseline $BASE $i"
    done
} | xargs -P "$PARALLEL" -L 1 bash -c 'start "$0" "$1" "$2"'

printf '%-10s %7s %7s %8s %7s  %s\n' build starts clean sigsegv other "exit codes"
for tag in ours baseline; do
    grep -q "^$tag " "$WORK/results.txt" 2>/dev/null || continue
    total=$(grep -c "^$tag " "$WORK/results.txt")
    clean=$(grep -c "^$tag 0$" "$WORK/results.txt")
    segv=$(grep -c "^$tag 139$" "$WORK/results.txt")
    other=$((total - clean - segv))
    codes=$(grep "^$tag " "$WORK/results.txt" | cut -d' ' -f2 | sort -n | uniq -c | awk '{printf "%s×%s ", $2, $1}')
    printf '%-10s %7d %7d %8d %7d  %s\n' "$tag" "$total" "$clean" "$segv" "$other" "$codes"
done
kept=$(ls "$KEEP" | wc -l)
[ "$kept" -gt 0 ] && echo "output of the $kept failed starts: $KEEP"
rm -rf "$WORK"
