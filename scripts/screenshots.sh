#!/usr/bin/env bash
# Draws the pictures in docs/screenshots (two of them are in the README): each is a --screenshot run of the
# Release build in a 540x960 window at the fixed frame time, so the same level, seed, frame count and scripted
# input give the same picture. Runs under Xvfb when no display is set. Each shot plays on a fresh saved state of
# its own; all but the first have seen the steering hint already.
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

# A run of level 1 with seed 14 goes from start to finish without a hand on it: a left and a right turn, towers
# shot down, three walls broken, the finish at 37.4 s. Level 2 with seed 2 dies on a spike block at 12.2 s, and
# the revive offer follows a second later. Times below are game seconds; frames are 1/60 s each.
shot() {
    local name=$1 hint=$2
    shift 2
    local data="$tmp/$name"
    mkdir -p "$data"
    # The picture a run leaves for sharing goes to the shot's own cache, not the user's.
    export XDG_CACHE_HOME="$data/cache"
    # The hint shows on a fresh install's first run: a short run first has it seen.
    if [ "$hint" = seen ]; then "${game[@]}" --data-dir "$data" --screenshot "$data/warm-up.png" --frames 90 --level 1 >/dev/null 2>&1; fi
    echo "$name" >&2
    "${game[@]}" --data-dir "$data" --screenshot "$out/$name.png" "$@" 2>"$data/log" || { cat "$data/log" >&2; return 1; }
}

# Clicks at 540x960 window pixels, at the game times given.
printf '13.9 press 270 635\n13.95 release\n' >"$tmp/revive.txt"      # the revive view's REVIVE
printf '13.9 press 270 775\n13.95 release\n' >"$tmp/decline.txt"     # its NO THANKS
printf '13.9 press 270 775\n13.95 release\n16.0 press 270 700\n16.05 release\n' >"$tmp/replay.txt"  # then REPLAY
printf '40.4 press 400 870\n40.45 release\n' >"$tmp/share.txt"     # the end-game view's SHARE

want() { [ $# -eq 0 ] && return 0; for w in "${picked[@]}"; do [ "$w" = "$1" ] && return 0; done; return 1; }
picked=("$@")
all=(run-start towers-firing corner-turn obstacles walls-breaking finish revive ad end-game loading pause-panel share-sheet)
for name in "${all[@]}"; do
    if [ ${#picked[@]} -gt 0 ] && ! want "$name"; then continue; fi
    case "$name" in
        run-start)      shot "$name" fresh --level 1 --seed 14 --frames 80 ;;
        towers-firing)  shot "$name" seen --level 25 --seed 5 --frames 110 ;;
        corner-turn)    shot "$name" seen --level 1 --seed 14 --frames 465 ;;
        obstacles)      shot "$name" seen --level 50 --seed 1 --frames 75 ;;
        walls-breaking) shot "$name" seen --level 1 --seed 14 --frames 1895 ;;
        finish)         shot "$name" seen --level 1 --seed 14 --frames 2266 ;;
        revive)         shot "$name" seen --level 2 --seed 2 --frames 830 ;;
        ad)             shot "$name" seen --level 2 --seed 2 --frames 860 --input "$tmp/revive.txt" ;;
        end-game)       shot "$name" seen --level 1 --seed 14 --frames 2420 ;;
        loading)        shot "$name" seen --level 2 --seed 2 --frames 1000 --input "$tmp/replay.txt" ;;
        pause-panel)    shot "$name" seen --level 1 --seed 14 --frames 330 --pause-at 5 ;;
        share-sheet)    shot "$name" seen --level 1 --seed 14 --frames 2500 --input "$tmp/share.txt" ;;
    esac
done
