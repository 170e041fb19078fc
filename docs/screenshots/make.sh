#!/usr/bin/env bash
# Remakes the README's pictures from the game itself: each is a frame the game saves of its own window, in a
# virtual screen of the window's size, at seed 1, with a fresh data folder and the fixed frame time, so the same
# code gives the same files. Run it when the looks change: bash docs/screenshots/make.sh
# Needs Xvfb (Debian: xvfb).
set -euo pipefail
cd "$(dirname "$0")/../.."
out=docs/screenshots
dotnet build -c Release src/Desktop -v q -nologo >/dev/null
game=src/Desktop/bin/Release/net10.0/StorageRunner

work=$(mktemp -d)
xvfb=
cleanup() {
    if [ -n "$xvfb" ]; then kill "$xvfb" 2>/dev/null || true; fi
    rm -rf "$work"
}
trap cleanup EXIT

# one virtual screen for every picture, on a display number the server picks itself
Xvfb -displayfd 3 -screen 0 540x960x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
xvfb=$!
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
[ -s "$work/display" ] || { echo "Xvfb did not start" >&2; exit 1; }
export DISPLAY=":$(head -n1 "$work/display")"

# shot NAME FRAME OPTIONS...: saves the FRAME-th drawn frame (counted from the first one drawn) as NAME.png,
# then asks the game to quit (it writes its progress into its own throwaway folder on the way out)
shot() {
    local name=$1 frame=$2
    shift 2
    local data="$work/data-$name" shots="$work/shots-$name"
    mkdir -p "$data" "$shots"
    local file
    file=$(printf '%s/frame-%04d.png' "$shots" "$frame")
    "$game" --data-dir "$data" --seed 1 --shots "$shots" --shot-frames "$frame" "$@" \
        >/dev/null 2> >(grep -v "no sound device" >&2) &
    local pid=$!
    # the picture appears whole under its name; a run that ends without it has failed
    while [ ! -e "$file" ] && kill -0 "$pid" 2>/dev/null; do sleep 0.2; done
    kill "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
    [ -e "$file" ] || { echo "no picture for $name" >&2; exit 1; }
    cp "$file" "$out/$name.png"
    echo "$out/$name.png"
}

# the main menu once its title has faded in
shot menu 150
# level 1 with the bot: a row of data sources ahead, the first levels' arrow and hint
shot sources 60 --autoplay --fast-until 500
# past the finish: the multiplier blocks and the diamonds between them
shot stretch 200 --autoplay --fast-until finish
