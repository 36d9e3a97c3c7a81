#!/usr/bin/env bash
# Runs every test of the project. As root it first installs the Debian packages the tests need
# (a virtual display, the OpenGL software renderer, input and screenshot tools, fonts for every language,
# the tools that build the Debian package).
# The last line printed is the total over all test projects: "N passed, N failed, N skipped".
set -euo pipefail
cd "$(dirname "$0")"

packages=(xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6
  libasound2 xdotool imagemagick xclip x11-utils fontconfig fonts-dejavu-core fonts-noto-cjk fonts-noto-core
  openssl zip unzip gzip curl nginx coreutils poppler-utils dbus-daemon
  desktop-file-utils appstream librsvg2-bin)

if [ "$(id -u)" = 0 ]; then
  missing=()
  for p in "${packages[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "ok installed" || missing+=("$p")
  done
  if [ ${#missing[@]} -gt 0 ]; then
    echo "installing: ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# The build tools under tools/ run during the game's build; built first, a solution build never
# finds one missing, even one not listed in the solution.
for tool in tools/*/*.csproj; do
  if [ -e "$tool" ]; then dotnet build "$tool" -c Release -nologo -v q; fi
done
dotnet build Vireline.sln -c Release -nologo -v q

results="$(mktemp -d)"
trap 'rm -rf "$results"' EXIT
status=0
dotnet test Vireline.sln -c Release --no-build -nologo --logger trx --results-directory "$results" "$@" || status=$?

# Each test project writes one TRX file; its <Counters> element holds that project's totals.
passed=0 failed=0 skipped=0 reports=0
for trx in "$results"/*.trx; do
  [ -e "$trx" ] || continue
  reports=$((reports + 1))
  counters="$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)"
  value() { sed -n "s/.* $1=\"\([0-9]*\)\".*/\1/p" <<<"$counters"; }
  passed=$((passed + $(value passed)))
  failed=$((failed + $(value failed) + $(value error) + $(value timeout) + $(value aborted)))
  skipped=$((skipped + $(value notExecuted)))
done

playthrough=tests/Vireline.Window.Tests/bin/Release/net10.0/screenshots/playthrough/report.md
if [ -e "$playthrough" ]; then echo "play-through report: $playthrough"; fi
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  # The run failed without a failing test (a build or test host crash): never report that as green.
  failed=1
  echo "dotnet test exited with status $status"
fi
echo "$passed passed, $failed failed, $skipped skipped"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
