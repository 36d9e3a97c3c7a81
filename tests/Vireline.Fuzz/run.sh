#!/usr/bin/env bash
# Fuzzes the game's readers: the archive reader, the JSON mapping of every stored record, the package
# extractor and the zone-map decoder, each for a bounded time (default 120 s; first argument).
#
#   tests/Vireline.Fuzz/run.sh [SECONDS] [TARGET...]
#
# With AFL++ (Debian's afl++, installed here when run as root) and SharpFuzz's instrumentation tool (a
# dotnet tool, installed into the work folder), the game's assemblies are instrumented and afl-fuzz
# drives each target. Without them (or with FUZZ_MODE=mutate) a plain random mutation loop runs instead.
# Seeds are the bad-input corpus; every crash is copied to tests/corpus/fuzz-found/ to be triaged into
# the corpus table. Prints one line per target: runs, crashes, mode.
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds="${1:-120}"
shift || true
targets=("$@")
[ ${#targets[@]} -eq 0 ] && targets=(archive json package zonemap)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
out="$work/bin"
found="tests/corpus/fuzz-found"

mode="${FUZZ_MODE:-afl}"
if [ "$mode" = afl ] && ! command -v afl-fuzz >/dev/null; then
  if [ "$(id -u)" = 0 ]; then
    echo "installing afl++"
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends afl++ >/dev/null 2>&1 \
      || { apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends afl++ >/dev/null; } \
      || mode=mutate
  else
    mode=mutate
  fi
fi
if [ "$mode" = afl ]; then
  dotnet tool install SharpFuzz.CommandLine --version 2.3.0 --tool-path "$work/tools" >/dev/null || mode=mutate
fi

dotnet build tests/Vireline.Fuzz -c Release -nologo -v q -m:4 -o "$out" >/dev/null
if [ "$mode" = afl ]; then
  for dll in Vireline.Game.dll Vireline.Engine.dll; do "$work/tools/sharpfuzz" "$out/$dll" >/dev/null || mode=mutate; done
fi

seeds() {
  local dir="$work/seeds-$1"; mkdir -p "$dir"
  local kinds
  case "$1" in
    archive) kinds="archives checks" ;;
    json) kinds="configs levels marks prefs" ;;
    package) kinds="packages" ;;
    zonemap) kinds="zonemaps images" ;;
  esac
  for k in $kinds; do
    for f in tests/corpus/$k/*; do
      # AFL wants small seeds; the gzip bomb and the huge packages stay out.
      [ "$(stat -c %s "$f")" -le 65536 ] && cp "$f" "$dir/$k-$(basename "$f")"
    done
  done
  echo "$dir"
}

mkdir -p "$found"
for t in "${targets[@]}"; do
  s="$(seeds "$t")"
  if [ "$mode" = afl ]; then
    AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_AFFINITY=1 \
      afl-fuzz -V "$seconds" -i "$s" -o "$work/afl-$t" -t 5000 -m none -- dotnet "$out/Vireline.Fuzz.dll" "$t" \
      >"$work/afl-$t.log" 2>&1 || { echo "$t: afl-fuzz failed:"; tail -n 15 "$work/afl-$t.log"; continue; }
    stats="$work/afl-$t/default/fuzzer_stats"
    runs="$(sed -n 's/^execs_done *: *//p' "$stats")"
    paths="$(sed -n 's/^corpus_count *: *//p' "$stats")"
    n=0
    for c in "$work/afl-$t"/default/crashes/id*; do
      [ -e "$c" ] || continue
      n=$((n + 1)); cp "$c" "$found/$t-$(sha1sum "$c" | cut -c1-12)"
    done
    echo "$t: $runs runs in $seconds s (afl++, $paths paths), $n crashes"
  else
    dotnet "$out/Vireline.Fuzz.dll" "$t" --mutate "$seconds" "$s" "$work/crash-$t" | tail -n 1
    for c in "$work/crash-$t"/*; do [ -e "$c" ] && cp "$c" "$found/$(basename "$c")"; done
    echo "  (mutation loop)"
  fi
done
rmdir "$found" 2>/dev/null || echo "crashes copied to $found: add each to tests/corpus (a kind folder and expected.tsv)"
