#!/usr/bin/env bash
# Runs the benchmarks. No arguments: every figure (ratios against a floor or peer measured in the same
# run), under a virtual screen when there is no display. `./bench.sh NAME [args]` runs one figure;
# `./bench.sh --bdn [BenchmarkDotNet args]` runs the micro-benchmarks.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build bench/Fabrilo.Bench -c Release -nologo -v quiet
[ -x ./build-data.sh ] && ./build-data.sh Release
bench=(dotnet bench/Fabrilo.Bench/bin/Release/net10.0/Fabrilo.Bench.dll)
screen=()
# Figures stay comparable from run to run: the 3D view is drawn at full size unless a figure asks otherwise.
export FABRILO_RENDER_SCALE="${FABRILO_RENDER_SCALE:-1}"
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then screen=(xvfb-run -a -s "-screen 0 1920x1080x24"); fi
if [ $# -gt 0 ] && [ "$1" = "--bdn" ]; then shift; exec "${bench[@]}" "$@"; fi
if [ $# -gt 0 ]; then exec "${screen[@]}" "${bench[@]}" --figure "$@"; fi
for f in $("${bench[@]}" --list-figures); do
  echo "== $f"
  "${screen[@]}" "${bench[@]}" --figure "$f" || echo "figure $f failed"
done
