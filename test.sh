#!/usr/bin/env bash
# Runs every test (the test projects of XOL.slnx, as several processes side by side: see below); any
# arguments are passed on to dotnet test, e.g.
#   ./test.sh --filter "FullyQualifiedName~SignIn"
#   ./test.sh --logger trx --results-directory TestResults
# A first argument that names a test project (or its folder) runs that one instead of the whole solution:
#   ./test.sh tests/Window.Tests
# The window tests open a real window through OpenGL and X11. On Linux this script first makes sure the
# libraries they load are there and, without a display ($DISPLAY unset), runs the tests in a virtual one
# (Xvfb). What is missing is installed with apt-get when the script runs as root (or with sudo that asks no
# password); otherwise it says what to install and stops.
set -uo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

say() { echo "test.sh: $*" >&2; }

if ! command -v dotnet >/dev/null 2>&1; then
  say "the .NET 10 SDK is not installed (no 'dotnet' on PATH): see https://dotnet.microsoft.com/download"
  exit 1
fi

# -noreset: Xvfb would otherwise reset when its last client leaves, and a window opening in that moment
# finds no display (or the process dies in the GL driver).
screen="-screen 0 1280x1024x24 -noreset"
target=XOL.slnx
if [ $# -gt 0 ] && [ -e "$1" ]; then target=$1; shift; fi

if [ "$(uname -s)" != "Linux" ]; then
  exec dotnet test "$target" "$@"
fi

# What the window tests need, as "kind:name=Debian package": a command on PATH, a shared library the
# loader knows, or Mesa's software OpenGL driver (the one that draws without a graphics card).
needs=(
  lib:libGL.so.1=libgl1
  lib:libGLX_mesa.so.0=libglx-mesa0
  lib:libEGL.so.1=libegl1
  dri:swrast_dri.so=libgl1-mesa-dri
  lib:libX11.so.6=libx11-6
  lib:libXrandr.so.2=libxrandr2
  lib:libXinerama.so.1=libxinerama1
  lib:libXcursor.so.1=libxcursor1
  lib:libXi.so.6=libxi6
  lib:libXext.so.6=libxext6
  lib:libasound.so.2=libasound2
)
if [ -z "${DISPLAY:-}" ]; then
  needs+=(cmd:xvfb-run=xvfb cmd:Xvfb=xvfb cmd:xauth=xauth)
fi

known_libraries() {
  local ldconfig
  ldconfig=$(command -v ldconfig || echo /sbin/ldconfig)
  "$ldconfig" -p 2>/dev/null | awk 'NR > 1 { print $1 }'
}

has_dri_driver() {
  local dir
  for dir in /usr/lib/*/dri /usr/lib64/dri /usr/lib/dri /usr/local/lib/dri; do
    [ -e "$dir/$1" ] && return 0
  done
  return 1
}

missing_packages() {
  local libraries need kind name package
  libraries=$(known_libraries)
  for need in "${needs[@]}"; do
    kind=${need%%:*}; name=${need#*:}; name=${name%%=*}; package=${need##*=}
    case $kind in
      cmd) command -v "$name" >/dev/null 2>&1 && continue ;;
      lib) grep -qxF "$name" <<<"$libraries" && continue ;;
      dri) has_dri_driver "$name" && continue ;;
    esac
    echo "$package"
  done | sort -u | paste -sd ' ' -
}

missing=$(missing_packages)
if [ -n "$missing" ]; then
  as_root=()
  if [ "$(id -u)" -ne 0 ] && command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then as_root=(sudo); fi
  if command -v apt-get >/dev/null 2>&1 && { [ "$(id -u)" -eq 0 ] || [ ${#as_root[@]} -gt 0 ]; }; then
    say "installing what the window tests need: $missing"
    log=$(mktemp)
    # shellcheck disable=SC2086 # one word per package
    if ! { "${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get update -qq \
           && "${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends $missing; } >"$log" 2>&1; then
      say "apt-get failed:"; tail -20 "$log" >&2
    fi
    rm -f "$log"
    missing=$(missing_packages)
  fi
fi
if [ -n "$missing" ]; then
  if [ -z "${DISPLAY:-}" ]; then
    say "there is no display (\$DISPLAY is unset), and the virtual display the window tests then run in, or a library they load, is missing."
  else
    say "a library the window tests load is missing."
  fi
  say "On Debian or Ubuntu install it with:"
  echo "    sudo apt-get install -y --no-install-recommends $missing" >&2
  say "elsewhere install the same from your distribution: Xvfb with xvfb-run and xauth (only without a display), Mesa's"
  say "OpenGL (libGL, libGLX_mesa, libEGL and the swrast driver), libX11, libXrandr, libXinerama, libXcursor, libXi, libXext and ALSA's libasound."
  say "Then run ./test.sh again."
  exit 1
fi

# The headless assemblies run one test at a time inside a process (engine hosts and the game's holders are
# process-wide), so the slow ones run as several processes side by side, each with its share of the test
# classes (XOL_TEST_SHARD="i/n", read by tests/Shared/TestShard.cs). Window tests need a display each:
# with a display of our own (DISPLAY unset) they split over several virtual displays, on a real one they
# run one at a time. XOL_TEST_PROCESSES=N sets the number of game-test processes (1: each assembly as a
# single process), XOL_TEST_WINDOW_PROCESSES that of window-test ones.
cores=$(nproc 2>/dev/null || echo 4)
game_shards=${XOL_TEST_PROCESSES:-$((cores * 2 / 3 > 2 ? cores * 2 / 3 : 2))}
window_shards=${XOL_TEST_WINDOW_PROCESSES:-$((cores / 4 + 1))}
[ "${XOL_TEST_PROCESSES:-}" = 1 ] && window_shards=1
[ -n "${DISPLAY:-}" ] && window_shards=1

projects=()
case $target in
  *.slnx|*.sln) mapfile -t projects < <(grep -o 'Path="tests/[^"]*\.csproj"' "$target" | sed 's/^Path="//; s/"$//') ;;
  *) projects=("$target") ;;
esac

# jobs: "tag|shard|needs display|project"
jobs=()
for project in "${projects[@]}"; do
  name=$(basename "${project%/}"); name=${name%.csproj}
  case $name in
    Game.Tests) count=$game_shards ;;
    Window.Tests) count=$window_shards ;;
    *) count=1 ;;
  esac
  display=0; [ "$name" = Window.Tests ] && [ -z "${DISPLAY:-}" ] && display=1
  if [ "$count" -le 1 ]; then jobs+=("$name||$display|$project"); continue; fi
  for ((i = 0; i < count; i++)); do jobs+=("$name-$((i + 1))of$count|$i/$count|$display|$project"); done
done

# One assembly in one process: as plain dotnet test, with its output as it comes.
if [ ${#jobs[@]} -eq 1 ] && [ ${#projects[@]} -eq 1 ]; then
  if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "$screen" dotnet test "$target" "$@"; fi
  exec dotnet test "$target" "$@"
fi

# Several processes: build once first (they would race building the same projects), then each runs with
# --no-build. A trx logger gets a file name of its own per process, so none overwrites another.
build=1 build_args=() args=("$@")
for ((i = 0; i < ${#args[@]}; i++)); do
  case ${args[i]} in
    --no-build) build=0 ;;
    -c|--configuration|-f|--framework|-r|--runtime|-a|--arch) build_args+=("${args[i]}" "${args[i + 1]:-}") ;;
    --configuration=*|--framework=*|--runtime=*|--arch=*) build_args+=("${args[i]}") ;;
  esac
done
if [ $build -eq 1 ]; then
  dotnet build "$target" "${build_args[@]}" || exit 1
  args+=(--no-build)
fi

# A trx logger's settings for one process: its LogFileName (or none) gets the process's tag.
trx_for() {
  local value=$1 tag=$2 name
  case ${value,,} in trx|trx\;*) ;; *) echo "$value"; return ;; esac
  if [[ $value == *LogFileName=* ]]; then
    name=${value#*LogFileName=}; name=${name%%;*}
    echo "${value/LogFileName=$name/LogFileName=${name%.trx}-$tag.trx}"
  else
    echo "$value;LogFileName=$tag.trx"
  fi
}
args_for() {
  local tag=$1 a logger=0 rest=0
  job_args=()
  for a in "${args[@]}"; do
    if [ $rest -eq 1 ]; then job_args+=("$a"); continue; fi
    if [ $logger -eq 1 ]; then job_args+=("$(trx_for "$a" "$tag")"); logger=0; continue; fi
    case $a in
      --) rest=1; job_args+=("$a") ;;
      --logger|-l) logger=1; job_args+=("$a") ;;
      --logger:*|--logger=*) job_args+=("${a:0:9}$(trx_for "${a:9}" "$tag")") ;;
      *) job_args+=("$a") ;;
    esac
  done
}

logs=$(mktemp -d)
trap 'rm -rf "$logs"' EXIT
started=$(date +%s)
for job in "${jobs[@]}"; do
  IFS='|' read -r tag shard display project <<<"$job"
  args_for "$tag"
  run=(dotnet test "$project" "${job_args[@]}")
  # xvfb-run -a picks the first free display; started together, two could pick the same one.
  if [ "$display" = 1 ]; then run=(xvfb-run -a -s "$screen" "${run[@]}"); sleep 2; fi
  (
    begin=$(date +%s)
    XOL_TEST_SHARD=$shard "${run[@]}" >"$logs/$tag.log" 2>&1
    echo "$? $(($(date +%s) - begin))" >"$logs/$tag.done"
  ) &
done

# Each process's output as it ends, then one line each.
failed=0 shown=()
while [ ${#shown[@]} -lt ${#jobs[@]} ]; do
  for job in "${jobs[@]}"; do
    tag=${job%%|*}
    [ -f "$logs/$tag.done" ] || continue
    [[ " ${shown[*]} " == *" $tag "* ]] && continue
    shown+=("$tag")
    read -r rc secs <"$logs/$tag.done"
    echo "===== $tag (exit $rc, ${secs} s) ====="
    cat "$logs/$tag.log"
  done
  [ ${#shown[@]} -lt ${#jobs[@]} ] && sleep 1
done
wait
for job in "${jobs[@]}"; do
  tag=${job%%|*}
  read -r rc secs <"$logs/$tag.done"
  [ "$rc" -ne 0 ] && failed=1
  say "$tag: exit $rc in $secs s"
done
say "all ${#jobs[@]} test processes in $(($(date +%s) - started)) s"
exit $failed
