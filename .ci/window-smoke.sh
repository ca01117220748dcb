#!/usr/bin/env bash
# Window smoke test: runs the built game for ~300 frames in a virtual X display, writes a screenshot of the
# final frame and fails when the game fails, or the screenshot is missing or blank (one colour).
# Usage: .ci/window-smoke.sh path/to/CitySandbox.dll
set -u

DLL="${1:-}"
if [ -z "$DLL" ] || [ ! -f "$DLL" ]; then
    echo "window smoke: FAILED (no game dll given or not found: '${DLL}')"
    exit 2
fi

# Virtual display and software OpenGL, installed only when missing.
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
for pkg in libgl1-mesa-dri libglx-mesa0; do
    dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
done
if [ ${#need[@]} -gt 0 ]; then
    SUDO=""
    if [ "$(id -u)" != "0" ]; then SUDO="sudo"; fi
    echo "window smoke: installing ${need[*]}"
    if ! { $SUDO apt-get update -qq && DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}"; } >/tmp/window-smoke-apt.log 2>&1; then
        echo "window smoke: FAILED (could not install ${need[*]}; see /tmp/window-smoke-apt.log)"
        exit 1
    fi
fi

WORK="$(mktemp -d)"
PNG="$WORK/final-frame.png"
LOG="$WORK/game.log"
mkdir -p "$WORK/home"

CITYSANDBOX_HOME="$WORK/home" timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet "$DLL" --scene 3 --frames 300 --fixed-dt 0.0166 --screenshot "$PNG" >"$LOG" 2>&1
rc=$?
if [ $rc -ne 0 ]; then
    echo "window smoke: FAILED (game exited with $rc; last lines of $LOG follow)"
    grep -v '^ALSA lib' "$LOG" | tail -n 20
    exit 1
fi
if [ ! -s "$PNG" ]; then
    echo "window smoke: FAILED (no screenshot written to $PNG)"
    exit 1
fi

# Blank test: decode the PNG (8-bit RGB/RGBA, no interlace) and count distinct colours.
if command -v python3 >/dev/null 2>&1; then
    verdict="$(python3 - "$PNG" <<'PY'
import struct, sys, zlib
data = open(sys.argv[1], 'rb').read()
if data[:8] != b'\x89PNG\r\n\x1a\n':
    print('bad'); sys.exit()
pos, idat, w = 8, b'', 0
while pos < len(data):
    n, kind = struct.unpack('>I4s', data[pos:pos + 8])
    body = data[pos + 8:pos + 8 + n]
    if kind == b'IHDR':
        w, h, depth, ctype, _, _, interlace = struct.unpack('>IIBBBBB', body)
    elif kind == b'IDAT':
        idat += body
    pos += 12 + n
if depth != 8 or ctype not in (2, 6) or interlace:
    print('unknown'); sys.exit()
bpp = 3 if ctype == 2 else 4
raw = zlib.decompress(idat)
stride = w * bpp
prev = bytearray(stride)
colours = set()
for y in range(h):
    f = raw[y * (stride + 1)]
    line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
    for i in range(stride):
        a = line[i - bpp] if i >= bpp else 0
        b = prev[i]
        c = prev[i - bpp] if i >= bpp else 0
        if f == 1: line[i] = (line[i] + a) & 255
        elif f == 2: line[i] = (line[i] + b) & 255
        elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
        elif f == 4:
            p = a + b - c
            pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
    if y % 8 == 0:
        for x in range(0, w, 4):
            colours.add(bytes(line[x * bpp:x * bpp + 3]))
    prev = line
print('ok: %d colours sampled' % len(colours) if len(colours) > 16 else 'blank: %d colours sampled' % len(colours))
PY
)"
else
    # Without python, judge by size: a one-colour 1280x720 PNG compresses to a few kilobytes.
    size=$(stat -c %s "$PNG")
    if [ "$size" -gt 20000 ]; then verdict="ok (size $size)"; else verdict="blank (size $size)"; fi
fi

case "$verdict" in
    ok*) echo "window smoke: OK (300 frames, screenshot $PNG, $verdict)"; exit 0 ;;
    *) echo "window smoke: FAILED (screenshot $PNG looks blank or unreadable: $verdict)"; exit 1 ;;
esac
