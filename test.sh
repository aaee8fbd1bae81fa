#!/usr/bin/env bash
# Runs every test (dotnet test XOL.slnx); any arguments are passed on to dotnet test, e.g.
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

screen="-screen 0 1280x1024x24"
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

if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "$screen" dotnet test "$target" "$@"
fi
exec dotnet test "$target" "$@"
