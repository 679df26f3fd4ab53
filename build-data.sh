#!/usr/bin/env bash
# Builds the shipped data folder (rooms, furniture, fabrics, tables) into the program's build output
# as data/. The content build is deterministic, so it is skipped when nothing it is made from changed.
set -euo pipefail
cd "$(dirname "$0")"
cfg=${1:-Release}
[ -f tools/Fabrilo.Content/Fabrilo.Content.csproj ] || exit 0
out=src/Fabrilo/bin/$cfg/net10.0/data
stamp=$( (find tools/Fabrilo.Content src/Fabrilo/core src/Fabrilo.Engine/Json -name '*.cs' -o -name '*.csproj' -o -name '*.json' | grep -v '/obj/\|/bin/\|node_modules' | sort | xargs cat) | md5sum | cut -d' ' -f1)
if [ -f "$out/.stamp" ] && [ "$(cat "$out/.stamp")" = "$stamp" ] && [ -f "$out/checksum.txt" ]; then
  exit 0
fi
echo "build-data.sh: building the shipped data into $out"
start=$(date +%s)
dotnet build tools/Fabrilo.Content -c "$cfg" -nologo -v quiet >/dev/null
rm -rf "$out.new"
mkdir -p "$out.new"
# The content tool's timings are for whoever works on the content; they show only when the build fails.
if ! log=$(dotnet tools/Fabrilo.Content/bin/$cfg/net10.0/Fabrilo.Content.dll "$out.new" 2>&1); then
  echo "$log"
  echo "build-data.sh: the content build failed"
  exit 1
fi
rm -rf "$out"
mv "$out.new" "$out"
echo "$stamp" > "$out/.stamp"
echo "build-data.sh: done in $(( $(date +%s) - start )) s"
