#!/usr/bin/env bash
# Makes the releases of the version in VERSION, into dist/ (docs/releases.md):
#   hazelpop-V-linux-x64.tar.gz          Native AOT, icons, desktop entry, AppStream metainfo
#   hazelpop-V-windows-x64.zip           self-contained single-file Hazelpop.exe with icon and version
#   hazelpop-V-macos-arm64.zip, -x64.zip  Hazelpop.app (self-contained single-file)
#   hazelpop-server-V-linux-x64.tar.gz   the account server, self-contained
#   SHA256SUMS
#
#   tools/release.sh [--out DIR] [--only linux,windows,macos,server]
#
# Native AOT compiles for the machine's own OS only, so the Windows and macOS builds made here are
# self-contained single files that carry the runtime (JIT, trimmed, ready-to-run code).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/dist"
only="linux,windows,macos,server"
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$(mkdir -p "$2" && cd "$2" && pwd); shift 2 ;;
    --only) only="$2"; shift 2 ;;
    -h|--help) sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "release: unknown option $1" >&2; exit 2 ;;
  esac
done
wants() { case ",$only," in *",$1,"*) return 0 ;; *) return 1 ;; esac; }

cd "$root"
version=$(tr -d ' \r\n' < VERSION)
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.]+)?$ ]]; then
  echo "release: VERSION holds \"$version\", not a version like 1.2.3" >&2; exit 2
fi
# Archive times and the metainfo's release date come from the last commit, so a release is repeatable.
epoch=$(git log -1 --format=%ct 2>/dev/null || date +%s)
date=$(date -u -d "@$epoch" +%F)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
log="$work/publish.log"
say() { echo "== $*"; }
publish() { # publish LABEL ARGS... : quiet unless it fails
  local label=$1; shift
  if ! dotnet publish "$@" >"$log" 2>&1; then cat "$log" >&2; echo "release: the $label build failed" >&2; exit 1; fi
  # Warnings are errors in every project, so a build that passed has none; say so if one slipped through.
  if grep -E ' warning [A-Z]+[0-9]+' "$log" >/dev/null; then grep -E ' warning ' "$log" | sort -u >&2; echo "release: the $label build warned" >&2; exit 1; fi
}
fill() { sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$date/g" "$1"; }
targz() { # targz DIR ARCHIVE
  tar -C "$(dirname "$1")" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$epoch" -cf - "$(basename "$1")" | gzip -9n > "$2"
}
zipdir() { # zipdir DIR ARCHIVE: keeps the executables' modes (zip stores Unix modes)
  find "$1" -exec touch -h -d "@$epoch" {} +
  (cd "$(dirname "$1")" && rm -f "$2" && zip -qrX -y "$2" "$(basename "$1")")
}
release_assets() { # release_assets DIR: the game's data files and the settings beside the executable
  cp -r "$1/assets" "$2/"
  cp "$1/hazelpop.settings.json" "$2/"
}

say "icons, drawn by the game's art code"
dotnet build tools/Hazelpop.ArtTool -c Release -v q -nologo >"$log" 2>&1 || { cat "$log" >&2; exit 1; }
dotnet tools/Hazelpop.ArtTool/bin/Release/net10.0/Hazelpop.ArtTool.dll --icons "$work/icons" >/dev/null
made=()

if wants linux; then
  say "Linux x64, Native AOT"
  if ! command -v clang >/dev/null 2>&1 && ! command -v gcc >/dev/null 2>&1; then
    echo "release: Native AOT links with clang (or gcc) and zlib: apt-get install clang zlib1g-dev" >&2; exit 1
  fi
  publish "Linux" src/Hazelpop -c Release -r linux-x64 -p:PublishAot=true -o "$work/linux"
  name="hazelpop-$version-linux-x64"
  stage="$work/stage/$name"
  mkdir -p "$stage"
  install -m 755 "$work/linux/Hazelpop" "$stage/hazelpop"
  install -m 644 "$work/linux/libraylib.so" "$stage/"
  release_assets "$work/linux" "$stage"
  for s in 16 24 32 48 64 128 256 512; do
    install -D -m 644 "$work/icons/hazelpop-$s.png" "$stage/icons/hicolor/${s}x${s}/apps/org.hazelpop.Hazelpop.png"
  done
  install -m 644 tools/release/org.hazelpop.Hazelpop.desktop "$stage/"
  fill tools/release/org.hazelpop.Hazelpop.metainfo.xml > "$stage/org.hazelpop.Hazelpop.metainfo.xml"
  install -m 755 tools/release/install.sh "$stage/"
  fill tools/release/README.txt > "$stage/README.txt"
  install -m 644 LICENSE.txt "$stage/"
  targz "$stage" "$out/$name.tar.gz"
  made+=("$name.tar.gz")
fi

# Single-file, self-contained and trimmed; ready-to-run code spares most of the start-up JIT.
single=(-c Release --self-contained -p:PublishSingleFile=true -p:PublishTrimmed=true -p:PublishReadyToRun=true
        -p:DebugType=none -p:ApplicationIcon="$work/icons/hazelpop.ico")

if wants windows; then
  say "Windows x64, single file"
  publish "Windows" src/Hazelpop -r win-x64 "${single[@]}" -o "$work/win"
  name="hazelpop-$version-windows-x64"
  stage="$work/stage/$name/Hazelpop"
  mkdir -p "$stage"
  python3 tools/release/check-binaries.py pe "$work/win/Hazelpop.exe" "$version"
  cp "$work/win/Hazelpop.exe" "$work/win/raylib.dll" "$stage/"
  release_assets "$work/win" "$stage"
  cp "$work/icons/hazelpop.ico" "$stage/"
  fill tools/release/README.txt | sed 's/$/\r/' > "$stage/README.txt"
  sed 's/$/\r/' LICENSE.txt > "$stage/LICENSE.txt"
  zipdir "$stage" "$out/$name.zip"
  made+=("$name.zip")
fi

if wants macos; then
  for arch in arm64 x64; do
    say "macOS $arch, Hazelpop.app"
    publish "macOS $arch" src/Hazelpop -r "osx-$arch" "${single[@]}" -o "$work/osx-$arch"
    name="hazelpop-$version-macos-$arch"
    top="$work/stage/$name"
    app="$top/Hazelpop.app/Contents"
    mkdir -p "$app/MacOS" "$app/Resources"
    python3 tools/release/check-binaries.py macho "$work/osx-$arch/Hazelpop" "$arch"
    install -m 755 "$work/osx-$arch/Hazelpop" "$app/MacOS/"
    install -m 755 "$work/osx-$arch/libraylib.dylib" "$app/MacOS/"
    cp "$work/osx-$arch/hazelpop.settings.json" "$app/MacOS/"
    cp -r "$work/osx-$arch/assets" "$app/Resources/"
    cp "$work/icons/hazelpop.icns" "$app/Resources/"
    # The bundle asks for the newest macOS that its executable or raylib was built for.
    macos_min=$(python3 tools/release/check-binaries.py minos "$app/MacOS/Hazelpop" "$app/MacOS/libraylib.dylib")
    fill tools/release/Info.plist | sed "s/@MACOS_MIN@/$macos_min/g" > "$app/Info.plist"
    printf 'APPL????' > "$app/PkgInfo"
    fill tools/release/README.txt > "$top/README.txt"
    cp LICENSE.txt "$top/"
    zipdir "$top" "$out/$name.zip"
    made+=("$name.zip")
  done
fi

if wants server; then
  say "account server, Linux x64, self-contained"
  publish "server" src/Hazelpop.Server -c Release -r linux-x64 --self-contained -p:DebugType=none -o "$work/server"
  name="hazelpop-server-$version-linux-x64"
  stage="$work/stage/$name"
  mkdir -p "$stage"
  cp -r "$work/server/." "$stage/"
  install -m 644 tools/release/hazelpop-server.service LICENSE.txt "$stage/"
  targz "$stage" "$out/$name.tar.gz"
  made+=("$name.tar.gz")
fi

(cd "$out" && sha256sum "${made[@]}" > SHA256SUMS)
say "made in $out:"
(cd "$out" && for f in "${made[@]}"; do printf '  %-44s %6.1f MB\n' "$f" "$(du -k "$f" | awk '{print $1/1024}')"; done)
