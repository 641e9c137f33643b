#!/usr/bin/env bash
# Draws every puzzle level in the real game window (under Xvfb) once its opening pan is over, and tiles the
# screenshots, numbered, into docs/levels-sheet.png. Needs xvfb and imagemagick (Debian: apt-get install xvfb
# xauth imagemagick). FRAMES sets the tick of each screenshot, JOBS how many levels are drawn at once.
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${FRAMES:-420}
jobs=${JOBS:-8}
dotnet build -c Release src/Hazelpop -v q -nologo >/dev/null
exe="$PWD/src/Hazelpop/bin/Release/net10.0/Hazelpop"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export exe work frames
seq 1 300 | xargs -P "$jobs" -I{} bash -c '
  n={}
  # A display number of its own per level; on a shared machine another X server may hold it, so then any free one.
  shot() { xvfb-run "$@" -s "-screen 0 640x900x24" "$exe" --level "$n" --seed 1 --frames "$frames" \
    --screenshot "$work/shot$n.png" --data-dir "$work/data$n" >"$work/log$n.txt" 2>&1; }
  shot -n $((300 + n)) || shot -a || echo "level $n: the game failed (see its log)" >&2
  if [ -f "$work/shot$n.png" ]; then mkdir -p "$work/t"; /usr/bin/convert "$work/shot$n.png" -resize 120x200 "$work/t/$n.png"; fi
'
/usr/bin/montage $(ls "$work"/t/*.png | sort -V) -tile 20x -geometry 120x200+4+4 -background '#2b2118' \
  -fill '#f3e6c8' -pointsize 14 -title 'Hazelpop: the 300 puzzle levels in play' -set label '%t' \
  -depth 8 docs/levels-sheet.png
echo "wrote docs/levels-sheet.png"
