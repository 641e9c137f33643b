#!/usr/bin/env bash
# Launch to first frame: seconds from starting the game to the first picture on a fresh Xvfb
# screen, for Hazelpop and for the peer (Debian's frozen-bubble), interleaved, several rounds;
# prints each run and the medians. The screen is read from Xvfb's memory-mapped framebuffer, so
# nothing polls the X server. The first frame is the first picture in a window: the first change
# from the blank screen that is more than one flat colour (a window filled with its background, or
# a fade still fully covering the scene, is not a picture yet; the peer's first picture is the
# "LOADING" text it shows before its level).
#
#   tools/first-frame.sh [ROUNDS]            (after tools/release.sh or dotnet build -c Release)
# Environment: HAZELPOP_EXE (default src/Hazelpop/bin/Release/net10.0/Hazelpop),
#              HAZELPOP_ARGS (default "--seed 1": a plain start, the start screen a player sees
#              first; "--level 1 --seed 1" opens level 1, which fades in from black), PEER_ARGS
#              as peer-ratio's.
set -u
rounds=${1:-5}
exe=${HAZELPOP_EXE:-src/Hazelpop/bin/Release/net10.0/Hazelpop}
hargs=${HAZELPOP_ARGS:---seed 1}
pargs=${PEER_ARGS:---no-sound --no-fullscreen --no-time-limit --level 1}
peer=/usr/games/frozen-bubble
[ -x "$exe" ] || { echo "first-frame: no executable at $exe"; exit 2; }
[ -x "$peer" ] || { echo "first-frame: no $peer (apt-get install frozen-bubble)"; exit 2; }
work=$(mktemp -d); XP=""; P=""
trap 'kill $P $XP 2>/dev/null; rm -rf "$work"' EXIT

one() { # one h|p -> seconds to the first frame
  local dn; for dn in $(seq 140 199); do [ -e /tmp/.X11-unix/X$dn ] || [ -e /tmp/.X$dn-lock ] || break; done
  rm -rf "$work/fb"; mkdir -p "$work/fb"
  Xvfb :$dn -screen 0 1280x1024x24 -fbdir "$work/fb" -nolisten tcp >/dev/null 2>&1 & XP=$!
  for _ in $(seq 200); do [ -S /tmp/.X11-unix/X$dn ] && [ -s "$work/fb/Xvfb_screen0" ] && break; sleep 0.02; done
  # Xvfb draws the pointer into its framebuffer: park it in a corner no window reaches, so a
  # window appearing under it does not count as a picture.
  DISPLAY=:$dn xdotool mousemove 1279 1023 >/dev/null 2>&1; sleep 0.1
  python3 - "$work/fb/Xvfb_screen0" "$1" "$dn" "$exe" "$hargs" "$pargs" "$peer" "$work" <<'PY'
import mmap, os, shlex, struct, subprocess, sys, time, zlib
fb, who, dn, exe, hargs, pargs, peer, work = sys.argv[1:]
f = open(fb, 'rb'); m = mmap.mmap(f.fileno(), 0, access=mmap.ACCESS_READ)
# The file is an XWD image: a header and a colour map, then 32-bit pixels.
start = struct.unpack('>I', m[0:4])[0] + struct.unpack('>I', m[76:80])[0] * 12
pixels = memoryview(m)[start:start + (len(m) - start) // 4 * 4].cast('I')
blank = set(pixels)
def picture():
    # a window of one flat colour adds one value to the blank screen's; a picture adds more
    return len(set(pixels[::7]) - blank) > 1 or len(set(pixels) - blank) > 1
last = zlib.crc32(m)
env = dict(os.environ, DISPLAY=':' + dn)
if who == 'h': cmd = [exe] + shlex.split(hargs) + ['--data-dir', work + '/h']
else: cmd = [peer] + shlex.split(pargs); env['HOME'] = work + '/p'
t0 = time.perf_counter()
p = subprocess.Popen(cmd, env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
seen = None
while time.perf_counter() - t0 < 30:
    now = zlib.crc32(m)
    if now != last:
        at = time.perf_counter() - t0
        last = now
        if picture(): seen = at; break
    time.sleep(0.002)
p.terminate()
try: p.wait(5)
except subprocess.TimeoutExpired: p.kill()
print(f'{seen:.3f}' if seen is not None else 'x')
PY
  kill $XP 2>/dev/null; wait $XP 2>/dev/null; XP=""
}

: > "$work/runs"
for r in $(seq "$rounds"); do
  h=$(one h); p=$(one p)
  echo "round $r: hazelpop ${h} s | peer ${p} s"
  echo "$h $p" >> "$work/runs"
done
python3 - "$work/runs" <<'PY'
import sys, statistics as st
rows = [l.split() for l in open(sys.argv[1]) if 'x' not in l.split()]
if not rows: print('first-frame: no complete round'); sys.exit(1)
h = [float(r[0]) for r in rows]; p = [float(r[1]) for r in rows]
rs = [a / b for a, b in zip(h, p)]
print(f'median: hazelpop {st.median(h):.3f} s, peer {st.median(p):.3f} s; ratio {st.median(rs):.2f}x [{min(rs):.2f}-{max(rs):.2f}] over {len(rows)} rounds')
PY
