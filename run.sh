#!/usr/bin/env bash
# Builds Fabrilo in Release and starts it on the embedded backend. Options are passed on (see --help).
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

if ! fc-list :lang=zh 2>/dev/null | grep -q .; then
  if [ "$(id -u)" = 0 ]; then
    echo "run.sh: installing a font that covers Chinese (fonts-noto-cjk)"
    DEBIAN_FRONTEND=noninteractive apt-get update -qq >/dev/null && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq fonts-noto-cjk >/dev/null
  else
    echo "run.sh: no font covering Chinese found; install the package fonts-noto-cjk (sudo apt-get install fonts-noto-cjk)"
  fi
fi

# Builds only when a source file is newer than the program, and says nothing unless the build fails.
dll=src/Fabrilo/bin/Release/net10.0/Fabrilo.dll
if [ ! -f "$dll" ] || [ -n "$(find src Directory.Build.props -newer "$dll" \( -name '*.cs' -o -name '*.csproj' -o -name '*.props' -o -name '*.json' \) -not -path '*/obj/*' -not -path '*/bin/*' -print -quit)" ]; then
  if ! out=$(dotnet build src/Fabrilo/Fabrilo.csproj -c Release -nologo -v quiet -clp:NoSummary 2>&1); then
    echo "$out"
    echo "run.sh: the build failed"
    exit 1
  fi
  # A build that changed nothing leaves the program's time as it was; mark it as current.
  touch "$dll"
fi
[ -x ./build-data.sh ] && ./build-data.sh Release
exec dotnet src/Fabrilo/bin/Release/net10.0/Fabrilo.dll "$@"
