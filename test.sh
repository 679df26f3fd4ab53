#!/usr/bin/env bash
# Builds Fabrilo and runs every test. As root on a fresh Debian machine it first installs what the
# tests need (a virtual screen, Mesa, a CJK font, Node.js for the glTF validator, Chromium for the share pages,
# PostgreSQL for the server tests, which start a cluster of their own).
# Ends with one line: "N passed, N failed[, N skipped]".
set -uo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

need=()
command -v Xvfb >/dev/null || need+=(xvfb)
command -v xauth >/dev/null || need+=(xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
fc-list :lang=zh 2>/dev/null | grep -q . || need+=(fonts-noto-cjk)
command -v fc-match >/dev/null || need+=(fontconfig)
command -v node >/dev/null || need+=(nodejs)
command -v npm >/dev/null || need+=(npm)
command -v chromium >/dev/null || need+=(chromium)
ls /usr/lib/postgresql/*/bin/pg_ctl >/dev/null 2>&1 || need+=(postgresql)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    echo "test.sh: installing ${need[*]}"
    export DEBIAN_FRONTEND=noninteractive
    # Packages must not start services (PostgreSQL's own cluster): the tests start what they use.
    policy=
    if [ ! -e /usr/sbin/policy-rc.d ]; then
      printf '#!/bin/sh\nexit 101\n' > /usr/sbin/policy-rc.d && chmod +x /usr/sbin/policy-rc.d && policy=yes
    fi
    # Another run may be installing at the same moment: wait for its lock instead of failing.
    apt-get -o DPkg::Lock::Timeout=600 update -qq >/dev/null \
      && apt-get -o DPkg::Lock::Timeout=600 install -y -qq "${need[@]}" >/dev/null || echo "test.sh: could not install ${need[*]}"
    [ -n "$policy" ] && rm -f /usr/sbin/policy-rc.d
  else
    echo "test.sh: missing ${need[*]}; run as root once, or: sudo apt-get install ${need[*]}"
  fi
fi

# Everything this run writes goes in a scratch folder under TMPDIR, removed at the end, so two runs at once
# (each with its own TMPDIR) never touch each other's files.
export TMPDIR="${TMPDIR:-/tmp}"
scratch=$(mktemp -d "$TMPDIR/fabrilo-test.XXXXXX")
xvfb_pid=
cleanup() {
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null && wait "$xvfb_pid" 2>/dev/null
  rm -rf "$scratch"
}
trap cleanup EXIT

# Runs of one checkout share its bin/ folders: a build waits while another run of the same checkout tests.
exec 9>"$PWD/.test.lock"
if ! flock -n 9; then
  echo "test.sh: another run of this checkout is going on; waiting for it"
  flock 9
fi

# A merge that left its conflict markers behind must not pass, even in a file no test reads.
if markers=$(git grep -lE '^(<<<<<<<|>>>>>>>) ' -- . 2>/dev/null) && [ -n "$markers" ]; then
  echo "test.sh: conflict markers in: $markers"
  echo "0 passed, 1 failed"
  exit 1
fi

echo "test.sh: building"
dotnet build Fabrilo.sln -c Release -nologo -v quiet > "$scratch/build.log" 2>&1
if ! grep -q "Build succeeded" "$scratch/build.log"; then
  tail -n 30 "$scratch/build.log"
  echo "0 passed, 1 failed"
  exit 1
fi

if [ -x ./build-data.sh ]; then
  echo "test.sh: building the shipped data"
  if ! ./build-data.sh Release; then
    echo "0 passed, 1 failed"
    exit 1
  fi
fi

# A virtual screen of our own: Xvfb picks a free display and tells us its number (xvfb-run -a races when two
# runs start at once).
start_screen() {
  command -v Xvfb >/dev/null || return 1
  # It must not hold the checkout's lock (fd 9) for longer than this run.
  Xvfb -displayfd 8 -screen 0 1920x1080x24 -nolisten tcp 8>"$scratch/display" 9>&- >"$scratch/xvfb.log" 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 100); do
    [ -s "$scratch/display" ] && break
    kill -0 "$xvfb_pid" 2>/dev/null || return 1
    sleep 0.1
  done
  [ -s "$scratch/display" ] || return 1
  export DISPLAY=":$(tr -d '[:space:]' < "$scratch/display")"
}

# Started here, not inside the pipeline below (a subshell), so that the clean-up knows its process and stops it.
if start_screen; then screen=yes; else screen=; fi

run_tests() {
  if [ -n "$screen" ]; then
    dotnet test Fabrilo.sln -c Release --no-build -nologo "$@"
  else
    echo "test.sh: no virtual screen; GPU tests are skipped"
    dotnet test Fabrilo.sln -c Release --no-build -nologo --filter "Category!=Gpu" "$@"
  fi
}

# Tests must never touch the user's own data, settings or logs, and their temporary files go with the scratch
# folder. (The build keeps the caller's TMPDIR: build servers it leaves running must not lose theirs.)
export XDG_DATA_HOME="$scratch/data" XDG_CONFIG_HOME="$scratch/config"
mkdir -p "$scratch/tmp"
export TMPDIR="$scratch/tmp"
# Pictures and ratios stay comparable from run to run and machine to machine: the 3D view is drawn at full size,
# never scaled down, with one sample per pixel.
export FABRILO_RENDER_SCALE=1 FABRILO_MSAA=1
log="$scratch/test.log"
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
# A test project that crashed prints no summary of its own: count it as a failure.
if [ "$summaries" -lt "$projects" ]; then
  failed=$((failed + projects - summaries))
fi
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "${passed} passed, ${failed} failed, ${skipped} skipped"
[ "$failed" -eq 0 ]
