#!/usr/bin/env bash
# Runs every test of the solution. On a fresh machine it first installs what the window tests
# need (a virtual screen, OpenGL in software, a font with Polish letters) and PostgreSQL, whose
# throwaway server the backend's store tests run against.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
[ -e /usr/lib/x86_64-linux-gnu/libGL.so.1 ] || [ -e /usr/lib/aarch64-linux-gnu/libGL.so.1 ] || need+=(libgl1 libglx-mesa0 libgl1-mesa-dri)
command -v fc-match >/dev/null 2>&1 || need+=(fontconfig)
[ -d /usr/share/fonts/truetype/dejavu ] || need+=(fonts-dejavu-core)
# the recording tests encode through ffmpeg (the game runs without it, recording switched off)
command -v ffmpeg >/dev/null 2>&1 && command -v ffprobe >/dev/null 2>&1 || need+=(ffmpeg)
ls -d /usr/lib/postgresql/*/bin >/dev/null 2>&1 || need+=(postgresql)
if [ ${#need[@]} -gt 0 ] && command -v apt-get >/dev/null 2>&1; then
  sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  echo "installing: ${need[*]}"
  # a fresh machine may still hold the package lock (its own start-up updates) or lose a download:
  # wait for the lock, and try a failed step twice more before giving up
  apt_get() {
    local try
    for try in 1 2 3; do
      $sudo env DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=600 "$@" >/dev/null && return 0
      echo "apt-get $1 failed (try $try of 3)" >&2
      [ "$try" -lt 3 ] && sleep 15
    done
    return 1
  }
  apt_get update -qq
  apt_get install -y -qq "${need[@]}"
fi

# with ffmpeg there, the recording tests must run rather than skip
command -v ffmpeg >/dev/null 2>&1 && export FERRUM_REQUIRE_FFMPEG=1

# a throwaway PostgreSQL server on a Unix socket in a temporary folder (no TCP port), run by an
# unprivileged user, stopped and removed at the end
pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
pg_dir=$(mktemp -d /tmp/ferrum-pg.XXXXXX)
as_pg=()
if [ "$(id -u)" -eq 0 ]; then
  id ferrum-pg >/dev/null 2>&1 || useradd --system --no-create-home --shell /usr/sbin/nologin ferrum-pg
  chown ferrum-pg "$pg_dir"
  as_pg=(runuser -u ferrum-pg --)
fi
stop_pg() {
  "${as_pg[@]}" "$pg_bin/pg_ctl" -D "$pg_dir/data" -m immediate stop >/dev/null 2>&1 || true
  rm -rf "$pg_dir"
}
trap stop_pg EXIT
"${as_pg[@]}" "$pg_bin/initdb" -D "$pg_dir/data" -U ferrum --auth=trust -E UTF8 --no-locale >/dev/null
"${as_pg[@]}" "$pg_bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/server.log" -w \
  -o "-k $pg_dir -c listen_addresses='' -c fsync=off -c max_connections=200" start >/dev/null
export FERRUM_TEST_POSTGRES="Host=$pg_dir;Username=ferrum;Database=postgres;Pooling=true"
echo "PostgreSQL for the store tests: $("$pg_bin/postgres" --version)"

log=$(mktemp)
set +e
xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Ferrum.sln -c Release 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e

# one closing line over all test projects
passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "tests: $passed passed, $failed failed"
[ "$failed" -eq 0 ] || status=1
# a project that does not build runs no tests, so it counts in neither figure: say so plainly
[ "$status" -eq 0 ] || echo "tests: FAILED (exit code $status: a build error or a failed test run; see above)"
exit "$status"
