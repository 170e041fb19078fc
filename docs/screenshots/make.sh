#!/usr/bin/env bash
# Remakes the README's pictures from the game itself: each is the game's own --screenshot of one moment, in a
# virtual screen of the window's size, at a fixed seed, a fresh data folder and the fixed frame time, so the
# same code gives the same pictures. Run it when the looks change: bash docs/screenshots/make.sh
set -euo pipefail
cd "$(dirname "$0")/../.."
out=docs/screenshots
dotnet build -c Release src/Desktop -v q -nologo >/dev/null

shot() {
    local name=$1
    shift
    local data
    data=$(mktemp -d)
    xvfb-run -a -s "-screen 0 540x960x24" dotnet run -c Release --no-build --project src/Desktop -- \
        --data-dir "$data" --seed 1 --screenshot "$out/$name.png" "$@" >/dev/null 2> >(grep -v "no sound device" >&2)
    rm -rf "$data"
    echo "$out/$name.png"
}

# the main menu once its title has faded in
shot menu --frames 150
# level 1 with the bot: a row of data sources ahead, the first levels' arrow and hint
shot sources --autoplay --fast-until 500 --frames 560
# past the finish: the multiplier blocks and the diamonds between them
shot stretch --autoplay --fast-until 2100 --frames 2300
