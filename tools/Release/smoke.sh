#!/usr/bin/env bash
# Smoke tests of the players' downloads, as .ci/run runs them after ./test: makes the archives,
# then plays the Linux one with no .NET on the machine, the Windows one under wine, and checks the
# Mac bundles as far as can be seen without a Mac. Needs xvfb-run, ImageMagick, unzip and wine64
# (.ci/run installs them). Ends with one line "smoke: N passed, N failed".
set -uo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
version="$(tr -d '[:space:]' < "$root/VERSION")"
tmp="$(mktemp -d /tmp/marshfowl-smoke-XXXXXX)"
dist="$tmp/dist"
passed=0
failed=0
trap 'rm -rf "$tmp"' EXIT

pass() { passed=$((passed + 1)); echo "  ok    $1"; }
fail() { failed=$((failed + 1)); echo "  FAIL  $1"; [ -z "${2:-}" ] || sed 's/^/        /' "$2" | tail -n 30; }
check() { local what="$1"; shift; if "$@"; then pass "$what"; else fail "$what"; fi; }

# A screenshot with at least this many colours shows a drawn scene, not a blank or a flat fill.
drawn() { [ -f "$1" ] && [ "$(identify -format '%k' "$1" 2>/dev/null || echo 0)" -ge 500 ]; }

# ---- ./play publishes only when a source changed (in a clone of its own, not to touch this tree) ----
echo "smoke: ./play's build stamp"
git clone -q "$root" "$tmp/clone" 2>"$tmp/clone.out"
case "$(uname -m)" in aarch64|arm64) play_rid=linux-arm64 ;; *) play_rid=linux-x64 ;; esac
built="$tmp/clone/src/Desktop/bin/Release/net10.0/$play_rid/publish/Marshfowl.dll"
dll_time() { stat -c %Y.%s "$built" 2>/dev/null; }
# Started from outside the repository, as a path typed anywhere.
(cd "$tmp" && "$tmp/clone/play" --version) > "$tmp/play1.out" 2>&1
first=$(dll_time)
sleep 1
(cd "$tmp" && "$tmp/clone/play" --version) > "$tmp/play2.out" 2>&1
check "./play builds and starts the game" grep -q "^Marshfowl $version$" "$tmp/play1.out"
check "a second ./play with nothing changed starts the same build" test -n "$first" -a "$(dll_time)" = "$first"
echo "// changed" >> "$tmp/clone/src/Desktop/Rl.cs"
(cd "$tmp" && "$tmp/clone/play" --version) > "$tmp/play3.out" 2>&1
check "after a change to a source ./play builds again" test -n "$first" -a "$(dll_time)" != "$first"
rm -rf "$tmp/clone"

echo "smoke: making the archives"
if ! "$root/release" --out "$dist" > "$tmp/release.out" 2>&1; then
  fail "./release makes the archives" "$tmp/release.out"
  echo "smoke: $passed passed, $failed failed"
  exit 1
fi
sed 's/^/  /' "$tmp/release.out"
pass "./release makes the archives, each within 30 MB"

# ---- Linux: unpacked into a temporary folder, run where no .NET can be found ----
echo "smoke: linux-x64 with no .NET reachable"
tar -C "$tmp" -xzf "$dist/Marshfowl-$version-linux-x64.tar.gz"
game="$tmp/Marshfowl-$version-linux-x64"
dotnet_dir="$(dirname "$(readlink -f "$(command -v dotnet)")")"
userns=()
[ "$(id -u)" = 0 ] || userns=(--user --map-root-user)
# In a private mount namespace the SDK's folder is covered by an empty one, and the environment is
# emptied: no dotnet on PATH, no DOTNET_ROOT, nothing of the machine's .NET to fall back on.
no_dotnet() {
  unshare "${userns[@]}" --mount --fork -- /bin/bash -c '
    mount --make-rprivate / && mount -t tmpfs none "$1" || exit 97
    cd "$2" || exit 97
    home="$3/home"
    shift 3
    exec env -i PATH=/usr/bin:/bin HOME="$home" LANG=C.UTF-8 "$@"' \
    bash "$dotnet_dir" "$game" "$tmp" "$@" 2>&1
}
mkdir -p "$tmp/home"
# shellcheck disable=SC2016
no_dotnet sh -c '! command -v dotnet && [ ! -e "'"$dotnet_dir"'/dotnet" ]' > "$tmp/hidden.out"
check ".NET is out of reach for the runs below" [ $? -eq 0 ]

data="$tmp/linux-data"
no_dotnet ./marshfowl --headless --scene Marshfowl --seconds 30 --quiet --data-dir "$data" --log "$tmp/linux.log" > "$tmp/linux.out"
code=$?
save="$data/persistent/SaveData/Marshfowl.json"
if [ $code -eq 0 ] && [ -f "$save" ] && ! grep -q '^\[Error\]' "$tmp/linux.log"; then pass "30 s of the hunt, headless, saved without an error"; else fail "30 s of the hunt, headless (exit $code)" "$tmp/linux.out"; fi
check "the log's first line names version $version" grep -q "^\[Info\] Marshfowl $version (linux-x64" <(head -n 1 "$tmp/linux.log")
keys_ok() { grep -Eq '^\{"isFirstTime":false,"money":-?[0-9]+,"onlineTime":[0-9]+,"upgradeValueSaveDatas":\[\{"valueName":"[a-zA-Z]+","currentLevel":[0-9]+\}.*\],"unlockValueSaveDatas":\[.*\],"boxDucks":\[.*\]\}$' "$1"; }
check "the save record holds every field, in order" keys_ok "$save"

# The bot buys upgrades; the next start must read its levels and money back (the record is read by reflection).
no_dotnet ./marshfowl --headless --autoplay --seconds 300 --quiet --data-dir "$data" --report "$tmp/report" > "$tmp/bot.out"
code=$?
if [ $code -eq 0 ] && [ "$(wc -l < "$tmp/report/purchases.csv")" -gt 1 ]; then pass "the bot plays 5 minutes and buys"; else fail "the bot plays 5 minutes and buys (exit $code)" "$tmp/bot.out"; fi
check "the players' build draws no charts and says so" grep -q "draws no charts" "$tmp/bot.out"
levels() { grep -o '"currentLevel":[0-9]*' "$1" | cut -d: -f2 | awk '{ s += $1 } END { print s + 0 }'; }
money() { grep -o '"money":-\?[0-9]*' "$1" | head -n 1 | cut -d: -f2; }
before_levels=$(levels "$save"); before_money=$(money "$save")
no_dotnet ./marshfowl --headless --scene Marshfowl --seconds 3 --quiet --data-dir "$data" > "$tmp/again.out"
after_levels=$(levels "$save"); after_money=$(money "$save")
if [ "$before_levels" -gt 0 ] && [ "$after_levels" = "$before_levels" ] && [ "$after_money" = "$before_money" ]; then
  pass "the next start loads the bot's $before_levels levels and $before_money money"
else
  fail "the next start loads the save (levels $before_levels -> $after_levels, money $before_money -> $after_money)" "$tmp/again.out"
fi

no_dotnet xvfb-run -a -s "-screen 0 1280x720x24" ./marshfowl --scene Marshfowl --windowed 1280x720 --frames 240 \
  --screenshot "$tmp/linux-hunt.png" --data-dir "$tmp/linux-window" > "$tmp/linux-shot.out"
if drawn "$tmp/linux-hunt.png"; then pass "the window draws the hunt ($(identify -format '%k' "$tmp/linux-hunt.png") colours)"; else fail "the window draws the hunt" "$tmp/linux-shot.out"; fi

# The menu entry, installed for a user of its own.
no_dotnet ./install-desktop-entry.sh > "$tmp/entry.out"
entry="$tmp/home/.local/share/applications/marshfowl.desktop"
exec_line="$(sed -n 's/^Exec=//p' "$entry" 2>/dev/null)"
check "the desktop entry starts the unpacked launcher" [ "$exec_line" = "\"$game/marshfowl\"" ]
check "the entry's icon is installed" [ -f "$tmp/home/.local/share/icons/hicolor/256x256/apps/marshfowl.png" ]
if command -v desktop-file-validate >/dev/null; then check "the desktop entry is valid" desktop-file-validate "$entry"; fi
# shellcheck disable=SC2086
check "the entry's command runs the game" grep -q "^Marshfowl $version$" <(no_dotnet sh -c "$(echo "$exec_line" | tr -d '"') --version")
no_dotnet ./install-desktop-entry.sh --remove > /dev/null
check "the entry can be removed again" [ ! -e "$entry" ]

# ---- Windows: the zip under wine, saves where Windows keeps them ----
echo "smoke: win-x64 under wine"
wine=$(command -v wine64 || { [ -x /usr/lib/wine/wine64 ] && echo /usr/lib/wine/wine64; } || true)
if [ -n "$wine" ]; then
  unzip -q "$dist/Marshfowl-$version-win-x64.zip" -d "$tmp"
  win="$tmp/Marshfowl-$version-win-x64"
  export WINEPREFIX="$tmp/wine" WINEDEBUG=-all
  # The prefix is made first, without wine's own .NET Framework and browser (it would ask to
  # download them); the game itself needs wine's mscoree, which loads .NET's assemblies.
  WINEDLLOVERRIDES="mscoree=;mshtml=" timeout 300 "$wine" wineboot --init > "$tmp/wineboot.out" 2>&1
  # wineboot returns before the prefix is settled; a program started meanwhile may not find its files.
  timeout 300 "$(dirname "$wine")/wineserver" -w
  # A crash ends the run instead of waiting in wine's debugger.
  (cd "$win" && WINEDLLOVERRIDES="winedbg.exe=d;winemenubuilder.exe=d" timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" "$wine" ./Marshfowl.exe --scene Marshfowl --windowed 1280x720 \
    --frames 300 --screenshot hunt.png --log run.log > "$tmp/wine.out" 2>&1)
  if drawn "$win/hunt.png"; then pass "the Windows build draws the hunt under wine ($(identify -format '%k' "$win/hunt.png") colours)"; else fail "the Windows build draws the hunt under wine" "$tmp/wine.out"; fi
  check "its log's first line names version $version" grep -q "^\[Info\] Marshfowl $version (win-x64" <(head -n 1 "$win/run.log" | tr -d '\r')
  winsave=$(ls "$WINEPREFIX"/drive_c/users/*/AppData/Roaming/Vozoduzede/Marshfowl/SaveData/Marshfowl.json 2>/dev/null | head -n 1)
  check "its save is in %APPDATA%\\Vozoduzede\\Marshfowl\\SaveData" [ -n "$winsave" ]
  [ -z "$winsave" ] || check "that save holds every field" keys_ok "$winsave"
  check "its settings are in %APPDATA%\\Vozoduzede\\Marshfowl" test -n "$(ls "$WINEPREFIX"/drive_c/users/*/AppData/Roaming/Vozoduzede/Marshfowl/marshfowl.ini 2>/dev/null)"
  unset WINEPREFIX WINEDEBUG
else
  fail "wine64 is installed (.ci/run installs it)"
fi

# ---- macOS: checked, not run (there is no Mac here) ----
echo "smoke: macOS bundles (their layout and Info.plist only: a Mac program cannot run here)"
for rid in osx-arm64 osx-x64; do
  dotnet "$root/artifacts/release/tool/Marshfowl.Release.dll" check-app "$dist/Marshfowl-$version-$rid.zip" "$version" "$rid" > "$tmp/$rid.out" 2>&1
  if [ $? -eq 0 ]; then pass "the $rid bundle's layout, plist, executable bit and processor"; else fail "the $rid bundle" "$tmp/$rid.out"; fi
done

echo "smoke: $passed passed, $failed failed"
[ "$failed" -eq 0 ]
