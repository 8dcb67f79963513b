#!/usr/bin/env bash
# Runs the real game (under Xvfb, hidden window) on a disk that is full: a log file on /dev/full,
# a tiny tmpfs full before start-up, and one that fills during play while progress is stored
# on it. Mounting needs root; without it only the /dev/full case runs.
# Every case must end with exit status 0, no unhandled exception, the file log's refusal said
# once, and stored progress neither lost nor overwritten.
set -uo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../.."
dotnet build src/Laneway.Desktop -c Release -v quiet -nologo >/dev/null || exit 1
dotnet build tools/Laneway.Trials -c Release -v quiet -nologo >/dev/null || exit 1
game=src/Laneway.Desktop/bin/Release/net10.0/Laneway.dll
trials=tools/Laneway.Trials/bin/Release/net10.0/Laneway.Trials.dll
work=$(mktemp -d /tmp/laneway-full-disk.XXXXXX)
failures=0

run_game() { # data folder, frames, output file
    xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$game" --hidden --autoplay --data-dir "$1" --frames "$2" >"$3" 2>&1
}

judge() { # name, exit status, output file, most refusals of the log file expected
    local name=$1 status=$2 output=$3 refusals=$4 seen
    seen=$(grep -c 'Cannot write the log file' "$output")
    if [[ $status -ne 0 ]] || grep -q 'Unhandled exception\|Stack overflow\|   at ' "$output" || [[ $seen -gt $refusals ]]; then
        echo "FAILED $name: exit $status, log refusals $seen (expected $refusals)"
        grep -v '^ALSA' "$output" | sed 's/^/    /' | head -20
        failures=$((failures + 1))
    else
        echo "held   $name: exit $status, log refusals $seen"
    fi
    grep -h 'progress file\|not be saved\|log file' "$output" | sed 's/^/    /' | cut -c1-200
}

# 1. The log file is /dev/full: every write to it fails.
mkdir -p "$work/devfull"
ln -s /dev/full "$work/devfull/laneway.log"
run_game "$work/devfull" 120 "$work/devfull.out"
judge "log file on /dev/full" $? "$work/devfull.out" 1
grep -q 'Cannot write the log file' "$work/devfull.out" || { echo "FAILED: the refused log file was not reported"; failures=$((failures + 1)); }

if [[ $(id -u) -ne 0 ]]; then
    echo "not root: the tmpfs cases were not run"
    rm -rf "$work"
    exit $((failures > 0))
fi

fill() { dd if=/dev/zero of="$1/fill" bs=4k >/dev/null 2>&1 || true; sync; }

# 2. Full before start-up, with progress stored while there was room (level 7).
mnt=$work/full
mkdir -p "$mnt"
mount -t tmpfs -o size=512k tmpfs "$mnt"
mkdir -p "$mnt/data"
dotnet "$trials" stores --seed-level "$mnt/data" 7 >/dev/null
fill "$mnt"
run_game "$mnt/data" 120 "$work/full.out"
judge "disk full at start-up" $? "$work/full.out" 1
rm -f "$mnt/fill"
echo "    after freeing the disk: $(dotnet "$trials" stores "$mnt/data" | tail -1)"
grep -q 'level 7,' <(dotnet "$trials" stores "$mnt/data") || { echo "FAILED: stored level 7 was not kept"; failures=$((failures + 1)); }
umount "$mnt"

# 3. Fills during play: room at start-up, then a filler takes the rest while the game runs.
mkdir -p "$mnt"
mount -t tmpfs -o size=2m tmpfs "$mnt"
mkdir -p "$mnt/data"
dotnet "$trials" stores --seed-level "$mnt/data" 9 >/dev/null
(sleep 4; fill "$mnt") &
filler=$!
run_game "$mnt/data" 900 "$work/fills.out"
status=$?
wait $filler
# A line that still fits in the log file's last page is written: the refusal may not come.
judge "disk fills during play" $status "$work/fills.out" 1
rm -f "$mnt/fill"
echo "    after freeing the disk: $(dotnet "$trials" stores "$mnt/data" | tail -1)"
grep -qE 'level (9|10),' <(dotnet "$trials" stores "$mnt/data") || { echo "FAILED: stored level 9 was not kept"; failures=$((failures + 1)); }
umount "$mnt"

rm -rf "$work"
echo "full disk: $failures case(s) failed"
exit $((failures > 0))
