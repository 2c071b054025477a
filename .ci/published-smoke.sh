#!/usr/bin/env bash
# The published game: `dotnet publish -r linux-x64` gives a folder that carries its runtime, only Linux's native
# libraries and its assets, and that plays from any working directory (here from /) under Xvfb with every
# resource found and the shipped font. Without its assets it stops with status 1 and names the folder it looked in.
# It carries the online service's assembly but not its program, and two such games play the duel the first hosts.
# The Windows folder's program is a windowed one.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
source .ci/game-checks.sh
ensure_xvfb

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
pub="$work/portemina-linux-x64"
dotnet publish src/Portemina.Desktop -c Release -r linux-x64 -o "$pub" -nologo -v quiet

fail() { echo "published-smoke: $*" >&2; exit 1; }
[ -x "$pub/Portemina.Desktop" ] || fail "no program Portemina.Desktop in $pub"
[ -f "$pub/libcoreclr.so" ] || fail "the folder does not carry its own .NET runtime"
[ -f "$pub/libraylib.so" ] || fail "the folder has no libraylib.so"
[ ! -e "$pub/runtimes" ] || fail "the folder carries native libraries of other platforms: $(ls "$pub/runtimes" | tr '\n' ' ')"
others="$(cd "$pub" && ls | grep -E '\.(dylib)$|^(raylib|e_sqlite3)\.dll$' || true)"
[ -z "$others" ] || fail "the folder carries native libraries of other platforms: $others"
[ -f "$pub/assets/Fonts/NotoSansCJKjp-Regular-Subset.otf" ] || fail "the assets are not beside the program"
# the online service runs inside the game from its assembly: no second program, no settings file of its own
strays="$(cd "$pub" && ls -d Portemina.Server Portemina.Server.exe Portemina.Server.dll Portemina.Server.deps.json Portemina.Server.runtimeconfig.json appsettings*.json 2>/dev/null || true)"
[ -z "$strays" ] || fail "the folder carries the online service's program files: $strays"
[ -f "$pub/Portemina.Server.Core.dll" ] || fail "the folder lacks the online service the game hosts"
# only the standalone server shares its stores: the game carries no PostgreSQL or Redis driver
drivers="$(cd "$pub" && ls -d Npgsql.dll StackExchange.Redis.dll Microsoft.AspNetCore.SignalR.StackExchangeRedis.dll Portemina.Server.ScaleOut.dll 2>/dev/null || true)"
[ -z "$drivers" ] || fail "the folder carries what only the standalone server uses: $drivers"

export LIBGL_ALWAYS_SOFTWARE=1
status=0
(cd / && xvfb-run -a -s "-screen 0 1280x1024x24" "$pub/Portemina.Desktop" \
  --data-dir "$work/data" --frames 120 --screenshot "$work/shot.png" 2> "$work/stderr.log") || status=$?
[ "$status" -eq 0 ] || { tail -n 40 "$work/stderr.log" >&2; fail "the published game exited with $status"; }
[ -s "$work/shot.png" ] || fail "no picture was written"
check_game_log "$work/data/portemina.log" "$pub/assets" || fail "run from / it did not find what it ships"
bash .ci/published-duel.sh "$pub" "$work"

size="$(du -sh "$pub" | cut -f1)" assets_size="$(du -sh "$pub/assets" | cut -f1)" # before the assets are taken away below
mv "$pub/assets" "$work/assets-away"
status=0
(cd / && "$pub/Portemina.Desktop" --headless --frames 5 --data-dir "$work/data2" 2> "$work/missing.log") || status=$?
[ "$status" -eq 1 ] || fail "without its assets the game exited with $status, not 1"
grep -q "$pub/assets" "$work/missing.log" || fail "without its assets the game did not name the folder it looked in: $(cat "$work/missing.log")"

# the Windows folder: a windowed program (no console window opens with the game), and one program only
win="$work/portemina-win-x64"
dotnet publish src/Portemina.Desktop -c Release -r win-x64 -o "$win" -nologo -v quiet
subsystem="$(python3 -c 'import struct,sys; b=open(sys.argv[1],"rb").read(); pe=struct.unpack_from("<I",b,0x3c)[0]; print(struct.unpack_from("<H",b,pe+24+68)[0])' "$win/Portemina.Desktop.exe")"
[ "$subsystem" = 2 ] || fail "Portemina.Desktop.exe is not a windowed program (PE subsystem $subsystem, 2 is windowed, 3 a console one)"
strays="$(cd "$win" && ls -d Portemina.Server.exe appsettings*.json 2>/dev/null || true)"
[ -z "$strays" ] || fail "the Windows folder carries the online service's program files: $strays"

echo "published-smoke: ok ($size self-contained for linux-x64, $assets_size of it the assets; $(du -sh "$win" | cut -f1) for win-x64; ran from /, $(grep -c . "$work/data/portemina.log") log lines, none missing)"
