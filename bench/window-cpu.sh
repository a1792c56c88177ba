#!/usr/bin/env bash
# The player in a window against a minimal Raylib-cs program, whole process against whole
# process, each in its own virtual screen (xvfb-run, 1280x720x24), run one after the other and
# interleaved, ROUNDS times; medians at the end.
#
#   CPU during self-play: the player in development mode (the sample game read from game/, no
#   server) plays itself (ORIEL_GAME_AUTOPLAY); from 2 s after the game reports that it plays, its
#   process's CPU time (utime + stime of /proc/PID/stat, every thread) is read over SECONDS of wall
#   time. The reference, bench/Oriel.RaylibQuads, replays the game's own frames (recorded first,
#   headless, by bench/Oriel.GameBench --record: the same triangles, textures and colours) with
#   Raylib's batched immediate mode at 60 fps, read the same way from 2 s after it starts drawing;
#   and, as the floor, the same window only cleared and swapped.
#   Time to the first frame: the player as a player starts (the built-in first scene, no flags
#   but the data folder), from process start to its "window: first frame presented" line, against
#   the reference opening its window and drawing one frame; both measure from the process's start
#   time as the kernel records it.
#
# Usage: bench/window-cpu.sh [--rounds N] [--seconds S] [--player-tree DIR]   (defaults 5, 20, .)
# --player-tree measures the player and game built in another checkout (an older commit, say),
# against the reference and recording of this one; that player must log its first frame.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

rounds=5
seconds=20
tree=.
while [[ $# -gt 0 ]]; do
    case "$1" in
        --rounds) rounds="$2"; shift 2 ;;
        --seconds) seconds="$2"; shift 2 ;;
        --player-tree) tree="$2"; shift 2 ;;
        *) echo "window-cpu.sh: unknown argument $1" >&2; exit 2 ;;
    esac
done

export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1
bash scripts/setup.sh >&2
tree=$(cd "$tree" && pwd)
[[ "$tree" == "$PWD" ]] || (cd "$tree" && bash scripts/setup.sh >&2)
for project in "$tree/src/Oriel.Player/Oriel.Player.csproj" "$tree/game/A_ZEFA.HotFix/A_ZEFA.HotFix.csproj" \
    game/A_ZEFA.HotFix/A_ZEFA.HotFix.csproj bench/Oriel.GameBench/Oriel.GameBench.csproj \
    bench/Oriel.RaylibQuads/Oriel.RaylibQuads.csproj; do
    dotnet build "$project" -c Release --nologo -v quiet >&2
done

player=(dotnet "$tree/src/Oriel.Player/bin/Release/net10.0/Oriel.Player.dll")
player_module="$tree/game/A_ZEFA.HotFix/bin/Release/net10.0/A_ZEFA.HotFix.dll"
module="$PWD/game/A_ZEFA.HotFix/bin/Release/net10.0/A_ZEFA.HotFix.dll"
reference=(dotnet "$PWD/bench/Oriel.RaylibQuads/bin/Release/net10.0/Oriel.RaylibQuads.dll")
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
tick=$(getconf CLK_TCK)

# The game's frames as the window draws them: every 30th of SECONDS of self-play after 10 s.
dotnet bench/Oriel.GameBench/bin/Release/net10.0/Oriel.GameBench.dll --module "$module" --game game \
    --warmup 600 --frames $((seconds * 60)) --record "$work/frames.orq" >"$work/gamebench.txt" 2>&1 || true
[[ -s "$work/frames.orq" ]] || { cat "$work/gamebench.txt" >&2; echo "window-cpu.sh: no frames recorded" >&2; exit 1; }
counts=$(grep '^per frame' "$work/gamebench.txt")

cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }

# Runs a command in its own virtual screen; once its output shows MARK, waits 2 s, then prints
# the cores it used over SECONDS (CPU seconds per wall second) and the same for its X server.
measure() {
    local mark="$1" out="$work/run.txt"
    shift
    rm -f "$work/pid" "$out"
    xvfb-run -a -s "-screen 0 1280x720x24" sh -c 'echo $$ >"$0"; exec "$@"' "$work/pid" "$@" >"$out" 2>&1 &
    local runner=$!
    until grep -q "$mark" "$out" 2>/dev/null; do
        kill -0 "$runner" 2>/dev/null || { cat "$out" >&2; echo "window-cpu.sh: ended before '$mark'" >&2; return 1; }
        sleep 0.05
    done
    sleep 2
    local pid xvfb
    pid=$(cat "$work/pid")
    xvfb=$(pgrep -x Xvfb -P "$runner" | head -n 1)
    local a x0 t0 b x1 t1
    a=$(cpu_ticks "$pid"); x0=$(cpu_ticks "$xvfb"); t0=$(date +%s.%N)
    sleep "$seconds"
    b=$(cpu_ticks "$pid"); x1=$(cpu_ticks "$xvfb"); t1=$(date +%s.%N)
    wait "$runner" || { cat "$out" >&2; echo "window-cpu.sh: the run failed" >&2; return 1; }
    awk -v a="$a" -v b="$b" -v x0="$x0" -v x1="$x1" -v t0="$t0" -v t1="$t1" -v hz="$tick" \
        'BEGIN { printf "%.3f %.3f\n", (b - a) / hz / (t1 - t0), (x1 - x0) / hz / (t1 - t0) }'
}

play() {
    local data="$work/data"
    rm -rf "$data"
    export ORIEL_GAME_AUTOPLAY=$((seconds + 8))
    measure "autoplay: playing" "${player[@]}" --data-dir "$data" \
        --config "$tree/game/dev-config.json" --game "$tree/game" --module "$player_module"
}

replay() { measure "^drawing" "${reference[@]}" replay "$work/frames.orq" --seconds $((seconds + 4)); }
clear_only() { measure "^drawing" "${reference[@]}" clear --seconds $((seconds + 4)); }

median() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

echo "## window-cpu.sh: $rounds rounds, $seconds s each; $(nproc) cores, load average $(cut -d' ' -f1-3 /proc/loadavg)"
echo
echo "Player: $( [[ "$tree" == "$PWD" ]] && echo "this checkout" || echo "another checkout" ), commit $(git -C "$tree" rev-parse --short HEAD 2>/dev/null || echo "(not a git checkout)"); reference and recording: commit $(git rev-parse --short HEAD)"
echo
echo "Game frames (headless, bench/Oriel.GameBench): $counts"
echo
echo "| round | player cores | Raylib replay cores | Raylib clear-only cores | player Xvfb | replay Xvfb | clear Xvfb |"
echo "|---:|---:|---:|---:|---:|---:|---:|"
: >"$work/cpu.txt"
for round in $(seq 1 "$rounds"); do
    # Each round starts with a different one, so no program always runs first.
    case $((round % 3)) in
        1) order=(play replay clear_only) ;;
        2) order=(replay clear_only play) ;;
        0) order=(clear_only play replay) ;;
    esac
    declare -A got=()
    for run in "${order[@]}"; do
        got[$run]=$($run)
    done
    read -r p px <<<"${got[play]}"
    read -r r rx <<<"${got[replay]}"
    read -r c cx <<<"${got[clear_only]}"
    echo "| $round | $p | $r | $c | $px | $rx | $cx |"
    echo "$p $r $c" >>"$work/cpu.txt"
done

mp=$(awk '{ print $1 }' "$work/cpu.txt" | median)
mr=$(awk '{ print $2 }' "$work/cpu.txt" | median)
mc=$(awk '{ print $3 }' "$work/cpu.txt" | median)
echo "| median | $mp | $mr | $mc | | | |"
echo
awk -v p="$mp" -v r="$mr" -v c="$mc" 'BEGIN {
    printf "Self-play CPU: player / Raylib replay = %.2f x (target 1.5 x); player / clear-only window = %.2f x\n", p / r, p / c }'

echo
echo "| round | player: first frame ms | Raylib: first frame ms |"
echo "|---:|---:|---:|"
: >"$work/first.txt"
for round in $(seq 1 "$rounds"); do
    data="$work/first-data"
    rm -rf "$data"
    p=$(xvfb-run -a -s "-screen 0 1280x720x24" "${player[@]}" --data-dir "$data" --frames 1 2>&1 \
        | sed -n 's/.*window: first frame presented at \([0-9.]*\) ms.*/\1/p')
    r=$(xvfb-run -a -s "-screen 0 1280x720x24" "${reference[@]}" first-frame 2>&1 \
        | sed -n 's/^first frame presented at \([0-9.]*\) ms.*/\1/p')
    [[ -n "$p" && -n "$r" ]] || { echo "window-cpu.sh: a first-frame run reported nothing" >&2; exit 1; }
    echo "| $round | $p | $r |"
    echo "$p $r" >>"$work/first.txt"
done

fp=$(awk '{ print $1 }' "$work/first.txt" | median)
fr=$(awk '{ print $2 }' "$work/first.txt" | median)
echo "| median | $fp | $fr |"
echo
awk -v p="$fp" -v r="$fr" 'BEGIN { printf "Time to the first frame: player / Raylib = %.2f x (target 2 x)\n", p / r }'
