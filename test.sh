#!/usr/bin/env bash
# Builds Fabrilo and runs every test. As root on a fresh Debian machine it first installs what the
# tests need (a virtual screen, Mesa, a CJK font, Node.js for the glTF validator).
# Ends with one line: "N passed, N failed[, N skipped]".
set -uo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

need=()
command -v xvfb-run >/dev/null || need+=(xvfb)
command -v xauth >/dev/null || need+=(xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
fc-list :lang=zh 2>/dev/null | grep -q . || need+=(fonts-noto-cjk)
command -v fc-match >/dev/null || need+=(fontconfig)
command -v node >/dev/null || need+=(nodejs)
command -v npm >/dev/null || need+=(npm)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    echo "test.sh: installing ${need[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null && apt-get install -y -qq "${need[@]}" >/dev/null || echo "test.sh: could not install ${need[*]}"
  else
    echo "test.sh: missing ${need[*]}; run as root once, or: sudo apt-get install ${need[*]}"
  fi
fi

echo "test.sh: building"
if ! dotnet build Fabrilo.sln -c Release -nologo -v quiet 2>&1 | tail -n 30 > /tmp/fabrilo-build.$$; then :; fi
if ! grep -q "Build succeeded" /tmp/fabrilo-build.$$; then
  cat /tmp/fabrilo-build.$$
  rm -f /tmp/fabrilo-build.$$
  echo "0 passed, 1 failed"
  exit 1
fi
rm -f /tmp/fabrilo-build.$$

if [ -x ./build-data.sh ]; then
  echo "test.sh: building the shipped data"
  if ! ./build-data.sh Release; then
    echo "0 passed, 1 failed"
    exit 1
  fi
fi

run_tests() {
  if command -v xvfb-run >/dev/null; then
    xvfb-run -a -s "-screen 0 1920x1080x24" dotnet test Fabrilo.sln -c Release --no-build -nologo "$@"
  else
    echo "test.sh: no virtual screen; GPU tests are skipped"
    dotnet test Fabrilo.sln -c Release --no-build -nologo --filter "Category!=Gpu" "$@"
  fi
}

# Tests must never touch the user's own data, settings or logs.
scratch=$(mktemp -d)
export XDG_DATA_HOME="$scratch/data" XDG_CONFIG_HOME="$scratch/config"
# Software rendering in the virtual screen: multisampling would halve its frame rate.
export FABRILO_MSAA=0
log=$(mktemp)
run_tests 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

projects=$(ls tests/*/*.csproj | wc -l)
summaries=$(grep -cE '^(Passed|Failed)!|No test is available in' "$log" || true)
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
# A crashed test host still prints a summary of the tests it ran before it died: count it as a failure too.
aborted=$(grep -c "Test host process crashed" "$log" || true)
failed=$((failed + aborted))
rm -rf "$log" "$scratch"
# A test project that crashed prints no summary of its own: count it as a failure.
if [ "$summaries" -lt "$projects" ]; then
  failed=$((failed + projects - summaries))
fi
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "${passed} passed, ${failed} failed, ${skipped} skipped"
[ "$failed" -eq 0 ]
