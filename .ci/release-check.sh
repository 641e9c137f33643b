#!/usr/bin/env bash
# Builds the Linux release archive, unpacks it into a fresh folder and plays it there with no .NET
# reachable (an empty PATH, no DOTNET_ROOT, nothing else in the environment): --version must print
# the version, and the auto-player must win level 1 under Xvfb and leave a whole PNG; then the
# window tests' walk-through runs against that executable.
# Prints "release: N passed, N failed" at the end.
set -uo pipefail
cd "$(dirname "$0")/.."
version=$(tr -d ' \r\n' < VERSION)
tmp=$(mktemp -d)
xvfb_pid=""
trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$tmp"' EXIT
passed=0 failed=0
check() { # check NAME COMMAND...
  if "${@:2}"; then passed=$((passed + 1)); echo "  ok    $1"; else failed=$((failed + 1)); echo "  FAIL  $1"; fi
}

echo "== release: building the Linux archive"
if ! tools/release.sh --only linux --out "$tmp/dist"; then echo "release: 0 passed, 1 failed"; exit 1; fi
archive="$tmp/dist/hazelpop-$version-linux-x64.tar.gz"
size=$(stat -c %s "$archive")
echo "  $(basename "$archive"): $((size / 1024)) KiB"
check "the archive is at most 40 MB" test "$size" -le $((40 * 1024 * 1024))

mkdir -p "$tmp/fresh" "$tmp/home" "$tmp/nobin"
tar -xzf "$archive" -C "$tmp/fresh"
game="$tmp/fresh/hazelpop-$version-linux-x64"
# The player's machine: nothing on PATH, no dotnet, no DOTNET_ROOT.
bare() { env -i HOME="$tmp/home" PATH="$tmp/nobin" "$@"; }
check "no dotnet reachable in the bare environment" bare /bin/sh -c '! command -v dotnet >/dev/null && [ -z "${DOTNET_ROOT:-}" ]'
check "the executable needs no .NET library" sh -c "! ldd '$game/hazelpop' | grep -Eqi 'coreclr|hostfxr|dotnet'"

out=$(bare "$game/hazelpop" --version 2>&1); rc=$?
echo "  --version: $out (exit $rc)"
check "--version prints the version" test "$rc:$out" = "0:Hazelpop $version"

for f in "$game/org.hazelpop.Hazelpop.desktop" "$game/org.hazelpop.Hazelpop.metainfo.xml"; do
  case "$f" in
    *.desktop) command -v desktop-file-validate >/dev/null && check "the desktop entry is valid" desktop-file-validate "$f" ;;
    *.xml) command -v appstreamcli >/dev/null && check "the metainfo is valid" appstreamcli validate --no-net --pedantic "$f" ;;
  esac
done
check "the metainfo names this version" grep -q "<release version=\"$version\"" "$game/org.hazelpop.Hazelpop.metainfo.xml"

# install.sh puts the menu entry (pointing at this folder), the icons and the metainfo into the
# user's data folder, and --uninstall takes every one of them away again.
share="$tmp/share"
installed() {
  [ -f "$share/applications/org.hazelpop.Hazelpop.desktop" ] && [ -f "$share/metainfo/org.hazelpop.Hazelpop.metainfo.xml" ] &&
  [ "$(find "$share/icons/hicolor" -name org.hazelpop.Hazelpop.png | wc -l)" -eq 8 ] &&
  grep -qx "Exec=\"$game/hazelpop\"" "$share/applications/org.hazelpop.Hazelpop.desktop" &&
  { ! command -v desktop-file-validate >/dev/null || desktop-file-validate "$share/applications/org.hazelpop.Hazelpop.desktop"; }
}
env -i HOME="$tmp/home" PATH=/usr/bin:/bin XDG_DATA_HOME="$share" sh "$game/install.sh" >/dev/null
check "install.sh adds the menu entry, the icons and the metainfo" installed
env -i HOME="$tmp/home" PATH=/usr/bin:/bin XDG_DATA_HOME="$share" sh "$game/install.sh" --uninstall >/dev/null
check "install.sh --uninstall leaves nothing behind" test -z "$(find "$share" -type f ! -name mimeinfo.cache)"

# Our own X server, started with the normal PATH; the game itself gets the bare environment.
for dn in $(seq 170 230); do [ -e "/tmp/.X11-unix/X$dn" ] || [ -e "/tmp/.X$dn-lock" ] || break; done
Xvfb ":$dn" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & xvfb_pid=$!
for _ in $(seq 100); do [ -S "/tmp/.X11-unix/X$dn" ] && break; sleep 0.05; done
shot="$tmp/level1.png"
bare DISPLAY=":$dn" "$game/hazelpop" --data-dir "$tmp/data" --level 1 --autoplay --frames 3600 --screenshot "$shot" >"$tmp/run.log" 2>&1
rc=$?
tail -n 3 "$tmp/run.log" | sed 's/^/  | /'
check "level 1 runs 3600 frames and exits 0" test "$rc" -eq 0
check "the auto-player wins level 1" grep -q "^Level 1 won" "$tmp/run.log"
check "the log's first line names the version" sh -c "head -n 1 '$tmp/data/hazelpop.log' | grep -q ' Hazelpop $version starting: '"
check "the screenshot is a whole 480 x 800 PNG" python3 - "$shot" <<'PY'
import struct, sys, zlib
d = open(sys.argv[1], 'rb').read()
assert d[:8] == b'\x89PNG\r\n\x1a\n', 'no PNG signature'
at, idat, ihdr, end = 8, b'', None, False
while at < len(d):
    n, kind = struct.unpack('>I4s', d[at:at + 8])
    body = d[at + 8:at + 8 + n]
    assert len(body) == n, 'cut short'
    assert struct.unpack('>I', d[at + 8 + n:at + 12 + n])[0] == zlib.crc32(kind + body), f'bad CRC in {kind}'
    if kind == b'IHDR': ihdr = struct.unpack('>IIBB', body[:10])
    elif kind == b'IDAT': idat += body
    elif kind == b'IEND': end = True
    at += 12 + n
w, h, depth, colour = ihdr
assert end and (w, h) == (480, 800), f'{w}x{h}, IEND {end}'
channels = {2: 3, 6: 4}[colour]
assert len(zlib.decompress(idat)) == h * (1 + w * channels * depth // 8), 'pixel data incomplete'
PY

# The window tests' walk through the whole game (start, home, map, level 1 won, endless), with real
# clicks and keys, against the native executable.
echo "== release: the walk-through against the native executable"
HAZELPOP_EXE="$game/hazelpop" dotnet test tests/Hazelpop.Window.Tests --filter "FullyQualifiedName~SceneFlowWindowTests" >"$tmp/walk.log" 2>&1
walk_rc=$?
grep -E "(Passed|Failed)! +- " "$tmp/walk.log" | sed 's/^/  /'
read -r wp wf < <(awk '/(Passed|Failed)! +- +Failed:/ { for (i = 1; i <= NF; i++) { v = $(i + 1); gsub(/,/, "", v); if ($i == "Failed:") f += v; if ($i == "Passed:") p += v } } END { printf "%d %d\n", p, f }' "$tmp/walk.log")
if [ "$walk_rc" -ne 0 ] && [ "$wf" -eq 0 ]; then wf=1; tail -n 30 "$tmp/walk.log"; fi
[ "$wf" -ne 0 ] && grep -E "\[FAIL\]|Error Message" -A3 "$tmp/walk.log" | head -n 40
passed=$((passed + wp)) failed=$((failed + wf))

echo "release: $passed passed, $failed failed"
[ "$failed" -eq 0 ]
