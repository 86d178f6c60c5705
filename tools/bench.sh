#!/usr/bin/env bash
# Measures the game against a bare window of the same size that only clears itself, in turn (pairs of
# runs, A B A B), and prints medians and ratios:
#   rest     the largest shipped level (Level 60, 7 x 9) left alone for --frames frame times: CPU of the
#            whole process from launch to exit (start-up included) and in the game's own measurement
#   chain    one tap that sets off two jar sequences, on the 7 x 9 board (tools/bench/level12-chain.json)
#            and on the 12 x 16 board (tools/bench/chain-12x16.json): CPU per frame, the main thread's
#            99th percentile, frames per second, managed bytes outside frames with new text
#   start    launch to the first frame shown, timed from outside; peak memory (resident) of each process,
#            against the bare window and against a bare window that draws one rectangle a frame (whose
#            renderer builds its shaders, as the game's must)
#   editor   the level editor on the 12 x 16 board making an edit every frame (--bench-edits): frame
#            rate, the main thread's 99th percentile, CPU per frame, peak memory
# Two bare windows: one paced by Raylib's target frame rate (which spins on the clock; the floor a
# drawn frame costs) and one paced by a sleep, as the game paces itself (the floor of a window at rest).
#
# Usage: tools/bench.sh [--runs N] [--frames N] [--exe PATH] [--cpus LIST] [--level-file FILE --taps "x,y ..."]
#   --runs N      pairs of runs (default 5)
#   --frames N    frame times measured at rest (default 1200, 20 s)
#   --exe PATH    measure this build (for example a published one) instead of building Release here
#   --game-exe PATH
#                 run the game from this build and the bare windows from --exe (an older build against
#                 the same floor; figures an older build does not print show as nan)
#   --cpus LIST   pin every process to these cores with taskset (default 0-3; "" for no pinning)
#   --level-file FILE, --taps "x,y ..."
#                 the board and taps of the 7 x 9 chain run (default tools/bench/level12-chain.json and "3,0")
#
# Starts its own Xvfb (Mesa's software renderer draws in the game's process) unless a DISPLAY is set.
# Figures are CPU time of the whole process, so the renderer's threads count too; the machine should be
# otherwise idle, and pinning plus alternating runs keeps the pairs comparable when it is not.
set -euo pipefail
cd "$(dirname "$0")/.."

runs=5 frames=1200 exe="" game_exe="" cpus="0-3" chain_file="tools/bench/level12-chain.json" taps="3,0"
big_file="tools/bench/chain-12x16.json" big_taps="5,0" rest_level=60
while (($#)); do
    case "$1" in
        --runs) runs="$2"; shift 2 ;;
        --frames) frames="$2"; shift 2 ;;
        --exe) exe="$2"; shift 2 ;;
        --game-exe) game_exe="$2"; shift 2 ;;
        --cpus) cpus="$2"; shift 2 ;;
        --level-file) chain_file="$2"; shift 2 ;;
        --taps) taps="$2"; shift 2 ;;
        *) echo "unknown argument '$1' (see the top of $0)" >&2; exit 2 ;;
    esac
done

if [[ -z $exe ]]; then
    dotnet build -c Release src/Pourway.Desktop -v quiet -nologo >/dev/null
    exe="src/Pourway.Desktop/bin/Release/net10.0/Pourway.Desktop"
fi
[[ -x $exe ]] || { echo "no executable at $exe" >&2; exit 2; }
game_exe=${game_exe:-$exe}
[[ -x $game_exe ]] || { echo "no executable at $game_exe" >&2; exit 2; }
[[ -x /usr/bin/time ]] || { echo "needs GNU time (/usr/bin/time) for the whole-process figures" >&2; exit 2; }

pin=()
[[ -n $cpus ]] && pin=(taskset -c "$cpus")

out="$(mktemp -d)"
xvfb_pid=""
cleanup() {
    [[ -n $xvfb_pid ]] && kill "$xvfb_pid" 2>/dev/null || true
    rm -rf "$out"
}
trap cleanup EXIT
if [[ -z ${DISPLAY:-} ]]; then
    for ((n = 90; n < 190; n++)); do [[ -e /tmp/.X11-unix/X$n || -e /tmp/.X$n-lock ]] || break; done
    # -noreset: the server would otherwise reset as each run ends, and the next could come in meanwhile
    "${pin[@]}" Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp -noreset >/dev/null 2>&1 &
    xvfb_pid=$!
    export DISPLAY=":$n"
    for ((i = 0; i < 100; i++)); do [[ -e /tmp/.X11-unix/X$n ]] && break; sleep 0.05; done
    [[ -e /tmp/.X11-unix/X$n ]] || { echo "Xvfb did not start" >&2; exit 1; }
fi
data="$out/data"

run() { # name, executable, then the game's arguments; appends the game's lines and one "whole" line
    local name="$1" program="$2"; shift 2
    local command=() # a command such as "edit FILE" comes before the options
    if [[ ${1:-} == edit ]]; then command=("$1" "$2"); shift 2; fi
    local launched
    launched=$(date +%s.%N)
    /usr/bin/time -f "whole user_s=%U sys_s=%S max_rss_kib=%M wall_s=%e" -o "$out/time.txt" \
        "${pin[@]}" "$program" "${command[@]}" --data-dir "$data" "$@" 2>"$out/err.txt" >"$out/last.txt" || {
        echo "run '$name' failed:" >&2; tail -n 3 "$out/last.txt" "$out/err.txt" "$out/time.txt" >&2; exit 1; }
    cat "$out/last.txt" >>"$out/$name.txt"
    local first
    first=$(sed -n 's/.*first_frame_unix_s=\([0-9.]*\).*/\1/p' "$out/last.txt")
    awk -v l="$launched" -v f="$first" '/^whole/ {printf "%s cpu_s=%.3f launch_to_first_frame_s=%s\n", $0, substr($2, 8) + substr($3, 7), f == "" ? "nan" : sprintf("%.3f", f - l)}' \
        "$out/time.txt" >>"$out/$name.txt"
}

for ((i = 1; i <= runs; i++)); do
    echo "pair $i of $runs" >&2
    run rest "$game_exe" --level "$rest_level" --bench "$frames"
    run sleeping "$exe" --bench-bare "$frames" --bench-bare-sleeping
    run chain "$game_exe" --level-file "$chain_file" --bench 60 --bench-taps "$taps"
    run bare "$exe" --bench-bare 600
    run big "$game_exe" --level-file "$big_file" --bench 60 --bench-taps "$big_taps"
    run editor "$game_exe" edit "$big_file" --bench 60 --bench-edits 600
    # for memory only: the bare window drawing one rectangle a frame (the renderer builds its shaders)
    run shape "$exe" --bench-bare 300 --bench-bare-sleeping --bench-bare-shape
done

# median of field $2 over the lines of file $1 that contain $3
median() {
    grep -- "$3" "$1" | tr ' ' '\n' | sed -n "s/^$2=//p" | sort -g |
        awk '{v[NR] = $1} END {if (NR == 0) print "nan"; else if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2}'
}
ratio() { awk -v a="$1" -v b="$2" 'BEGIN {if (b > 0) printf "%.2f", a / b; else print "nan"}'; }
diff() { awk -v a="$1" -v b="$2" 'BEGIN {printf "%+.3f", a - b}'; }
mib() { awk -v k="$1" 'BEGIN {printf "%.1f", k / 1024}'; }
# the largest value of field $2 over the lines of file $1 that contain $3, and how many are above 0
most() { grep -- "$3" "$1" | tr ' ' '\n' | sed -n "s/^$2=//p" | sort -g | tail -n 1; }
nonzero() { grep -- "$3" "$1" | tr ' ' '\n' | sed -n "s/^$2=//p" | awk '$1 > 0 {n++} END {print n + 0}'; }

bare_cpu=$(median "$out/bare.txt" cpu_ms_per_frame "phase=idle")
bare_main=$(median "$out/bare.txt" main_ms_per_frame "phase=idle")
sleep_cpu=$(median "$out/sleeping.txt" cpu_ms_per_frame "phase=idle")
sleep_main=$(median "$out/sleeping.txt" main_ms_per_frame "phase=idle")
sleep_whole=$(median "$out/sleeping.txt" cpu_s "^whole")
rest_whole=$(median "$out/rest.txt" cpu_s "^whole")
rest_cpu=$(median "$out/rest.txt" cpu_ms_per_frame "phase=idle")
rest_main=$(median "$out/rest.txt" main_ms_per_frame "phase=idle")
rest_run=$(median "$out/rest.txt" frames_run "phase=idle")
rest_drawn=$(median "$out/rest.txt" drawn "phase=idle")
rest_board=$(grep -m1 -o 'board=[0-9x]*' "$out/rest.txt" | cut -d= -f2)

echo "medians of $runs pairs; CPU of the whole process (game $game_exe, bare $exe${cpus:+, cores $cpus})"
printf '%-26s %9s %9s %8s  %s\n' "" "cpu ms" "main ms" "x bare" "notes"
printf '%-26s %9s %9s %8s  %s\n' "bare (target frame rate)" "$bare_cpu" "$bare_main" "1.00" "per frame"
printf '%-26s %9s %9s %8s  %s\n' "bare (sleeping)" "$sleep_cpu" "$sleep_main" "1.00" "per frame; $frames frames: ${sleep_whole} s for the whole process"
printf '%-26s %9s %9s %8s  %s\n' "rest, in the game" "$rest_cpu" "$rest_main" "$(ratio "$rest_cpu" "$sleep_cpu")" \
    "per frame time, Level $rest_level ($rest_board): $rest_run frames run, $rest_drawn drawn"
printf '%-26s %9s %9s %8s  %s\n' "rest, whole process" "" "" "$(ratio "$rest_whole" "$sleep_whole")" \
    "${rest_whole} s from launch to exit vs ${sleep_whole} s (start-up included)"
for name in chain big; do
    f="$out/$name.txt"
    board=$(grep -m1 -o 'board=[0-9x]*' "$f" | cut -d= -f2)
    printf '%-26s %9s %9s %8s  %s\n' "chain $board" "$(median "$f" cpu_ms_per_frame "phase=chain")" \
        "$(median "$f" main_ms_per_frame "phase=chain")" "$(ratio "$(median "$f" cpu_ms_per_frame "phase=chain")" "$bare_cpu")" \
        "$(median "$f" frames "phase=chain") frames at $(median "$f" fps "phase=chain") per second, main thread p99 $(median "$f" main_ms_p99 "phase=chain") ms"
    echo "    managed bytes outside frames with new text: $(nonzero "$f" alloc_bytes_without_new_text "phase=chain") of $runs runs above 0 (most $(most "$f" alloc_bytes_without_new_text "phase=chain")); $(median "$f" alloc_bytes_per_frame "phase=chain") per frame in all; $(median "$f" pieces_built "phase=chain") pieces built"
done
echo "start to first frame, launch timed from outside: game $(median "$out/rest.txt" launch_to_first_frame_s "^whole") s, bare $(median "$out/sleeping.txt" launch_to_first_frame_s "^whole") s ($(diff "$(median "$out/rest.txt" launch_to_first_frame_s "^whole")" "$(median "$out/sleeping.txt" launch_to_first_frame_s "^whole")") s)"
echo "    as the game measures it: $(median "$out/rest.txt" start_to_first_frame_s "start_to") s from the process's start (10 ms steps), $(median "$out/rest.txt" main_to_first_frame_s "start_to") s from Main"
rest_mem=$(median "$out/rest.txt" max_rss_kib "^whole")
big_mem=$(median "$out/big.txt" max_rss_kib "^whole")
bare_mem=$(median "$out/sleeping.txt" max_rss_kib "^whole")
echo "peak memory: rest $(mib "$rest_mem") MiB, 12 x 16 chain $(mib "$big_mem") MiB, bare $(mib "$bare_mem") MiB ($(diff "$(mib "$rest_mem")" "$(mib "$bare_mem")") / $(diff "$(mib "$big_mem")" "$(mib "$bare_mem")") MiB)"
shape_mem=$(median "$out/shape.txt" max_rss_kib "^whole")
echo "    against the bare window drawing one rectangle a frame, $(mib "$shape_mem") MiB: $(diff "$(mib "$rest_mem")" "$(mib "$shape_mem")") / $(diff "$(mib "$big_mem")" "$(mib "$shape_mem")") MiB"
f="$out/editor.txt"
echo "editor $(grep -m1 -o 'board=[0-9x]*' "$f" | cut -d= -f2), an edit every frame: $(median "$f" frames "phase=edits") frames at $(median "$f" fps "phase=edits") per second, main thread p99 $(median "$f" main_ms_p99 "phase=edits") ms, $(median "$f" cpu_ms_per_frame "phase=edits") ms CPU per frame ($(ratio "$(median "$f" cpu_ms_per_frame "phase=edits")" "$bare_cpu") x bare), peak memory $(mib "$(median "$f" max_rss_kib "^whole")") MiB"
