#!/usr/bin/env bash
# Installs what the tests need when it is missing, builds, and runs every test.
# Windowed tests run under a virtual X server (xvfb-run).
set -euo pipefail
cd "$(dirname "$0")"

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/libGL.so.1 ] || [ -e /usr/lib/aarch64-linux-gnu/libGL.so.1 ] || need+=(libgl1 libgl1-mesa-dri)
fc-list >/dev/null 2>&1 || need+=(fontconfig fonts-dejavu-core)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "test.sh: installing ${need[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  else
    echo "test.sh: missing ${need[*]} (run as root to install them); windowed tests will fail" >&2
  fi
fi

dotnet build DuckGame.slnx -c Release -nologo -v quiet

test_cmd=(dotnet test DuckGame.slnx -c Release --no-build -nologo -v quiet --logger "console;verbosity=minimal")
if command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x1024x24" "${test_cmd[@]}"
else
  "${test_cmd[@]}"
fi
