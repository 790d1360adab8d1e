#!/usr/bin/env bash
# Installs what the tests need when it is missing, builds, and runs every test.
# Windowed tests run under a virtual X server (xvfb-run).
set -uo pipefail
cd "$(dirname "$0")"

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
has_lib() { ldconfig -p 2>/dev/null | grep -q "$1"; }
has_lib libGL.so.1 || need+=(libgl1 libgl1-mesa-dri)
for pair in libX11.so.6:libx11-6 libXrandr.so.2:libxrandr2 libXi.so.6:libxi6 libXcursor.so.1:libxcursor1 libXinerama.so.1:libxinerama1; do
  has_lib "${pair%%:*}" || need+=("${pair##*:}")
done
fc-list >/dev/null 2>&1 || need+=(fontconfig fonts-dejavu-core)
{ command -v pulseaudio && command -v parec && command -v pactl; } >/dev/null 2>&1 || need+=(pulseaudio pulseaudio-utils)
[ -f /usr/share/unicode/extracted/DerivedBidiClass.txt ] || need+=(unicode-data)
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

dotnet build DuckGame.slnx -c Release -nologo -v quiet || exit 1

logs=$(mktemp -d)
# the tests' hosts that are given no data folder of their own use the default one: a fresh folder
# for this run, never the player's saved game
export XDG_DATA_HOME="$logs/data"
mkdir -p "$XDG_DATA_HOME"
trap 'rm -rf "$logs"' EXIT

# Sound tests play through a real device into a PulseAudio null sink. When no server answers, start
# a private one for this run (its own socket and state folder). Should it stop during the run, its
# log is shown and it is started again on the same socket (up to five times), so only the tests
# playing at that moment notice; at the end the keeper and the server are stopped by their pids.
# A null sink needs no real-time threads, and no CPU watchdog that may abort the server.
export DUCKGAME_TEST_SH=1
pulse_pid= pulse_dir=
stop_pulse() {
  if [ -n "$pulse_pid" ]; then
    local servers
    servers=$(pgrep -P "$pulse_pid" 2>/dev/null)
    kill "$pulse_pid" 2>/dev/null
    [ -n "$servers" ] && kill $servers 2>/dev/null
    wait "$pulse_pid" 2>/dev/null
  fi
  [ -n "$pulse_dir" ] && rm -rf "$pulse_dir"
  pulse_pid= pulse_dir=
}
if command -v pulseaudio >/dev/null 2>&1 && ! pactl info >/dev/null 2>&1; then
  pulse_dir=$(mktemp -d)
  (
    for _ in 1 2 3 4 5; do
      HOME="$pulse_dir" PULSE_RUNTIME_PATH="$pulse_dir" PULSE_STATE_PATH="$pulse_dir" \
        pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no --disallow-exit=yes --no-cpu-limit --realtime=no --high-priority=no \
          -L "module-native-protocol-unix socket=$pulse_dir/native auth-anonymous=1" \
          -L "module-null-sink sink_name=duckgame_null" >"$pulse_dir/server.log" 2>&1
      code=$?
      echo "test.sh: the PulseAudio server stopped during the tests (exit $code); its log:" >&2
      grep -v -E '^W: ' "$pulse_dir/server.log" | tail -n 20 >&2
      sleep 0.2
    done
    echo "test.sh: the PulseAudio server is not started again after five stops" >&2
  ) &
  pulse_pid=$!
  export PULSE_SERVER="unix:$pulse_dir/native"
  for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
  pactl info >/dev/null 2>&1 || { echo "test.sh: PulseAudio did not start:" >&2; cat "$pulse_dir/server.log" >&2; }
fi
trap 'stop_pulse; rm -rf "$logs"' EXIT

# Each test assembly runs in its own process; windowed tests get a virtual X server of their own
# (one display per assembly), so windows of different assemblies never share a server.
projects=(tests/*/*.Tests.csproj)
pids=()
display=$((100 + RANDOM % 400))
for project in "${projects[@]}"; do
  name=$(basename "$project" .csproj)
  # a test that hangs is ended after ten minutes and named (the blame collector); an assembly that
  # hangs outside its tests is ended after twenty
  cmd=(timeout -k 30 1200 dotnet test "$project" -c Release --no-build -nologo -v quiet --logger "console;verbosity=minimal"
       --blame-hang-timeout 10min --blame-hang-dump-type none --results-directory "$logs/$name.results")
  if command -v xvfb-run >/dev/null 2>&1; then
    while [ -e "/tmp/.X$display-lock" ] || [ -e "/tmp/.X11-unix/X$display" ]; do display=$((display + 1)); done
    cmd=(xvfb-run -n "$display" -s "-screen 0 1280x1024x24 -nolisten tcp" "${cmd[@]}")
    display=$((display + 1))
  fi
  ("${cmd[@]}" > "$logs/$name.log" 2>&1; echo $? > "$logs/$name.rc") &
  pids+=($!)
done
wait "${pids[@]}"

# the developer pages compile only into Debug builds: their tests run in a Debug build of the game's tests
debug_log="$logs/Game.Tests.Debug.log"
debug_rc=0
dotnet build tests/Game.Tests/Game.Tests.csproj -c Debug -nologo -v quiet > "$debug_log" 2>&1 || debug_rc=$?
if [ "$debug_rc" = 0 ]; then
  dotnet test tests/Game.Tests/Game.Tests.csproj -c Debug --no-build -nologo -v quiet --logger "console;verbosity=minimal" \
    --filter "FullyQualifiedName~Game.Tests.Settings.DebugPanelTests" >> "$debug_log" 2>&1 || debug_rc=$?
fi

status=0
if [ "$debug_rc" = 0 ]; then
  grep -E '(Passed|Failed)! +- +Failed:' "$debug_log"
else
  cat "$debug_log"
  echo "test.sh: the Debug build's developer page tests failed (exit $debug_rc)" >&2
  status=1
fi
for project in "${projects[@]}"; do
  name=$(basename "$project" .csproj)
  grep -v -E '^ALSA lib|^A total of|^Test run for' "$logs/$name.log"
  rc=$(cat "$logs/$name.rc" 2>/dev/null || echo 1)
  if [ "$rc" = 124 ]; then
    echo "test.sh: $name did not finish within 20 minutes and was ended" >&2
    status=1
  elif [ "$rc" != 0 ]; then
    echo "test.sh: $name failed (exit $rc)" >&2
    status=1
  fi
done

# one closing line over every test assembly
cat "$logs"/*.log | awk '/(Passed|Failed)! +- +Failed:/ {
       for (i = 1; i <= NF; i++) {
         if ($i == "Failed:")  { f += $(i+1) + 0 }
         if ($i == "Passed:")  { p += $(i+1) + 0 }
         if ($i == "Skipped:") { s += $(i+1) + 0 }
       }
     }
     END { printf "Tests: %d passed, %d failed, %d skipped\n", p, f, s }'
exit $status
