#!/usr/bin/env bash
# Takes the README's screenshots from the real program in a window under Xvfb: the logo, the
# consent panel, the update's download question over the launcher, and the game's main screen.
# A first run with a log finds when each stage shows; each picture is then its own run that quits
# at that moment (--seconds) and writes its last frame (--screenshot).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
dotnet build src/App/App.csproj -c Release --nologo -v q >/dev/null
app=src/App/bin/Release/net10.0/quillmarsh.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
run() { xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --dev-port 0 "$@" >/dev/null 2>&1; }

# When does each stage show, in seconds after the frames start?
run --auto-consent --seconds 15 --data-dir "$work/probe" --log "$work/probe.log"
at() {
  python3 - "$work/probe.log" "$1" "$2" <<'PY'
import sys, datetime
log, text, extra = sys.argv[1], sys.argv[2], float(sys.argv[3])
def t(line): return datetime.datetime.strptime(line[:12], "%H:%M:%S.%f")
lines = [l for l in open(log, encoding="utf-8") if len(l) > 12 and l[2] == ":"]
start = next(t(l) for l in lines if "quillmarsh running" in l)
stage = next(t(l) for l in lines if text in l)
print(f"{(stage - start).total_seconds() + extra:.2f}")
PY
}
logo=$(at "scene 'startup' (1) loading" 0.5)
consent=$(at "scene 'startup' (1) loading" 3.0)
update=$(at "Launcher: download query" 0.35)
game=$(at "Game: main screen shown" 1.5)

run --seconds "$logo" --data-dir "$work/logo" --screenshot docs/screenshot-logo.png
run --seconds "$consent" --data-dir "$work/consent" --screenshot docs/screenshot-consent.png
run --auto-consent --seconds "$update" --data-dir "$work/update" --screenshot docs/screenshot-update.png
run --auto-consent --seconds "$game" --data-dir "$work/game" --screenshot docs/screenshot-game.png
echo "docs/screenshot-{logo,consent,update,game}.png (logo ${logo}s, consent ${consent}s, update ${update}s, game ${game}s)"
