#!/usr/bin/env bash
# Makes the README's screenshots with the player itself, each in a fresh data folder on a virtual display:
#   tools/screenshots/make_screenshots.sh            # from anywhere; writes docs/screenshots/*.png
# onboarding.png (first start), story.png (a story playing with its lines), gallery-hint.png (the first view of the
# gallery), menu.png (the menu after four portraits were watched). It builds the player first and installs xvfb and
# xdotool when they are missing (the menu is opened with a click, as a viewer would).
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/../.." && pwd)"
OUT="$ROOT/docs/screenshots"
WORK="$(mktemp -d "${TMPDIR:-/tmp}/tolvane-shots.XXXXXX")"
trap 'rm -rf "$WORK"' EXIT
say() { echo "screenshots: $*" >&2; }

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
if [ ${#need[@]} -gt 0 ]; then
  say "installing ${need[*]}"
  if [ "$(id -u)" -eq 0 ]; then apt-get install -y -q --no-install-recommends "${need[@]}" >/dev/null
  else sudo apt-get install -y -q --no-install-recommends "${need[@]}" >/dev/null; fi
fi

"$ROOT/tolvane" content >/dev/null
dotnet build "$ROOT/src/Tolvane.Desktop/Tolvane.Desktop.csproj" -c Debug -nologo -v q -clp:NoSummary </dev/null >"$WORK/build.log" 2>&1 \
  || { tail -20 "$WORK/build.log" >&2; exit 1; }
PLAYER="$ROOT/src/Tolvane.Desktop/bin/Debug/net10.0/tolvane-player.dll"
mkdir -p "$OUT"

# shot NAME SECONDS [camera-granted] [ENV=VALUE...] -- runs the player for SECONDS and keeps its last frame.
shot() {
  local name="$1" seconds="$2" granted="$3"; shift 3
  local data="$WORK/$name"
  mkdir -p "$data"
  [ "$granted" = granted ] && echo granted >"$data/camera-permission"
  env "$@" TOLVANE_AUDIO=none xvfb-run -a -s "-screen 0 1920x1080x24" \
    dotnet "$PLAYER" --data-dir "$data" --content "$ROOT/content" --quit-after "$seconds" --screenshot "$OUT/$name.png" </dev/null >/dev/null 2>&1
  say "wrote $OUT/$name.png"
}

shot onboarding 3.5 ask
shot gallery-hint 3 granted
shot story 6.5 granted

# The menu: four portraits found one after another (each is marked watched), then the Menu button clicked.
cat >"$WORK/four.json" <<'SCRIPT'
{ "scene": "Main", "steps": [
  { "at": 0.3, "target": "Torvel", "status": "Tracked", "position": [0, 0, 1.2] },
  { "at": 1.3, "target": "Torvel", "status": "NotFound" },
  { "at": 1.4, "target": "Quisma", "status": "Tracked", "position": [0, 0, 1.2] },
  { "at": 2.4, "target": "Quisma", "status": "NotFound" },
  { "at": 2.5, "target": "Pelrin", "status": "Tracked", "position": [0, 0, 1.2] },
  { "at": 3.5, "target": "Pelrin", "status": "NotFound" },
  { "at": 3.6, "target": "Ixolde", "status": "Tracked", "position": [0, 0, 1.2] } ] }
SCRIPT
data="$WORK/menu"; mkdir -p "$data"
cat >"$WORK/menu.sh" <<MENU
#!/usr/bin/env bash
TOLVANE_AUDIO=none TOLVANE_TRACKER_SCRIPT="$WORK/four.json" dotnet "$PLAYER" --data-dir "$data" --content "$ROOT/content" \
  --quit-after 8 --screenshot "$OUT/menu.png" </dev/null >/dev/null 2>&1 &
sleep 6.5
window=\$(xdotool search --name "Tolvane AR" | head -1)
xdotool mousemove --window "\$window" 80 50 mousedown 1 sleep 0.1 mouseup 1 sleep 0.3 mousemove --window "\$window" 20 600
wait
MENU
chmod +x "$WORK/menu.sh"
xvfb-run -a -s "-screen 0 1920x1080x24" "$WORK/menu.sh"
say "wrote $OUT/menu.png"
