#!/usr/bin/env bash
# Regenerates the README's screenshots of the level list (with a player's stars, and its second tab
# with levels made in the editor), the settings, a won level's result with its stars, a tutorial step
# and a test play from the editor:
# runs the desktop build on a private virtual X server, drives it with xdotool and keeps the
# game's own F12 captures. Needs Xvfb and xdotool. Usage: tools/screens-screenshots.sh [OUTDIR]
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-docs}"
mkdir -p "$out"
dotnet build src/Pourway.Desktop -c Release -v q -nologo >/dev/null
dll=src/Pourway.Desktop/bin/Release/net10.0/Pourway.Desktop.dll

display=""
for n in $(seq 131 190); do
  [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { display=":$n"; break; }
done
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
data=$(mktemp -d)
game=""
cleanup() { [ -n "$game" ] && kill "$game" 2>/dev/null; kill "$xvfb" 2>/dev/null; rm -rf "$data"; }
trap cleanup EXIT
export DISPLAY="$display"
for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done

# Logical points (1080 × 1920, origin bottom-left) at half size in the 540 × 960 window.
click() { xdotool mousemove --window "$win" "$(( $1 / 2 ))" "$(( (1920 - $2) / 2 ))" mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 0.2; }
shot() { rm -f "$data"/pourway-*.png; xdotool key F12; sleep 0.8; cp "$(ls -t "$data"/pourway-*.png | head -1)" "$out/$1"; echo "wrote $out/$1"; }
# starts the game (its arguments first, so "edit FILE" works) and waits for its window to settle
launch() {
  dotnet "$dll" "$@" --window 540x960 --data-dir "$data" >/dev/null 2>&1 &
  game=$!
  for _ in $(seq 100); do win=$(xdotool search --name '^Pourway$' 2>/dev/null | head -1 || true); [ -n "$win" ] && break; sleep 0.2; done
  for _ in $(seq 50); do xdotool windowfocus "$win" 2>/dev/null && break; sleep 0.2; done
  sleep 3
}
quit() { kill "$game"; wait "$game" 2>/dev/null || true; game=""; }

# a player on level 14 who has reached 16 and won most levels before it, some with fewer stars
python3 - "$data/prefs.json" <<'PY'
import json, sys
prefs = {"SelectedLevelIndex": 14, "FurthestLevel": 16, "money": 184}
for level, stars in zip(range(1, 17), [3, 3, 2, 3, 3, 1, 2, 3, 3, 2, 3, 2, 3, 0, 2, 0]):
    if stars:
        prefs[f"Level {level} Stars"] = stars
        prefs[f"Level {level} MovesLeft"] = stars + 1
json.dump(prefs, open(sys.argv[1], "w"), indent=2)
PY
launch
click 96 1745; sleep 1; shot level-list.png
xdotool key Escape; sleep 0.8
click 226 1745; sleep 1; xdotool key Down; sleep 0.5; shot settings.png
xdotool key Escape; sleep 0.8
quit

# a won level's result: a one-tap level file whose tap sets off a chain of three jar sequences
cat > "$data/one-tap.json" <<'JSON'
{"board": [[11, 11, 11], [11, 12, 11]], "hiddenBoard": [[11, 11, 11]], "colors": [1, 0],
 "targets": [{"color": 1, "count": 1}], "moveCount": 9, "stars": [4, 3]}
JSON
launch --level-file "$data/one-tap.json"
xdotool key Down; sleep 0.3; xdotool key Down; sleep 0.3; xdotool key Return; sleep 9  # the first key shows the cursor
shot result-stars.png
quit

# a fresh player: level 1 and its tutorial, one step done
rm -f "$data"/prefs.json
launch
xdotool key Return; sleep 4
shot tutorial.png
quit

# levels made in the editor: the level list's second tab, with the stars of the ones won
mkdir -p "$data/levels"
cp "src/Pourway/Content/Levels/Level 6.json" "$data/levels/Crossing paths.json"
cp "src/Pourway/Content/Levels/Level 9.json" "$data/levels/Long way round.json"
cp "src/Pourway/Content/Levels/Level 12.json" "$data/levels/Twin valves.json"
python3 - "$data/prefs.json" <<'PY'
import json, sys
prefs = {"SelectedLevelIndex": 14, "FurthestLevel": 16, "money": 184}
prefs.update({"User level Crossing paths Stars": 3, "User level Crossing paths MovesLeft": 4,
              "User level Long way round Stars": 2, "User level Long way round MovesLeft": 1})
json.dump(prefs, open(sys.argv[1], "w"), indent=2)
PY
launch
xdotool key l; sleep 1
click 438 254; sleep 1; shot level-list-my-levels.png
quit

# a test play from the editor: the level as a player meets it, with the way back to the editor
launch edit "$data/levels/Twin valves.json"
xdotool key p; sleep 4
xdotool key Down; sleep 0.3; xdotool key Return; sleep 2
shot editor-test-play.png
quit
