#!/usr/bin/env bash
# Builds Tolvane as a desktop application for linux-x64, self-contained (no .NET needed to run it):
#   tools/package/build_package.sh [--out DIR] [--version V]
# writes DIR/tolvane-V-linux-x64.tar.gz (unpack anywhere, run bin/tolvane) and DIR/tolvane_V_amd64.deb (installs under
# /usr: the launcher /usr/bin/tolvane, a menu entry for each build, Public and Event, and the icon at the icon theme's
# sizes). Both carry the content folder, the media archive and the tracker's target features as the repository has
# them (./tolvane package makes those first). V is the version the player stamps (tolvane-player --version: the
# version stamp's numbers in the content and today's date), unless --version gives one.
# The player keeps the viewer's data in the user's data folder ($XDG_DATA_HOME/tolvane/<build>).
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/../.." && pwd)"
OUT="$ROOT/out/package"
VERSION=""
while [ $# -gt 0 ]; do
  case "$1" in
    --out|--version)
      [ $# -ge 2 ] && [ -n "$2" ] || { echo "build_package.sh: option '$1' needs a value" >&2; echo "Try --help for the options." >&2; exit 2; }
      if [ "$1" = --out ]; then OUT="$2"; else VERSION="$2"; fi
      shift 2 ;;
    -h|--help) sed -n '2,/^set -e/p' "$0" | grep '^#' | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "build_package.sh: unknown option '$1'" >&2; echo "Try --help for the options." >&2; exit 2 ;;
  esac
done
say() { echo "package: $*" >&2; }

[ -e "$ROOT/out/expansion/media.zip" ] || { say "$ROOT/out/expansion/media.zip is missing: run ./tolvane content (or ./tolvane package) first"; exit 1; }
# Without prebuilt target features the player builds them into the user's data folder on its first start.
[ -d "$ROOT/out/targets" ] || say "no target features in $ROOT/out/targets: the player will build them on its first start"

WORK="$(mktemp -d "${TMPDIR:-/tmp}/tolvane-package.XXXXXX")"
trap 'rm -rf "$WORK"' EXIT
mkdir -p "$OUT"

say "publishing the player (Release, linux-x64, self-contained)"
if ! dotnet publish "$ROOT/src/Tolvane.Desktop/Tolvane.Desktop.csproj" -c Release -r linux-x64 --self-contained true \
     -p:InvariantGlobalization=true -p:DebugType=none -o "$WORK/player" -nologo -v q -clp:NoSummary </dev/null >"$WORK/publish.log" 2>&1; then
  grep -E ': error ' "$WORK/publish.log" | sort -u >&2 || tail -20 "$WORK/publish.log" >&2
  say "publishing failed"
  exit 1
fi

if [ -z "$VERSION" ]; then
  VERSION="$(TOLVANE_CONTENT="$ROOT/content" "$WORK/player/tolvane-player" --version </dev/null 2>/dev/null || true)"
  case "$VERSION" in
    [0-9]*.[0-9]*.[0-9]*.[0-9]*) ;;
    *) say "the player did not tell its version ('$VERSION')"; exit 1 ;;
  esac
fi
say "version $VERSION"

# A menu entry: NAME, the launcher's options, the comment.
entry() {
  cat <<ENTRY
[Desktop Entry]
Type=Application
Name=$1
Comment=$3
Exec=tolvane$2
Icon=tolvane
Terminal=false
Categories=Graphics;Viewer;Education;
Keywords=portrait;augmented reality;AR;gallery;
ENTRY
}

# One tree for both: PREFIX/bin, PREFIX/lib/tolvane, PREFIX/share/{tolvane,applications,icons}.
stage() {
  local prefix="$1"
  mkdir -p "$prefix/bin" "$prefix/lib" "$prefix/share/tolvane" "$prefix/share/applications"
  cp -a "$WORK/player" "$prefix/lib/tolvane"
  cp -a "$ROOT/content" "$prefix/share/tolvane/content"
  mkdir -p "$prefix/share/tolvane/content/expansion" "$prefix/share/tolvane/out"
  cp "$ROOT/out/expansion/media.zip" "$prefix/share/tolvane/content/expansion/media.zip"
  if [ -d "$ROOT/out/targets" ]; then cp -a "$ROOT/out/targets" "$prefix/share/tolvane/out/targets"; fi
  cat >"$prefix/bin/tolvane" <<'LAUNCHER'
#!/bin/sh
# Starts Tolvane with the content installed beside it; options go to the player (tolvane --help lists them).
here="$(dirname "$(readlink -f "$0")")"
prefix="$(dirname "$here")"
TOLVANE_CONTENT="${TOLVANE_CONTENT:-$prefix/share/tolvane/content}"
export TOLVANE_CONTENT
# The garbage collector collects its youngest objects every 2 MB, as the player is run from the source tree: the
# same frames, some 50 MB less memory (only settable from the environment).
DOTNET_GCgen0size="${DOTNET_GCgen0size:-0x200000}"
export DOTNET_GCgen0size
exec "$prefix/lib/tolvane/tolvane-player" "$@"
LAUNCHER
  chmod 755 "$prefix/bin/tolvane" "$prefix/lib/tolvane/tolvane-player"
  entry "Tolvane AR" "" "Point the camera at a portrait and its story plays over it" >"$prefix/share/applications/tolvane.desktop"
  entry "Tolvane Event" " --build event" "The museum kiosk: visitors point the camera at the portraits" \
    >"$prefix/share/applications/tolvane-event.desktop"
  local icons="$ROOT/tools/package/icons" size
  for size in "$icons"/*x*/; do
    size="$(basename "$size")"
    mkdir -p "$prefix/share/icons/hicolor/$size/apps"
    cp "$icons/$size/tolvane.png" "$prefix/share/icons/hicolor/$size/apps/tolvane.png"
  done
  find "$prefix" -type d -exec chmod 755 {} +
}

name="tolvane-$VERSION-linux-x64"
stage "$WORK/tar/$name"
tar -C "$WORK/tar" -czf "$OUT/$name.tar.gz" "$name"
say "wrote $OUT/$name.tar.gz"

deb="$WORK/deb"
stage "$deb/usr"
mkdir -p "$deb/DEBIAN"
size_kb="$(du -sk "$deb/usr" | cut -f1)"
cat >"$deb/DEBIAN/control" <<CONTROL
Package: tolvane
Version: $VERSION
Architecture: amd64
Maintainer: Tolvane developers <dev@tolvane.invalid>
Installed-Size: $size_kb
Section: graphics
Priority: optional
Depends: libc6, libstdc++6, libgcc-s1, libatomic1, libvlc5, vlc-plugin-base, libgtk-3-0 | libgtk-3-0t64, libgl1, libegl1, libglx-mesa0, libgl1-mesa-dri, libx11-6, libx11-xcb1, libxext6, libxrender1, libxrandr2, libxinerama1, libxcursor1, libxi6, libasound2 | libasound2t64
Recommends: xdg-utils
Description: desktop AR viewer for fifteen portraits
 Point the camera (a webcam, a video file or the built-in virtual gallery) at
 a portrait and its video plays over it, with particles and timed subtitles.
 The viewer's progress is kept in the user's data folder.
CONTROL
dpkg-deb --root-owner-group -Zgzip --build "$deb" "$OUT/tolvane_${VERSION}_amd64.deb" >/dev/null
say "wrote $OUT/tolvane_${VERSION}_amd64.deb"
