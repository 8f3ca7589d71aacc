#!/usr/bin/env bash
# Start-up to the first drawn frame, on this machine, of the game three ways in one run: the Linux
# players' archive (self-contained, ReadyToRun, single file, from a read-only folder), the
# framework-dependent Release build, and `dotnet run`. Each is started RUNS times (default 5) under
# one virtual display (an Xvfb of its own, started once) with a data folder of its own (made on a first, untimed start) and asked for
# one frame; the time is from the launch to the first frame's log line, and the game's own
# "Start-up:" line says where it went. Prints a table; needs Xvfb and python3.
#
#   bench/startup.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
work=$(mktemp -d)
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
xvfb=$!
trap 'kill "$xvfb"; chmod -R u+w "$work"; rm -rf "$work"' EXIT
for _ in $(seq 1 50); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=:$(cat "$work/display")

./release.sh 0.0.0-bench linux-x64 >/dev/null
mkdir "$work/archive"
tar -C "$work/archive" -xzf dist/kelu-0.0.0-bench-linux-x64.tar.gz
chmod -R a-w "$work/archive"
dotnet publish src/Kelu -c Release -nologo -v quiet -o "$work/fd" >/dev/null
dotnet build src/Kelu -c Release -nologo -v quiet >/dev/null

size=$(du -b dist/kelu-0.0.0-bench-linux-x64.tar.gz | cut -f1)
unpacked=$(du -sb "$work/archive" | cut -f1)
fdsize=$(du -sb "$work/fd" | cut -f1)
echo "archive: $size bytes ($unpacked unpacked); framework-dependent build: $fdsize bytes in $(find "$work/fd" -type f | wc -l) files"

measure() {
  local name=$1
  shift
  local data="$work/data-$name"
  # A first start makes the data folder, the server's keys and database, and unpacks the archive's native libraries.
  XDG_DATA_HOME=$data "$@" --frames 1 >/dev/null 2>&1
  for _ in $(seq 1 "$runs"); do
    local start
    start=$(date +%s%3N)
    XDG_DATA_HOME=$data "$@" --frames 1 >/dev/null 2>&1
    local line
    line=$(grep "Start-up: first frame" "$data/kelu/kelu.log" | tail -n 1)
    python3 - "$name" "$start" "$line" <<'PY'
import datetime, sys
name, start, line = sys.argv[1], int(sys.argv[2]), sys.argv[3]
stamp = datetime.datetime.strptime(line.split(" ", 1)[0], "%Y-%m-%dT%H:%M:%S.%fZ").replace(tzinfo=datetime.timezone.utc)
wall = stamp.timestamp() * 1000 - start
print(f"{name:22} {wall:6.0f} ms from launch | {line.split('Start-up: ', 1)[1]}")
PY
  done
}

# For scale: a process that only starts .NET.
for _ in 1 2 3; do
  start=$(date +%s%3N); dotnet --version >/dev/null; echo "dotnet --version        $(( $(date +%s%3N) - start )) ms"
done
measure archive "$work/archive/kelu-0.0.0-bench-linux-x64/Kelu"
measure framework-dependent "$work/fd/Kelu"
measure dotnet-run dotnet run -c Release --no-build --project src/Kelu --
