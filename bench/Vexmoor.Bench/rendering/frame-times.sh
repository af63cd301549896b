#!/usr/bin/env bash
# Whole-frame timing of a scene on the desktop renderer at 1280×720 under a virtual screen (Mesa llvmpipe):
# three runs of FRAMES frames, uncapped (no frame-rate cap, no vsync), fixed game step so every run sees the
# same camera path. Prints each run's fps, median and 99th-percentile frame time, the median of each stage of the
# frame, the slowest frames with what happened in them, the processor time per frame on all threads, and the
# machine's load. CORES (default 0-7) pins the game and the rasteriser's threads (LP_NUM_THREADS, as many as cores).
# Usage: bench/Vexmoor.Bench/rendering/frame-times.sh [SCENE] [FRAMES] [extra game options…]
set -euo pipefail
cd "$(dirname "$0")/../../.."
scene="${1:-LitRoom}"
frames="${2:-600}"
shift $(( $# > 2 ? 2 : $# )) || true
cores="${CORES:-0-7}"
threads=$(taskset -c "$cores" nproc)

command -v xvfb-run >/dev/null 2>&1 || { echo "needs xvfb-run (apt-get install -y xvfb xauth)" >&2; exit 1; }
dotnet build src/Vexmoor.Desktop -c Release -nologo -v q >/dev/null
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) cores, running on $cores with $threads rasteriser threads"
for run in 1 2 3; do
  LP_NUM_THREADS="$threads" taskset -c "$cores" xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet src/Vexmoor.Desktop/bin/Release/net10.0/Vexmoor.dll \
    --scene "$scene" --frames "$frames" --fixed-step --uncapped --no-audio "$@" 2>&1 \
    | grep -E "Frame times|Stage medians|Slowest frames|Managed allocation|Processor time" | sed "s/^\[Info\] /run $run: /"
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
