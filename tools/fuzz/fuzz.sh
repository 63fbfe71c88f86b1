#!/usr/bin/env bash
# Fuzzes every reader of outside bytes: builds the targets (tools/fuzz/PencilWorks.Fuzz), instruments
# the game's assemblies with SharpFuzz, makes the seed corpora (the shipped content and the stored files
# a run writes) and the dictionaries, then runs one afl-fuzz campaign per target for the time given, as
# many at once as there are jobs, and prints per target its executions, paths, and unique crashes and
# hangs. Exits 1 when any campaign found a crash or a hang (kept under the output folder), 2 when a
# campaign could not run at all.
#
#   tools/fuzz/fuzz.sh [--time SECONDS] [--jobs N] [--out DIR] [--targets a,b,...] [--time-for target=SECONDS]...
#
# Installs what it needs when missing: afl++ (apt, as root or with sudo) and the SharpFuzz instrumenter
# (a dotnet tool, from tools/fuzz/.config/dotnet-tools.json).
set -euo pipefail
# the whole script is one block, read before it runs: a campaign lasts long enough for the file to be
# edited under it, and bash would otherwise read on from where it was in the new text
{
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"

seconds=600
jobs=""
out=""
targets="scene,recipe,prefs,consent,raster,artsize,font,svg,artlimits,input,cli"
declare -A time_for=()
while [ $# -gt 0 ]; do
    case "$1" in
        --time) seconds="$2"; shift 2 ;;
        --jobs) jobs="$2"; shift 2 ;;
        --out) out="$2"; shift 2 ;;
        --targets) targets="$2"; shift 2 ;;
        --time-for) time_for["${2%%=*}"]="${2#*=}"; shift 2 ;;
        *) echo "usage: $0 [--time SECONDS] [--jobs N] [--out DIR] [--targets a,b,...] [--time-for target=SECONDS]..." >&2; exit 2 ;;
    esac
done
IFS=, read -r -a names <<<"$targets"
[ -n "$jobs" ] || jobs=$(( $(nproc) < ${#names[@]} ? $(nproc) : ${#names[@]} ))
[ -n "$out" ] || out="${TMPDIR:-/tmp}/pencilworks-fuzz"
mkdir -p "$out"
out="$(cd "$out" && pwd)"

# ---------------------------------------------------------------- what it needs
if ! command -v afl-fuzz >/dev/null 2>&1; then
    sudo=""
    [ "$(id -u)" -eq 0 ] || sudo="sudo"
    echo "fuzz: installing afl++" >&2
    $sudo apt-get update -qq </dev/null >/dev/null
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends afl++ </dev/null >/dev/null
fi
(cd "$here" && dotnet tool restore >/dev/null)

# ---------------------------------------------------------------- the targets, instrumented
bin="$out/bin"
plain="$out/bin-plain"
rm -rf "$bin" "$plain"
# a build of its own (optimised, outside the source tree), so it neither collides with a test build nor
# is precompiled to native code, which the instrumentation could not reach
dotnet publish "$here/PencilWorks.Fuzz/PencilWorks.Fuzz.csproj" -c Debug -p:Optimize=true \
    --artifacts-path "$out/artifacts" -o "$plain" -nologo -v quiet >"$out/build.log" 2>&1 \
    || { cat "$out/build.log" >&2; echo "fuzz: the targets did not build" >&2; exit 2; }
# instrumented code runs only under the fuzzer: the plain build writes the seeds and replays findings
cp -r "$plain" "$bin"
for dll in PencilWorks.Platform.dll PencilWorks.Game.dll PencilWorks.dll YamlDotNet.dll; do
    (cd "$here" && dotnet sharpfuzz "$bin/$dll" >/dev/null) || { echo "fuzz: could not instrument $dll" >&2; exit 2; }
done

# ---------------------------------------------------------------- seeds and dictionaries
seeds="$out/seeds"
dicts="$out/dicts"
rm -rf "$seeds" "$dicts"
mkdir -p "$dicts"
export PENCILWORKS_FUZZ_CONTENT="$repo/content"
dotnet "$plain/PencilWorks.Fuzz.dll" --seeds "$seeds"
content="$repo/content"
mkdir -p "$seeds/scene" "$seeds/recipe" "$seeds/svg" "$seeds/input" "$seeds/cli"
cp "$content"/scenes/*.yaml "$seeds/scene/"
for f in "$content"/scenes/prefabs/*.yaml; do [ -e "$f" ] && cp "$f" "$seeds/scene/prefab-$(basename "$f")"; done
cp "$content"/sounds/*.yaml "$seeds/recipe/"
# the smallest pictures of each folder (afl works best from small seeds)
find "$content/art" -name '*.svg' -size -4k -printf '%s %p\n' | sort -n | head -n 40 | while read -r _ f; do
    cp "$f" "$seeds/svg/$(basename "$(dirname "$f")")-$(basename "$f")"
done
printf '0 down 0 0\n3 move 0.5 -1.25\n5 up 1 1\n' >"$seeds/input/mouse"
printf '# two fingers\n1 tdown 0 -2 3\n2 tdown 1 2 3\n4 tmove 0 -1 2.5\n6 tup 1 2 3\n7 tup 0 0 0\n' >"$seeds/input/touch"
printf '10 back\n20 pause\n30 resume\n' >"$seeds/input/keys"
printf -- '--headless\n--scene\n2\n--max-frames\n300\n--fixed-dt\n0.016\n--seed\n7\n' >"$seeds/cli/headless"
printf -- '--headless\n--autoplay\n--autoplay-menu\nplayground\n--until-scene\n5:2\n--ads\nnofill\n--ad-latency\n0.25\n--network\noffline\n' >"$seeds/cli/autoplay"
printf -- 'validate\n--content\ncontent\n' >"$seeds/cli/validate"
printf -- '--headless\n--monkey\n30\n--watch\nA,B\n--scene\nmenu\n--prefs\np.txt\n--input\ni.txt\n--trace\nt.txt\n--mix\nm.wav\n' >"$seeds/cli/many"
printf -- '--screenshot\nx.png\n--at-frame\n12\n--screenshot-tour\ntour\n' >"$seeds/cli/pictures"
printf -- '--help\n' >"$seeds/cli/help"
printf -- '--version\n' >"$seeds/cli/version"

# a dictionary entry per line, quoted as afl wants them
entries() { sort -u | grep -v '^$' | head -n 400 | sed -e 's/\\/\\\\/g' -e 's/"/\\"/g' -e 's/.*/"&"/'; }
{
    grep -ohE '^[[:space:]-]*[A-Za-z_][A-Za-z0-9_]*:' "$content"/scenes/*.yaml "$content"/scenes/prefabs/*.yaml 2>/dev/null | sed -E 's/^[[:space:]-]*//'
    grep -ohE '\b[A-Z][A-Za-z0-9]+\b' "$content"/scenes/*.yaml | sort | uniq -c | sort -rn | head -n 150 | awk '{print $2}'
    printf '%s\n' '- ' ': ' '{' '}' '[' ']' '&a' '*a' '<<: ' '!!str' '---' '...' '|' '>' "'" '"' 'true' 'false' 'null' '~' '0x10' '-1' '1e39' '.nan' '.inf'
} | entries >"$dicts/scene.dict"
{
    grep -ohE '^[[:space:]-]*[A-Za-z_][A-Za-z0-9_]*:' "$content"/sounds/*.yaml | sed -E 's/^[[:space:]-]*//'
    grep -ohE '\b[a-z][a-z0-9-]+\b' "$content"/sounds/*.yaml | sort -u
    printf '%s\n' '- ' ': ' '{' '}' '[' ']' '&a' '*a' '---' 'C4' 'A#5' 'Bb3' 'true' 'false' '0' '-1' '1e9' '.nan' '.inf' '44100'
} | entries >"$dicts/recipe.dict"
{
    grep -ohE '<[a-zA-Z]+' "$content"/art -r --include='*.svg' | sort -u
    grep -ohE ' [a-zA-Z:-]+=' "$content"/art -r --include='*.svg' | sed 's/^ //' | sort -u
    printf '%s\n' '<svg' '</svg>' '<image' 'href="data:image/png;base64,' 'xlink:href=' '<use' 'viewBox="0 0 10 10"' 'width="' 'height="' 'px' 'mm' 'em' '%' \
        '<!DOCTYPE svg [<!ENTITY a "aaaa">]>' '&a;' '<?xml version="1.0"?>' '<![CDATA[' ']]>' '<!--' '-->' 'url(' 'http://' 'file:' '@import'
} | entries >"$dicts/svg.dict"
printf '%s\n' down move up tdown tmove tup back pause resume '#' ' ' '-' '.' 'e38' 'NaN' 'Infinity' '9223372036854775807' '2147483647' | entries >"$dicts/input.dict"
{ grep -oE '"--[a-z-]+"' "$repo/src/Platform/Hosting/RunOptions.cs" | tr -d '"'; printf '%s\n' validate online offline fill nofill noopen play playground ':' ',' '-1' '0' '1e10' 'NaN' 999 1000; } | entries >"$dicts/cli.dict"
printf '%s\n' 'pencilworks-prefs 1' 'end' '=' '-2147483648' '2147483647' '+' '.damaged-' | entries >"$dicts/prefs.dict"
printf '%s\n' 'pencilworks-ad-consent 1' 'status=' 'end' Unknown Required NotRequired Obtained | entries >"$dicts/consent.dict"
printf '%s\n' 'pencilworks art sizes 2' 'pencilworks art sizes 1' ' ' '20000' '1e-45' 'NaN' | entries >"$dicts/artsize.dict"
printf '"PWR2"\n"\\x00\\x20\\x00\\x00"\n"\\xff\\xff\\xff\\x7f"\n"\\x00\\x00\\x80\\x7f"\n' >"$dicts/raster.dict"
printf '"\\xff\\xff\\xff\\x7f"\n"\\x01\\x00\\x00\\x00"\n"\\x00\\x40\\x00\\x00"\n"\\x10\\x00\\x00\\x00"\n' >"$dicts/font.dict"
printf '"\\x89PNG\\x0d\\x0a\\x1a\\x0a"\n"IHDR"\n"GIF89a"\n"BM"\n"RIFF"\n"WEBP"\n"VP8X"\n"VP8L"\n"VP8 "\n"\\xff\\xd8"\n"\\xff\\xc0"\n"\\xff\\xc4"\n"\\xff\\xff\\xff\\x7f"\n' >"$dicts/artlimits.dict"

# ---------------------------------------------------------------- the campaigns
# the machine's own crash reporting and processor settings are not ours to change: afl is told to go on
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_SKIP_CPUFREQ=1 \
    AFL_NO_AFFINITY=1 AFL_MAP_SIZE=65536 AFL_FORKSRV_INIT_TMOUT=60000
export DOTNET_CLI_TELEMETRY_OPTOUT=1
# the readers' own folders (caches, the prefs) stay inside the campaign's
export XDG_CACHE_HOME="$out/home/cache" XDG_CONFIG_HOME="$out/home/config" XDG_STATE_HOME="$out/home/state"
findings="$out/findings"
rm -rf "$findings"
mkdir -p "$findings"

timeout_ms() {
    case "$1" in scene|recipe|svg) echo 10000 ;; *) echo 5000 ;; esac
}

run_one() {
    local t="$1" secs="${time_for[$1]:-$seconds}"
    local dict=()
    [ -s "$dicts/$t.dict" ] && dict=(-x "$dicts/$t.dict")
    mkdir -p "$out/tmp/$t"
    TMPDIR="$out/tmp/$t" timeout --kill-after=30 $((secs + 300)) \
        afl-fuzz -i "$seeds/$t" -o "$findings/$t" "${dict[@]}" -t "$(timeout_ms "$t")" -m none -V "$secs" \
        -- dotnet "$bin/PencilWorks.Fuzz.dll" "$t" >"$findings/$t.log" 2>&1 || echo "fuzz: afl-fuzz for $t ended with $?" >>"$findings/$t.log"
}

echo "fuzz: ${#names[@]} campaigns, $jobs at once, ${seconds}s each (output in $out)"
running=0
for t in "${names[@]}"; do
    if [ "$running" -ge "$jobs" ]; then wait -n || true; running=$((running - 1)); fi
    run_one "$t" &
    running=$((running + 1))
done
wait

# ---------------------------------------------------------------- what they found
stat() { sed -n "s/^$1[[:space:]]*: //p" "$2" 2>/dev/null | head -n 1; }
status=0
printf '%-10s %8s %12s %8s %8s %8s\n' target seconds executions paths crashes hangs
for t in "${names[@]}"; do
    s="$findings/$t/default/fuzzer_stats"
    if [ ! -s "$s" ]; then
        printf '%-10s did not run (see %s)\n' "$t" "$findings/$t.log"
        tail -n 15 "$findings/$t.log" >&2 || true
        status=2
        continue
    fi
    run=$(( $(stat last_update "$s") - $(stat start_time "$s") ))
    execs=$(stat execs_done "$s")
    paths=$(stat corpus_count "$s"); [ -n "$paths" ] || paths=$(stat paths_total "$s")
    crashes=$(stat saved_crashes "$s"); [ -n "$crashes" ] || crashes=$(stat unique_crashes "$s")
    hangs=$(stat saved_hangs "$s"); [ -n "$hangs" ] || hangs=$(stat unique_hangs "$s")
    printf '%-10s %8s %12s %8s %8s %8s\n' "$t" "$run" "$execs" "$paths" "$crashes" "$hangs"
    if [ "${crashes:-0}" -gt 0 ] || [ "${hangs:-0}" -gt 0 ]; then
        [ "$status" -ne 0 ] || status=1
        for f in "$findings/$t"/default/crashes/id:* "$findings/$t"/default/hangs/id:*; do
            [ -e "$f" ] && echo "  $t: $f"
        done
    fi
done
if [ "$status" -eq 1 ]; then
    echo "fuzz: a reader crashed or hung; replay an input with: dotnet $plain/PencilWorks.Fuzz.dll TARGET FILE" >&2
fi
exit "$status"
}
