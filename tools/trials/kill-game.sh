#!/usr/bin/env bash
# Kills the real game (under Xvfb, hidden, playing itself) with SIGKILL at random moments from
# start-up into play, over and over on one data folder, then opens its store: it must open
# clean every time (nothing moved aside, nothing logged) and keep the level stored before.
# Usage: tools/trials/kill-game.sh [ROUNDS]
set -uo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../.."
rounds=${1:-30}
dotnet build src/Laneway.Desktop -c Release -v quiet -nologo >/dev/null || exit 1
dotnet build tools/Laneway.Trials -c Release -v quiet -nologo >/dev/null || exit 1
game=src/Laneway.Desktop/bin/Release/net10.0/Laneway.dll
trials=tools/Laneway.Trials/bin/Release/net10.0/Laneway.Trials.dll
data=$(mktemp -d /tmp/laneway-kill-game.XXXXXX)
dotnet "$trials" stores --seed-level "$data" 12 >/dev/null
failures=0
RANDOM=7
for ((round = 1; round <= rounds; round++)); do
    xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$game" --hidden --autoplay --data-dir "$data" >/dev/null 2>&1 &
    runner=$!
    # From 0.1 s (still starting) to 6 s (playing).
    sleep "$(awk -v r=$RANDOM 'BEGIN {printf "%.2f", 0.1 + (r % 590) / 100}')"
    # The game process itself (found by its own data folder), not the xvfb-run wrapper.
    game_pid=""
    for ((try = 0; try < 100 && -z $game_pid; try++)); do
        game_pid=$(pgrep -f -n "dotnet $game --hidden --autoplay --data-dir $data" || true)
        [[ -n $game_pid ]] || sleep 0.1
    done
    if [[ -z $game_pid ]]; then
        echo "round $round: the game did not start"
        failures=$((failures + 1))
        continue
    fi
    kill -KILL "$game_pid"
    wait "$runner" 2>/dev/null
    result=$(dotnet "$trials" stores "$data" 2>&1)
    status=$?
    if [[ $status -ne 0 ]] || ! grep -q 'level 12,' <<<"$result"; then
        echo "round $round FAILED: $result"
        failures=$((failures + 1))
    fi
done
echo "$rounds games killed with SIGKILL between start-up and play: $failures failed; last: $(tail -1 <<<"$result")"
rm -rf "$data"
exit $((failures > 0))
