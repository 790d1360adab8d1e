#!/usr/bin/env bash
# Starts the game in a window, building it first when a source, project or content file changed
# since the last build. Options go through to the game:
#   --build          build before starting even when nothing changed
#   --server URL     use another backend instead of the built-in stand-in
#   --offline        start no backend
#   --data-dir DIR   keep the save folder somewhere else
#   --saved-games-dir DIR   keep the platform's saved game somewhere else
set -euo pipefail
cd "$(dirname "$0")"

# compiled ahead of time for this machine (ReadyToRun), so the first frame does not wait on the JIT
out=src/App/bin/Release/game
stamp=$out/.last-build
force=0
args=()
for arg in "$@"; do
  if [ "$arg" = --build ]; then force=1; else args+=("$arg"); fi
done

# Anything newer than the stamp of the last good build: sources, projects, props, content (a
# folder counts too, so a file removed or renamed in it rebuilds as well).
changed() {
  [ -f "$stamp" ] && [ -f "$out/DuckGame.dll" ] || return 0
  [ -n "$(find src content Directory.Build.props Directory.Packages.props global.json \
            \( -type d \( -name bin -o -name obj \) -prune \) -o \( -newer "$stamp" -print -quit \) 2>/dev/null)" ]
}

if [ "$force" = 1 ] || changed; then
  # the stamp is taken before the build, so a file saved while it runs counts as changed next time
  mkdir -p "$out"
  touch "$stamp.next"
  # the build's own lines only when it fails (msbuild prints its summary even when asked not to)
  if ! log=$(dotnet publish src/App/App.csproj -c Release --use-current-runtime --self-contained false \
               -p:PublishReadyToRun=true -o "$out" -nologo -v quiet -clp:NoSummary 2>&1); then
    printf '%s\n' "$log" >&2
    rm -f "$stamp.next"
    exit 1
  fi
  mv -f "$stamp.next" "$stamp"
fi
exec dotnet "$out/DuckGame.dll" ${args[@]+"${args[@]}"}
