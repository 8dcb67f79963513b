#!/usr/bin/env bash
# Screenshots of every screen of the game, the same picture on every run, and their comparison.
#
#   tools/scripts/screens.sh take BUILD OUT_DIR [NAME...]
#       BUILD is a Release build's Laneway.dll or a checkout's root (its Release build is used).
#       Writes OUT_DIR/NAME.png for every screen (or only the NAMEs given) and OUT_DIR/logs/.
#   tools/scripts/screens.sh compare BEFORE_DIR AFTER_DIR
#       Prints, for every screen in either folder, the number of pixels that differ
#       (ImageMagick `compare -metric AE`); exits 1 when any screen differs or is missing.
#   tools/scripts/screens.sh list
#       The screens' names.
#
# Every run uses the same seed, a fixed frame step, a fresh data folder made from a fixed
# state (consent answered or not, the tutorial closed or not) and an ads.txt whose videos load
# at once from a seeded draw, each in its own virtual display (xvfb-run) at the default size.
set -euo pipefail

seed=1
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"

# name | data state | frames | options
screens() {
    cat <<'EOF'
consent-age|fresh|90|
consent-2|consent|90|--demo consent-2
tutorial|answered|200|
menu|menu|90|
settings|menu|90|--demo settings
effects-confirm|menu|90|--demo effects-confirm
rating|menu|90|--demo rating
level-up|menu|120|--demo level-up
game-over-demo|menu|120|--demo game-over
canvas|menu|90|--demo canvas
cover|menu|90|--demo cover
run|menu|420|--autoplay
crash|menu|100|--demo crash
revive-offer|menu|200|--demo crash
video|menu|300|--demo video
game-over|novideo|720|--demo crash
pause|menu|120|--demo pause
options|menu|90|--demo options
controls|menu|90|--demo controls
roles|menu|90|--demo roles
editor|editor|120|
EOF
}

die() { echo "screens.sh: $*" >&2; exit 2; }

resolve_dll() {
    local build=$1
    if [[ -f $build && $build == *.dll ]]; then
        echo "$(cd "$(dirname "$build")" && pwd)/$(basename "$build")"
    elif [[ -f $build/src/Laneway.Desktop/bin/Release/net10.0/Laneway.dll ]]; then
        echo "$(cd "$build" && pwd)/src/Laneway.Desktop/bin/Release/net10.0/Laneway.dll"
    else
        die "no Laneway.dll at $build (build it: dotnet build Laneway.sln -c Release)"
    fi
}

# The checkout a dll was built from: its layout file is the one the editor opens.
checkout_of() {
    local dir
    dir=$(dirname "$1")
    while [[ $dir != / ]]; do
        [[ -f $dir/src/Laneway.Game/Resources/obs1.xml ]] && { echo "$dir"; return; }
        dir=$(dirname "$dir")
    done
    die "cannot find the checkout of $1"
}

# Writes the progress store of a named state into a data folder, as the game stores it.
prepare_data() {
    local state=$1 dir=$2 sql=""
    mkdir -p "$dir"
    # Videos load at once and always fill, from the same draws every run.
    printf 'loadSeconds = 0\nfillRate = 1\nseed = %s\n' "$seed" >"$dir/ads.txt"
    case $state in
        fresh | editor) return ;;
        consent) sql="('age','20')" ;;
        answered) sql="('age','20'),('onceOpened',1),('npa',1),('openedCount','2')" ;;
        menu) sql="('age','20'),('onceOpened',1),('npa',1),('openedCount','2'),('controlShown',0)" ;;
        novideo)
            printf 'loadSeconds = 0\nfillRate = 0\nseed = %s\n' "$seed" >"$dir/ads.txt"
            sql="('age','20'),('onceOpened',1),('npa',1),('openedCount','2'),('controlShown',0)"
            ;;
        *) die "unknown data state $state" ;;
    esac
    sqlite3 "$dir/progress.db" \
        "CREATE TABLE entries (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID; INSERT INTO entries VALUES $sql;"
}

take() {
    [[ $# -ge 2 ]] || die "usage: screens.sh take BUILD OUT_DIR [NAME...]"
    local dll out checkout
    dll=$(resolve_dll "$1")
    checkout=$(checkout_of "$dll")
    mkdir -p "$2/logs"
    out=$(cd "$2" && pwd)
    shift 2
    local wanted=" $* "
    work=$(mktemp -d)  # global: the EXIT trap reads it
    trap 'rm -rf "$work"' EXIT
    local failed=0
    while IFS='|' read -r name state frames options; do
        [[ $# -eq 0 || $wanted == *" $name "* ]] || continue
        local data="$work/$name"
        prepare_data "$state" "$data"
        local args=(--frames "$frames" --screenshot "$out/$name.png" --data-dir "$data" --seed "$seed" --fixed-step)
        # Sizes given, so the picture does not follow the display's work area.
        if [[ $state == editor ]]; then
            cp "$checkout/src/Laneway.Game/Resources/obs1.xml" "$data/layout.xml"
            args+=(--editor "$data/layout.xml" --size 1280x860)
        else
            args+=(--size 540x960)
        fi
        # shellcheck disable=SC2206 # the options are words
        args+=($options)
        rm -f "$out/$name.png"
        if xvfb-run -a -s "-screen 0 1400x1100x24" dotnet "$dll" "${args[@]}" >"$out/logs/$name.txt" 2>&1 && [[ -f $out/$name.png ]]; then
            echo "$name"
        else
            echo "$name: FAILED (see $out/logs/$name.txt)" >&2
            failed=1
        fi
    done < <(screens)
    return $failed
}

compare_dirs() {
    [[ $# -eq 2 ]] || die "usage: screens.sh compare BEFORE_DIR AFTER_DIR"
    local before=$1 after=$2 status=0 names
    names=$( (cd "$before" && ls -1 -- *.png; cd "$after" && ls -1 -- *.png) 2>/dev/null | sort -u)
    printf '%-18s %10s\n' screen "AE pixels"
    for file in $names; do
        local name=${file%.png} ae
        if [[ ! -f $before/$file || ! -f $after/$file ]]; then
            ae="missing"
        elif [[ $(identify -format %wx%h "$before/$file") != "$(identify -format %wx%h "$after/$file")" ]]; then
            ae="size:$(identify -format %wx%h "$before/$file")/$(identify -format %wx%h "$after/$file")"
        else
            # compare prints the count on stderr and exits 1 when the images differ.
            ae=$(compare -metric AE "$before/$file" "$after/$file" null: 2>&1 || true)
        fi
        [[ $ae == 0 ]] || status=1
        printf '%-18s %10s\n' "$name" "$ae"
    done
    return $status
}

case ${1:-} in
    take) shift; take "$@" ;;
    compare) shift; compare_dirs "$@" ;;
    list) screens | cut -d'|' -f1 ;;
    *) sed -n '2,15p' "$here/screens.sh" | sed 's/^# \{0,1\}//'; exit 2 ;;
esac
