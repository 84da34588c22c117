#!/usr/bin/env bash
# Tests the Windows release as a player gets it, under Wine: a fresh Wine folder, the zip unpacked into a
# temporary folder, and the same runs made with the Linux build of this tree to compare against.
#
#   scripts/release-test --windows [ZIP]     default: the newest dist/tidewatch-*-win-x64.zip
#
# Prints "ok ..." or "FAIL ..." per check and last "windows: N passed, N failed"; the Windows screenshot is
# copied to artifacts/windows-screenshot.png (and the Linux one beside it) to be looked at. As root it installs
# Wine (Debian's wine64) and ImageMagick when missing.
set -uo pipefail
cd "$(dirname "$0")/../.."
. scripts/lib.sh

passed=0
failed=0
summary() {
    echo "windows: $passed passed, $failed failed"
    [ "$failed" -eq 0 ]
    exit
}

archive=${1:-$(ls -t dist/tidewatch-*-win-x64.zip 2>/dev/null | head -n 1)}
if [ -z "$archive" ] || [ ! -f "$archive" ]; then
    check "a Windows archive in dist/" 1 "none found (scripts/package win-x64 makes it)"
    summary
fi
name=$(basename "$archive" .zip)
version=${name#tidewatch-}
version=${version%-win-x64}

if ! ensure_packages wine64 imagemagick xvfb xauth 2>/dev/null || [ ! -x /usr/lib/wine/wine64 ]; then
    check "Wine is installed (Debian's wine64, with imagemagick, xvfb and xauth)" 1 "it could not be installed$(is_root || echo ': run as root, or apt-get install wine64 imagemagick xvfb xauth')"
    summary
fi
wine=/usr/lib/wine/wine64
wineserver=/usr/lib/wine/wineserver

linux=$(game_executable)
if [ ! -x "$linux" ]; then
    quiet_build src/Tidewatch -c Release || { check "the Linux build to compare with" 1 "it did not build"; summary; }
fi

tmp=$(mktemp -d "${TMPDIR:-/tmp}/tidewatch-windows-XXXXXX")
export WINEPREFIX="$tmp/prefix"
# Wine's own debug channels stay quiet; the game's messages are what the checks read.
export WINEDEBUG=-all
# The runtime maps its generated code twice, writable and executable apart (W^X); under this Wine the runtime
# then dies within a second of starting ("Fatal error. Internal CLR error. (0x80131506)" in the finalizer), as
# any .NET program does. The game itself is not at fault, and a player's Windows has no such limit.
export DOTNET_EnableWriteXorExecute=0
cleanup() {
    "$wineserver" -k >/dev/null 2>&1
    "$wineserver" -w >/dev/null 2>&1
    rm -rf "$tmp"
}
trap cleanup EXIT

# What Wine itself says on standard error, harmless here: the missing 32-bit half, a virtual screen's end, no
# window driver in a run without a display.
wine_noise() {
    grep -v -E 'wine32 is missing|multiarch|dpkg --add-architecture|apt-get install wine32|X connection to .* broken|nodrv_CreateWindow|explorer process failed|^wine: (created|configuration)|^0[0-9a-f]{3}:(fixme|err|warn):' "$@"
}

# A Windows path for one of this machine's (Wine's Z: drive is the root folder).
winpath() { printf 'Z:%s' "$(printf '%s' "$1" | tr '/' '\\')"; }

# run NAME ARGS...: runs the program, its standard output in $tmp/NAME.out, its standard error (without Wine's
# noise) in $tmp/NAME.err, its exit code in $code; then waits until Wine has finished with it, so the next run
# starts on a quiet Wine (a window run started while Wine still serves a run without a display cannot make its
# helper window).
run() {
    local n=$1
    shift
    timeout 180 "$@" >"$tmp/$n.out" 2>"$tmp/$n.raw"
    code=$?
    "$wineserver" -w >/dev/null 2>&1
    wine_noise "$tmp/$n.raw" >"$tmp/$n.err"
}
# What to show of a run that failed: its exit code and the last lines of its standard error.
said() { echo "exit $code: $(tail -n 3 "$tmp/$1.err" | tr '\n' ' ' | cut -c1-400)"; }
# A run is sound when it exits as expected and the runtime printed no fatal error (whatever the exit code).
sound() { [ "$code" -eq "$2" ] && ! grep -q 'Fatal error' "$tmp/$1.raw"; }

# A fresh Wine folder, without the add-ons Wine would offer to fetch; a crash starts no debugger window, which
# would keep the run's output open past its time limit.
WINEDLLOVERRIDES="mscoree,mshtml=" "$wine" wineboot -i >"$tmp/boot.raw" 2>&1
boot=$?
"$wineserver" -w >/dev/null 2>&1
"$wine" reg add 'HKCU\Software\Wine\WineDbg' /v ShowCrashDialog /t REG_DWORD /d 0 /f >>"$tmp/boot.raw" 2>&1
"$wineserver" -w >/dev/null 2>&1
check "a fresh Wine folder is made ($(wine_version=$("$wine" --version 2>/dev/null); echo "${wine_version:-wine}"))" \
    "$([ "$boot" -eq 0 ] && [ -d "$WINEPREFIX/drive_c/windows" ]; echo $?)" "$(wine_noise "$tmp/boot.raw" | tail -n 2 | tr '\n' ' ')"

python3 -m zipfile -e "$archive" "$tmp" 2>/dev/null
game="$tmp/$name/tidewatch.exe"
check "the zip holds tidewatch.exe, the window library, content and licences" \
    "$([ -f "$game" ] && [ -f "$tmp/$name/raylib.dll" ] && [ -f "$tmp/$name/content/fonts/DejaVuSans.ttf" ] && [ -d "$tmp/$name/licences" ]; echo $?)" "$(ls "$tmp/$name" 2>&1 | head -n 3 | tr '\n' ' ')"

run version "$wine" "$game" --version
check "--version exits 0 and prints $version" "$(sound version 0 && [ "$(tr -d '\r' <"$tmp/version.out")" = "$version" ]; echo $?)" "$(said version), printed '$(head -c 100 "$tmp/version.out")'"

# --help names the data folder of the system it runs on (the text may wrap; Windows ends its lines with \r).
run help "$wine" "$game" --help
check "--help names the Windows data folder (%APPDATA%\\Tidewatch)" \
    "$(sound help 0 && tr -d '\r' <"$tmp/help.out" | tr '\n' ' ' | tr -s ' ' | grep -qF '%APPDATA%\Tidewatch' && ! grep -q 'local/share' "$tmp/help.out"; echo $?)" \
    "$(said help): $(grep -A1 -m1 -- '--data-dir' "$tmp/help.out" | tr -d '\r' | tr '\n' ' ')"

# With no --data-dir: the game keeps its data in %APPDATA%\Tidewatch.
run headless "$wine" "$game" --headless --frames 600
status=$(tr -d '\r' <"$tmp/headless.out" | tail -n 1)
check "--headless --frames 600 exits 0 in the planning phase of level 1" \
    "$(sound headless 0 && printf '%s' "$status" | grep -q '^level=1 scene=1 wave=1 phase=planning '; echo $?)" "$(said headless), status '$status'"
appdata=$(ls -d "$WINEPREFIX"/drive_c/users/*/AppData/Roaming/Tidewatch 2>/dev/null | head -n 1)
check "the default data folder is %APPDATA%\\Tidewatch" \
    "$([ -n "$appdata" ] && [ -f "$appdata/data.sld" ]; echo $?)" "found: $(find "$WINEPREFIX/drive_c/users" -maxdepth 4 -iname '*tidewatch*' | head -n 2 | tr '\n' ' ')"

# The same seeded runs on Windows and on Linux end in the same state and save the same bytes: first an
# auto-played run through waves, then a scripted one that reads that progress back and plays on.
cat >"$tmp/script.txt" <<'EOF'
at 1 buy
at 20 buy
at 40 merge
at 120 status
at 150 buy
EOF
mkdir -p "$tmp/linux-seeded"
timeout 180 "$linux" --headless --frames 60000 --auto-play --seed 7 --data-dir "$tmp/linux-seeded" >"$tmp/linux1.out" 2>/dev/null
cp "$tmp/linux-seeded/data.sld" "$tmp/linux1.sld" 2>/dev/null
timeout 180 "$linux" --headless --frames 600 --seed 7 --script "$tmp/script.txt" --data-dir "$tmp/linux-seeded" >"$tmp/linux2.out" 2>/dev/null
run seeded "$wine" "$game" --headless --frames 60000 --auto-play --seed 7 --data-dir "$(winpath "$tmp/seeded")"
want=$(tail -n 1 "$tmp/linux1.out")
got=$(tr -d '\r' <"$tmp/seeded.out" | tail -n 1)
check "a seeded auto-played run of 60000 frames ends as the Linux build's ($want)" \
    "$(sound seeded 0 && [ -n "$want" ] && [ "$got" = "$want" ]; echo $?)" "$(said seeded), ended at '$got'"
cp "$tmp/seeded/data.sld" "$tmp/windows1.sld" 2>/dev/null
run reread "$wine" "$game" --headless --frames 600 --seed 7 --script "$(winpath "$tmp/script.txt")" --data-dir "$(winpath "$tmp/seeded")"
want=$(cat "$tmp/linux2.out")
got=$(tr -d '\r' <"$tmp/reread.out")
first=$(tail -n 1 "$tmp/linux1.out" | cut -d' ' -f1-3)
check "a second, scripted run reads the progress back ($first) and plays on as the Linux build's" \
    "$(sound reread 0 && [ -n "$want" ] && [ "$got" = "$want" ] && printf '%s' "$got" | head -n 1 | grep -q "^$first "; echo $?)" "$(said reread), printed '$(echo $got)', Linux '$(echo $want)'"
check "data.sld is byte for byte the Linux build's after both runs" \
    "$(cmp -s "$tmp/windows1.sld" "$tmp/linux1.sld" && cmp -s "$tmp/seeded/data.sld" "$tmp/linux-seeded/data.sld"; echo $?)" \
    "$(cmp "$tmp/windows1.sld" "$tmp/linux1.sld" 2>&1 | head -n 1); $(cmp "$tmp/seeded/data.sld" "$tmp/linux-seeded/data.sld" 2>&1 | head -n 1)"

# A second copy on a folder the first still plays on stops with exit code 6 and one line.
busy="$tmp/busy"
timeout 120 "$wine" "$game" --headless --frames 100000000 --data-dir "$(winpath "$busy")" >/dev/null 2>&1 &
first_pid=$!
for _ in $(seq 300); do
    [ -n "$(ls "$busy/logs" 2>/dev/null)" ] && break
    sleep 0.1
done
timeout 60 "$wine" "$game" --headless --frames 60 --data-dir "$(winpath "$busy")" >"$tmp/second.out" 2>"$tmp/second.raw"
code=$?
wine_noise "$tmp/second.raw" >"$tmp/second.err"
kill "$first_pid" 2>/dev/null
wait "$first_pid" 2>/dev/null
"$wineserver" -k >/dev/null 2>&1
"$wineserver" -w >/dev/null 2>&1
check "a second copy on a folder in use exits 6 with one line" \
    "$(sound second 6 && [ "$(grep -c . "$tmp/second.err")" -eq 1 ]; echo $?)" "$(said second)"

# The window: under a virtual screen large enough for it (at 1280x720 Wine's window frame leaves less than
# 1280x720 for the picture), one screenshot, compared with the Linux build's of the same moment.
shot="$tmp/windows.png"
run window xvfb-run -a -s "-screen 0 1920x1080x24" "$wine" "$game" --screenshot "$(winpath "$shot")" --frames 300 --data-dir "$(winpath "$tmp/window")"
xvfb-run -a -s "-screen 0 1920x1080x24" "$linux" --screenshot "$tmp/linux.png" --frames 300 --data-dir "$tmp/linux-window" >/dev/null 2>&1
size=$(identify -format '%wx%h' "$shot" 2>/dev/null)
diff=$(compare -fuzz 5% -metric AE "$shot" "$tmp/linux.png" null: 2>&1 >/dev/null)
check "a window screenshot (1280x720) matches the Linux build's within 1000 pixels at 5 % (${diff:-?} differ)" \
    "$(sound window 0 && [ "$size" = 1280x720 ] && [[ "$diff" =~ ^[0-9]+$ ]] && [ "$diff" -le 1000 ]; echo $?)" "$(said window), picture ${size:-missing}, compare: $diff"
mkdir -p artifacts
[ -f "$shot" ] && cp "$shot" artifacts/windows-screenshot.png
[ -f "$tmp/linux.png" ] && cp "$tmp/linux.png" artifacts/windows-screenshot-linux.png

# A driver whose OpenGL is older than the game needs: exit 3 and one line naming what the driver gives, instead
# of the window library's crash at window opening.
run oldgl env MESA_GL_VERSION_OVERRIDE=2.1 xvfb-run -a -s "-screen 0 1920x1080x24" "$wine" "$game" --screenshot "$(winpath "$tmp/oldgl.png")" --frames 60 --data-dir "$(winpath "$tmp/oldgl")"
check "an OpenGL below 3.3 stops the window with exit 3 and one line naming the driver's" \
    "$(sound oldgl 3 && [ "$(grep -c . "$tmp/oldgl.err")" -eq 1 ] && grep -q 'OpenGL 2\.1' "$tmp/oldgl.err"; echo $?)" "$(said oldgl)"

summary
