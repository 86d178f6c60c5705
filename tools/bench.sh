#!/usr/bin/env bash
# Measures the game against a bare window of the same size that only clears itself, in turn (A B A B),
# and prints the medians and their ratios:
#   idle   Level 12 (5 x 6) on the level screen, left alone (--bench FRAMES)
#   chain  a 7 x 9 board with one tap that sets off two jar sequences (tools/bench/level12-chain.json)
#   start  process start to the first frame shown; peak memory (resident)
#
# Usage: tools/bench.sh [--runs N] [--frames N] [--exe PATH] [--level-file FILE --taps "x,y ..."]
#   --runs N      pairs of runs (default 5)
#   --frames N    idle frames measured per run (default 600)
#   --exe PATH    measure this build (for example a published one) instead of building Release here
#   --level-file FILE, --taps "x,y ..."
#                 the board and taps of the chain run (default the 7 x 9 chain and "3,0")
#
# Needs Xvfb (xvfb-run) unless a DISPLAY is set. Figures are CPU time of the whole process per frame,
# so the software renderer's threads count too; run on an otherwise idle machine.
set -euo pipefail
cd "$(dirname "$0")/.."

runs=5 frames=600 exe="" chain_file="tools/bench/level12-chain.json" taps="3,0"
while (($#)); do
    case "$1" in
        --runs) runs="$2"; shift 2 ;;
        --frames) frames="$2"; shift 2 ;;
        --exe) exe="$2"; shift 2 ;;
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

display=()
if [[ -z ${DISPLAY:-} ]]; then display=(xvfb-run -a -s "-screen 0 1280x1024x24"); fi

out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
data="$out/data"

run() { # name, then the game's arguments
    local name="$1"; shift
    "${display[@]}" "$exe" --data-dir "$data" "$@" 2>/dev/null >>"$out/$name.txt" || {
        echo "run '$name' failed:" >&2; tail -n 3 "$out/$name.txt" >&2; exit 1; }
}

for ((i = 1; i <= runs; i++)); do
    echo "pair $i of $runs" >&2
    run idle --level 12 --bench "$frames"
    run chain --level-file "$chain_file" --bench 60 --bench-taps "$taps"
    run bare --bench-bare "$frames"
done

# median of field $2 over the lines of file $1 that contain $3
median() {
    grep -- "$3" "$1" | tr ' ' '\n' | sed -n "s/^$2=//p" | sort -g |
        awk '{v[NR] = $1} END {if (NR == 0) print "nan"; else if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2}'
}
ratio() { awk -v a="$1" -v b="$2" 'BEGIN {if (b > 0) printf "%.2f", a / b; else print "nan"}'; }
diff() { awk -v a="$1" -v b="$2" 'BEGIN {printf "%+.3f", a - b}'; }

bare_cpu=$(median "$out/bare.txt" cpu_ms_per_frame "phase=idle")
bare_main=$(median "$out/bare.txt" main_ms_per_frame "phase=idle")
bare_start=$(median "$out/bare.txt" start_to_first_frame_s "start_to")
bare_mem=$(median "$out/bare.txt" peak_memory_mib "start_to")
idle_cpu=$(median "$out/idle.txt" cpu_ms_per_frame "phase=idle")
idle_main=$(median "$out/idle.txt" main_ms_per_frame "phase=idle")
idle_alloc=$(median "$out/idle.txt" alloc_bytes_per_frame "phase=idle")
idle_drawn=$(median "$out/idle.txt" drawn "phase=idle")
chain_cpu=$(median "$out/chain.txt" cpu_ms_per_frame "phase=chain")
chain_main=$(median "$out/chain.txt" main_ms_per_frame "phase=chain")
chain_alloc=$(median "$out/chain.txt" alloc_bytes_per_frame "phase=chain")
chain_frames=$(median "$out/chain.txt" frames "phase=chain")
chain_alloc_frames=$(median "$out/chain.txt" alloc_frames "phase=chain")
chain_other=$(median "$out/chain.txt" alloc_bytes_without_new_text "phase=chain")
chain_built=$(median "$out/chain.txt" pieces_built "phase=chain")
game_start=$(median "$out/idle.txt" start_to_first_frame_s "start_to")
game_mem=$(median "$out/idle.txt" peak_memory_mib "start_to")

echo "medians of $runs runs each, CPU of the whole process per frame ($exe)"
printf '%-7s %9s %9s %8s %s\n' "" "cpu ms" "main ms" "x bare" "notes"
printf '%-7s %9s %9s %8s %s\n' bare "$bare_cpu" "$bare_main" "1.00" "$frames frames"
printf '%-7s %9s %9s %8s %s\n' idle "$idle_cpu" "$idle_main" "$(ratio "$idle_cpu" "$bare_cpu")" "$frames frames, $idle_drawn drawn, $idle_alloc managed bytes per frame"
printf '%-7s %9s %9s %8s %s\n' chain "$chain_cpu" "$chain_main" "$(ratio "$chain_cpu" "$bare_cpu")" "$chain_frames frames, $chain_alloc managed bytes per frame in $chain_alloc_frames frames, $chain_other bytes outside frames with new text, $chain_built pieces built"
echo "start to first frame: game ${game_start} s, bare ${bare_start} s ($(diff "$game_start" "$bare_start") s)"
echo "peak memory: game ${game_mem} MiB, bare ${bare_mem} MiB ($(diff "$game_mem" "$bare_mem") MiB)"
