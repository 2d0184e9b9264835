#!/usr/bin/env bash
# Draws the pictures in docs/screenshots (two of them are in the README): each is a --screenshot run of the
# Release build in a 540x960 window at the fixed frame time, so the same level, seed, frame count and scripted
# input give the same picture. Runs under Xvfb when no display is set. Each shot plays on a fresh saved state of
# its own: the menus' on one that has played two runs, the run-start one on a fresh install, the other runs' on
# one that has seen the steering hint already.
#
#   bash scripts/screenshots.sh            every shot
#   bash scripts/screenshots.sh finish ad  only these
set -euo pipefail
cd "$(dirname "$0")/.."

if [ -z "${DISPLAY:-}" ] && [ -z "${XVFB_DONE:-}" ]; then
    exec env XVFB_DONE=1 xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" "$@"
fi

out=docs/screenshots
mkdir -p "$out"
dotnet build -c Release src/Tarnwick.Desktop -v quiet -nologo >/dev/null
game=(dotnet src/Tarnwick.Desktop/bin/Release/net10.0/Tarnwick.Desktop.dll)
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

# The menus open at home (no --level), the daily reward due (its badge on) and a volley in the air just after the
# entry; the upgrade shot starts in its scene (--scene Upgrade).
# A run of level 1 with seed 49 goes from start to finish without a hand on it (few do: a level must not play
# itself): a left and a right turn, towers shot down, two walls broken, the finish at 35.3 s. Level 2 with seed 2
# dies on spikes at 5.0 s, and the revive offer follows a second later. Times below are game seconds; frames are
# 1/60 s each.
shot() {
    local name=$1 hint=$2
    shift 2
    local data="$tmp/$name"
    mkdir -p "$data"
    # The picture a run leaves for sharing goes to the shot's own cache, not the user's.
    export XDG_CACHE_HOME="$data/cache"
    # The hint shows on a fresh install's first run: a short run first has it seen. The menus show a player who
    # has played: level 1 completed (the saved level is 2) and the coins of two runs banked.
    if [ "$hint" = seen ]; then "${game[@]}" --data-dir "$data" --screenshot "$data/warm-up.png" --frames 90 --level 1 >/dev/null 2>&1; fi
    if [ "$hint" = played ]; then
        "${game[@]}" --data-dir "$data" --simulate 45 --seed 49 >/dev/null 2>&1
        "${game[@]}" --data-dir "$data" --simulate 90 --level 25 --seed 5 --autopilot >/dev/null 2>&1
    fi
    echo "$name" >&2
    "${game[@]}" --data-dir "$data" --screenshot "$out/$name.png" "$@" 2>"$data/log" || { cat "$data/log" >&2; return 1; }
}

# Saved keys for a shot's fresh state (NAME=VALUE integers), written once the game has made its settings file.
seed() {
    local data="$tmp/$1"
    shift
    mkdir -p "$data"
    "${game[@]}" --data-dir "$data" --scene Character --screenshot "$data/seed.png" --frames 1 >/dev/null 2>&1
    python3 - "$data/settings.db" "$@" <<'PY'
import sqlite3, sys
db = sqlite3.connect(sys.argv[1])
for pair in sys.argv[2:]:
    key, value = pair.split("=", 1)
    db.execute("INSERT OR REPLACE INTO settings (key, int_value) VALUES (?, ?)", (key, int(value)))
db.commit()
PY
}

# Clicks at 540x960 window pixels, at the game times given.
printf '6.65 press 270 635\n6.7 release\n' >"$tmp/revive.txt"      # the revive view's REVIVE
printf '6.65 press 270 775\n6.7 release\n' >"$tmp/decline.txt"     # its NO THANKS
printf '6.65 press 270 775\n6.7 release\n8.75 press 270 700\n8.8 release\n' >"$tmp/replay.txt"  # then REPLAY
printf '38.35 press 400 870\n38.4 release\n' >"$tmp/share.txt"     # the end-game view's SHARE
printf '1.0 keydown Right\n1.05 keyup Right\n' >"$tmp/step.txt"                               # the row on to the robot
printf '1.0 keydown Right\n1.05 keyup Right\n1.8 keydown Enter\n1.85 keyup Enter\n' >"$tmp/buy.txt"  # and buy it
printf '1.0 press 105 865\n1.05 release\n' >"$tmp/gear.txt"     # home: the settings gear

want() { [ $# -eq 0 ] && return 0; for w in "${picked[@]}"; do [ "$w" = "$1" ] && return 0; done; return 1; }
picked=("$@")
all=(home home-settings upgrade run-start towers-firing corner-turn obstacles walls-breaking finish revive ad end-game loading pause-panel
     share-sheet character-locked character-unlocked run-bought-character wide-corner wide-clouds wide-canyon)
for name in "${all[@]}"; do
    if [ ${#picked[@]} -gt 0 ] && ! want "$name"; then continue; fi
    case "$name" in
        home)           shot "$name" played --seed 1 --frames 66 ;;
        home-settings)  shot "$name" played --seed 1 --frames 130 --input "$tmp/gear.txt" ;;
        upgrade)        shot "$name" played --seed 1 --scene Upgrade --frames 68 ;;
        run-start)      shot "$name" fresh --level 1 --seed 49 --frames 80 ;;
        towers-firing)  shot "$name" seen --level 25 --seed 11 --frames 125 ;;
        corner-turn)    shot "$name" seen --level 1 --seed 49 --frames 654 ;;
        obstacles)      shot "$name" seen --level 50 --seed 1 --frames 75 ;;
        walls-breaking) shot "$name" seen --level 1 --seed 49 --frames 1895 ;;
        finish)         shot "$name" seen --level 1 --seed 49 --frames 2142 ;;
        revive)         shot "$name" seen --level 2 --seed 2 --frames 395 ;;
        ad)             shot "$name" seen --level 2 --seed 2 --frames 425 --input "$tmp/revive.txt" ;;
        end-game)       shot "$name" seen --level 1 --seed 49 --frames 2295 ;;
        loading)        shot "$name" seen --level 2 --seed 2 --frames 565 --input "$tmp/replay.txt" ;;
        pause-panel)    shot "$name" seen --level 1 --seed 49 --frames 330 --pause-at 5 ;;
        share-sheet)    shot "$name" seen --level 1 --seed 49 --frames 2375 --input "$tmp/share.txt" ;;
        character-locked)     seed "$name" TARNWICK_TOTAL_COINS=120
                              shot "$name" fresh --scene Character --frames 110 --input "$tmp/step.txt" ;;
        character-unlocked)   seed "$name" TARNWICK_TOTAL_COINS=120
                              shot "$name" fresh --scene Character --frames 160 --input "$tmp/buy.txt" ;;
        run-bought-character) seed "$name" Character_Dino=1 TARNWICK_CURRENT_CHARACTER_INDEX=6
                              shot "$name" seen --level 25 --seed 5 --frames 110 ;;
        # A landscape window: the world fills the sides beside the play area.
        wide-corner)    shot "$name" seen --level 1 --seed 49 --frames 654 --window 1280x720 ;;
        wide-clouds)    shot "$name" seen --level 8 --seed 3 --frames 150 --window 1280x720 ;;
        wide-canyon)    shot "$name" seen --level 50 --seed 1 --frames 75 --window 1280x720 ;;
    esac
done
