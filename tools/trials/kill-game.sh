#!/usr/bin/env bash
# Kills the real game with SIGKILL in the middle of its writes, over and over on one data folder,
# on a virtual display of its own. Rounds take turns: in a purchase round the menu's two upgrade
# buttons are clicked a random number of times and the game is killed within 40 ms of the last
# click, while it makes that purchase's writes; in a level-up
# round the level-up dialog (--demo level-up) banks its points and the next level while the game
# is killed near the moment it banks (learnt from the rounds that got so far) or, every third
# round, at a random moment of its start-up. After every kill the store must open
# clean (nothing moved aside, nothing logged), hold no count lower than before, and hold coins
# that agree with the upgrades bought and the levels banked (no half-done purchase, no level
# banked twice). Everything the trial started is stopped and removed when it ends, however it ends.
# Usage: tools/trials/kill-game.sh [ROUNDS]   (exit 0 when every round held)
set -uo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../.."
rounds=${1:-30}
dotnet build src/Laneway.Desktop -c Release -v quiet -nologo >/dev/null || exit 1
dotnet build tools/Laneway.Trials -c Release -v quiet -nologo >/dev/null || exit 1
game=src/Laneway.Desktop/bin/Release/net10.0/Laneway.dll
trials=tools/Laneway.Trials/bin/Release/net10.0/Laneway.Trials.dll
work=$(mktemp -d /tmp/laneway-kill-game.XXXXXX)
data=$work/data
server=""
game_pid=""

cleanup() {
    for pid in $game_pid $server; do
        kill -KILL "$pid" 2>/dev/null
        wait "$pid" 2>/dev/null
    done
    rm -rf "$work"
}
trap cleanup EXIT
trap 'exit 130' INT TERM

# A display of our own: the first free number from 70 on.
for ((number = 70; number < 200; number++)); do
    [[ -e /tmp/.X11-unix/X$number || -e /tmp/.X$number-lock ]] || break
done
Xvfb ":$number" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
server=$!
export DISPLAY=":$number"
for ((try = 0; try < 50; try++)); do
    xdotool getdisplaygeometry >/dev/null 2>&1 && break
    sleep 0.1
done

dotnet "$trials" game-kill --seed "$data" >/dev/null || exit 1
# The upgrade buttons of the 540 x 960 menu, from its layout: bonus on the left, points on the right.
bonus=(145 800)
blocks=(395 800)
# Lines of the log holding a text, and the milliseconds from the last start to its level's
# banking when that start got so far.
count_lines() {
    local n
    n=$(grep -c -F -- "$1" "$data/laneway.log" 2>/dev/null)
    echo "${n:-0}"
}
bank_delay() {
    awk '/ starting; data folder/ { start = $1; banked = "" } / passed: .* points banked/ { banked = $1 }
        function ms(t) { split(substr(t, 12, 12), p, ":"); return (p[1] * 3600 + p[2] * 60 + p[3]) * 1000 }
        END { if (start != "" && banked != "") { printf "%d", ms(banked) - ms(start); exit 0 } exit 1 }' "$data/laneway.log"
}
bank_ms=1500
failures=0
purchases=0
levelups=0
RANDOM=7
for ((round = 1; round <= rounds; round++)); do
    if ((round % 2 == 1)); then
        kind=purchase
        purchases=$((purchases + 1))
        dotnet "$game" --data-dir "$data" >/dev/null 2>&1 &
        game_pid=$!
        window=$(timeout 20 xdotool search --sync --onlyvisible --pid "$game_pid" --name '^Laneway$' 2>/dev/null | head -1)
        if [[ -z $window ]]; then
            echo "round $round: the game's window did not open"
            failures=$((failures + 1))
            kill -KILL "$game_pid" 2>/dev/null
            wait "$game_pid" 2>/dev/null
            game_pid=""
            continue
        fi
        # Past the intro, then a run of purchases; the last click is followed by the kill within
        # 0-40 ms, about where the game's next frames make that purchase's writes.
        sleep 1
        clicks=$((2 + RANDOM % 12))
        for ((click = 1; click <= clicks; click++)); do
            if ((click % 2 == 0)); then at=("${bonus[@]}"); else at=("${blocks[@]}"); fi
            xdotool mousemove --window "$window" "${at[0]}" "${at[1]}" mousedown 1 2>/dev/null
            sleep 0.03
            xdotool mouseup 1 2>/dev/null
            ((click < clicks)) && sleep 0.05
        done
        sleep "$(awk -v r=$RANDOM 'BEGIN {printf "%.3f", (r % 40) / 1000}')"
    else
        kind=level-up
        levelups=$((levelups + 1))
        starts=$(count_lines " starting; data folder")
        dotnet "$game" --data-dir "$data" --hidden --demo level-up >/dev/null 2>&1 &
        game_pid=$!
        # Once the game has said it is starting: every third round at a random moment of its
        # first 3 s, the others within 150 ms either side of when the last completed round banked.
        for ((try = 0; try < 300 && $(count_lines " starting; data folder") == starts; try++)); do
            sleep 0.02
        done
        if ((round % 3 == 0)); then
            sleep "$(awk -v r=$RANDOM 'BEGIN {printf "%.2f", (r % 300) / 100}')"
        else
            sleep "$(awk -v d="$bank_ms" -v r=$RANDOM 'BEGIN {t = d - 150 + (r % 300); printf "%.3f", (t < 0 ? 0 : t) / 1000}')"
        fi
    fi

    kill -KILL "$game_pid" 2>/dev/null
    wait "$game_pid" 2>/dev/null
    game_pid=""
    if [[ $kind == level-up ]] && measured=$(bank_delay); then
        bank_ms=$measured
    fi

    result=$(dotnet "$trials" game-kill "$data" "$work/state" 2>&1)
    if [[ $? -ne 0 ]]; then
        echo "round $round ($kind) FAILED: $result"
        failures=$((failures + 1))
    fi
done
echo "$rounds games killed with SIGKILL ($purchases in purchases, $levelups in level-ups): $failures failed; last: ${result:-none}"
exit $((failures > 0))
