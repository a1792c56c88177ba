#!/usr/bin/env bash
# The player in a window against a minimal Raylib-cs program, whole process against whole
# process, each in its own virtual screen (xvfb-run, 1280x720x24), one after the other and
# interleaved (each round in another order), ROUNDS times; medians at the end.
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
#   the reference opening its window and drawing one frame; both count from the process's start
#   time as the kernel records it.
#
# Usage: bench/window-cpu.sh [--rounds N] [--seconds S] [--first-rounds N] [--also DIR]...
# (defaults 5, 20 and 15: a first frame takes a second, and its figure wanders more).
# --also DIR measures, in the same rounds, the player and game of another checkout (an older
# commit, say) beside this one's; that player must log its first frame as this one does.
#
# Sourced (bench/compare.sh does), it only defines its functions: window_prepare builds and
# records into $work, then window_cpu NAME and window_first_frame NAME measure one program
# (play:K, replay, clear; play:K, reference), with trees, seconds and work set by the caller.
window_root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
reference=(dotnet "$window_root/bench/Oriel.RaylibQuads/bin/Release/net10.0/Oriel.RaylibQuads.dll")
tick=$(getconf CLK_TCK)

# Builds the players of trees, the recorder and the reference, then records the game's frames
# as the window draws them: every 30th of SECONDS of self-play after 10 s. Each player is the one
# run.sh runs (published ahead of time by scripts/publish-dev-player.sh) where the tree has that
# script, else its plain build (older commits).
players_dll=()
window_prepare() {
    local tree
    for tree in "${trees[@]}"; do
        (cd "$tree" && bash scripts/setup.sh >&2)
        dotnet build "$tree/src/Oriel.Player/Oriel.Player.csproj" -c Release --nologo -v quiet >&2
        dotnet build "$tree/game/A_ZEFA.HotFix/A_ZEFA.HotFix.csproj" -c Release --nologo -v quiet >&2
        if [[ -f "$tree/scripts/publish-dev-player.sh" ]]; then
            players_dll+=("$tree/$(cd "$tree" && bash scripts/publish-dev-player.sh)")
        else
            players_dll+=("$tree/src/Oriel.Player/bin/Release/net10.0/Oriel.Player.dll")
        fi
    done
    dotnet build "$window_root/bench/Oriel.GameBench/Oriel.GameBench.csproj" -c Release --nologo -v quiet >&2
    dotnet build "$window_root/bench/Oriel.RaylibQuads/Oriel.RaylibQuads.csproj" -c Release --nologo -v quiet >&2
    dotnet "$window_root/bench/Oriel.GameBench/bin/Release/net10.0/Oriel.GameBench.dll" --game "$window_root/game" \
        --module "$window_root/game/A_ZEFA.HotFix/bin/Release/net10.0/A_ZEFA.HotFix.dll" \
        --warmup 600 --frames $((seconds * 60)) --record "$work/frames.orq" >"$work/gamebench.txt" 2>&1 || true
    [[ -s "$work/frames.orq" ]] || { cat "$work/gamebench.txt" >&2; echo "window-cpu.sh: no frames recorded" >&2; return 1; }
}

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
    local pid xvfb a x0 t0 b x1 t1
    pid=$(cat "$work/pid")
    xvfb=$(pgrep -x Xvfb -P "$runner" | head -n 1)
    a=$(cpu_ticks "$pid"); x0=$(cpu_ticks "$xvfb"); t0=$(date +%s.%N)
    sleep "$seconds"
    b=$(cpu_ticks "$pid"); x1=$(cpu_ticks "$xvfb"); t1=$(date +%s.%N)
    wait "$runner" || { cat "$out" >&2; echo "window-cpu.sh: the run failed" >&2; return 1; }
    awk -v a="$a" -v b="$b" -v x0="$x0" -v x1="$x1" -v t0="$t0" -v t1="$t1" -v hz="$tick" \
        'BEGIN { printf "%.3f %.3f\n", (b - a) / hz / (t1 - t0), (x1 - x0) / hz / (t1 - t0) }'
}

# The programs of a round: play:K for the player of trees[K], then the two references.
window_cpu() {
    case "$1" in
        play:*)
            local tree="${trees[${1#play:}]}"
            rm -rf "$work/data"
            local -x ORIEL_GAME_AUTOPLAY=$((seconds + 8))
            measure "autoplay: playing" dotnet "${players_dll[${1#play:}]}" \
                --data-dir "$work/data" --config "$tree/game/dev-config.json" --game "$tree/game" \
                --module "$tree/game/A_ZEFA.HotFix/bin/Release/net10.0/A_ZEFA.HotFix.dll" ;;
        replay) measure "^drawing" "${reference[@]}" replay "$work/frames.orq" --seconds $((seconds + 4)) ;;
        clear) measure "^drawing" "${reference[@]}" clear --seconds $((seconds + 4)) ;;
    esac
}

window_first_frame() {
    case "$1" in
        play:*)
            rm -rf "$work/data"
            xvfb-run -a -s "-screen 0 1280x720x24" dotnet "${players_dll[${1#play:}]}" \
                --data-dir "$work/data" --frames 1 2>&1 | sed -n 's/.*window: first frame presented at \([0-9.]*\) ms.*/\1/p' ;;
        reference)
            xvfb-run -a -s "-screen 0 1280x720x24" "${reference[@]}" first-frame 2>&1 \
                | sed -n 's/^first frame presented at \([0-9.]*\) ms.*/\1/p' ;;
    esac
}

median() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
column() { awk -v k="$2" '{ print $k }' "$1" | median; }

# rounds FUNC COUNT FILE NAME...: COUNT rounds of "FUNC NAME" for every NAME, one after the
# other; FUNC prints a figure (and maybe a second one). Each round starts one further along the
# names, so none always runs first. Prints a table row per round and the medians; the figures go
# to FILE, a line per round, and the second ones to FILE.x.
rounds() {
    local func=$1 count=$2 file=$3
    shift 3
    local names=("$@") n=$# round i name result first second line xline
    : >"$file"; : >"$file.x"
    for round in $(seq 1 "$count"); do
        local -A got=() got2=()
        for ((i = 0; i < n; i++)); do
            name=${names[(i + round) % n]}
            result=$("$func" "$name")
            read -r first second <<<"$result"
            [[ -n "$first" ]] || { echo "window-cpu.sh: $name reported nothing" >&2; exit 1; }
            got[$name]=$first; got2[$name]=${second:-0}
        done
        line=""; xline=""
        for name in "${names[@]}"; do line+="${got[$name]} "; xline+="${got2[$name]} "; done
        echo "$line" >>"$file"; echo "$xline" >>"$file.x"
        echo "| $round | ${line// / | }" | sed 's/ | $/ |/'
    done
    line="| median |"
    for i in $(seq 1 "$n"); do line+=" $(column "$file" "$i") |"; done
    echo "$line"
}

# Sourced: the functions only.
[[ "${BASH_SOURCE[0]}" == "$0" ]] || return 0

set -euo pipefail
cd "$window_root"

rounds=5
seconds=20
first_rounds=15
trees=("$PWD")
while [[ $# -gt 0 ]]; do
    case "$1" in
        --rounds) rounds="$2"; shift 2 ;;
        --seconds) seconds="$2"; shift 2 ;;
        --first-rounds) first_rounds="$2"; shift 2 ;;
        --also) trees+=("$(cd "$2" && pwd)"); shift 2 ;;
        *) echo "window-cpu.sh: unknown argument $1" >&2; exit 2 ;;
    esac
done

export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
window_prepare

players=()
for k in "${!trees[@]}"; do players+=("play:$k"); done
programs=("${players[@]}" replay clear)

echo "## window-cpu.sh: $rounds rounds of $seconds s, $first_rounds of first frames; $(nproc) cores, load average $(cut -d' ' -f1-3 /proc/loadavg) at the start"
echo
for k in "${!trees[@]}"; do
    commit=$(git -C "${trees[$k]}" rev-parse --short HEAD 2>/dev/null || echo "not a git checkout")
    echo "- player $((k + 1)): $([[ $k == 0 ]] && echo "this checkout" || echo "${trees[$k]}") ($commit)"
done
echo "- reference and recording: this checkout ($(git rev-parse --short HEAD)); game frames, headless: $(grep '^per frame' "$work/gamebench.txt")"
echo "- $(grep '^frames' "$work/gamebench.txt" | head -n 1)"
echo
header="| round |"; rule="|---:|"
for k in "${!trees[@]}"; do header+=" player $((k + 1)) cores |"; rule+="---:|"; done
echo "$header Raylib replay cores | Raylib clear-only cores |"
echo "$rule---:|---:|"
rounds window_cpu "$rounds" "$work/cpu.txt" "${programs[@]}"
echo
xline="X servers (Xvfb), median cores:"
for i in $(seq 1 ${#programs[@]}); do xline+=" ${programs[$((i - 1))]} $(column "$work/cpu.txt.x" "$i")"; done
echo "$xline"
echo
n=${#trees[@]}
for k in "${!trees[@]}"; do
    # The ratio per round, then its median: the rounds ran under different loads.
    awk -v p=$((k + 1)) -v r=$((n + 1)) -v c=$((n + 2)) '{ print $p / $r, $p / $c }' "$work/cpu.txt" >"$work/ratio.txt"
    printf 'Self-play CPU, player %d: %.2f x the Raylib replay (target 1.5 x), %.2f x the clear-only window (medians of the per-round ratios)\n' \
        $((k + 1)) "$(column "$work/ratio.txt" 1)" "$(column "$work/ratio.txt" 2)"
done

echo
header="| round |"; rule="|---:|"
for k in "${!trees[@]}"; do header+=" player $((k + 1)): first frame ms |"; rule+="---:|"; done
echo "$header Raylib: first frame ms |"
echo "$rule---:|"
starters=("${players[@]}" reference)
rounds window_first_frame "$first_rounds" "$work/first.txt" "${starters[@]}"
echo
for k in "${!trees[@]}"; do
    awk -v p=$((k + 1)) -v r=$((n + 1)) '{ print $p / $r }' "$work/first.txt" >"$work/ratio.txt"
    printf 'Time to the first frame, player %d: %.2f x the Raylib program (target 2 x; median of the per-round ratios)\n' \
        $((k + 1)) "$(column "$work/ratio.txt" 1)"
done
