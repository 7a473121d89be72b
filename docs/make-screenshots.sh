#!/usr/bin/env bash
# Takes the README's screenshots from the real program in a window under Xvfb: the opening's logo,
# the consent cards scrolled, the download question, the main screen, the settings in English, the
# cabin with a picked piece and with a refused drop, and a script error shown over the game.
# Each picture is a run of its own that writes its last frame (--screenshot); where the pointer
# matters, xdotool plays the player once the log says the screen is up.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
dotnet build src/App/App.csproj -c Release --nologo -v q >/dev/null
app=$PWD/src/App/bin/Release/net10.0/quillmarsh.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# run NAME SHOT ACTIONS OPTIONS...: the program in a window of its own display; ACTIONS is a shell
# function run beside it (with $log and $win), after which the program is asked to quit.
run() {
  local name=$1 shot=$2 actions=$3; shift 3
  xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
    app=$1 log=$2 shot=$3 actions=$4; shift 4
    dotnet "$app" --dev-port 0 --log "$log" --screenshot "$shot" "$@" >/dev/null 2>&1 &
    pid=$!
    . "'"$work"'/actions.sh"
    "$actions"
    wait $pid' _ "$app" "$work/$name.log" "$shot" "$actions" "$@"
}
cat > "$work/actions.sh" <<'SH'
until_logged() { for _ in $(seq 1 300); do grep -q "$1" "$log" 2>/dev/null && return 0; sleep 0.1; done; echo "no '$1' in $log" >&2; return 1; }
window() { win=$(xdotool search --sync --pid "$pid" | head -1); xdotool windowfocus "$win" 2>/dev/null || true; }
at() { xdotool mousemove --window "$win" "$1" "$2"; }
click() { at "$1" "$2"; sleep 0.2; xdotool click 1; sleep 0.4; }
# drag X1 Y1 X2 Y2 [keep]: pressed at the first point, let go at the second (kept held with "keep").
drag() {
  at "$1" "$2"; sleep 0.2; xdotool mousedown 1; sleep 0.15
  for i in 1 2 3 4 5 6 7 8; do at $(( $1 + ($3 - $1) * i / 8 )) $(( $2 + ($4 - $2) * i / 8 )); sleep 0.05; done
  sleep 0.3; [ "${5:-}" = keep ] || { xdotool mouseup 1; sleep 0.5; }
}
none() { :; }
consent_cards() { until_logged "scene 'startup'"; window; sleep 2.5; click 786 564; sleep 1; drag 760 366 420 366; sleep 0.6; }
download_question() { until_logged "scene 'startup'"; window; sleep 2.5; click 786 564; sleep 1; click 786 612; until_logged "Launcher: download query"; sleep 1.2; }
settings_en() { until_logged "Game: main screen shown"; window; sleep 0.8; click 1080 416; sleep 1.2; }
cabin_pick() {
  until_logged "Home: restored"; window; sleep 0.8
  drag 1050 310 320 484            # the lamp from the catalogue to cell (1, 1)
  drag 1050 154 410 470            # the sofa beside it, on cells (2, 2)-(2, 3)
  click 320 470                    # the lamp picked: its rim shows
  sleep 0.6
}
cabin_refused() {
  until_logged "Home: restored"; window; sleep 0.8
  drag 1050 310 320 484            # a lamp on cell (1, 1)
  drag 1050 310 725 508            # another onto a crate: refused
  sleep 0.3
  drag 1050 310 320 484 keep       # and one held over the first: its cell shows taken
}
SH

# A copy of the content folder, named as it is, so the error names the source file as content/lua/...
broken=$work/content
cp -r content "$broken"
sed -i 's/^function Game.Update(dt, udt)$/function Game.Update(dt, udt)\n    if Game.frames > 30 then local ship = nil; ship.engine = "on" end/' "$broken/lua/Game/Game.lua"

run logo docs/screenshot-logo.png none --frames 56 --data-dir "$work/logo"
run consent docs/screenshot-consent.png consent_cards --seconds 9 --data-dir "$work/consent"
run update docs/screenshot-update.png download_question --seconds 14 --data-dir "$work/update"
run game docs/screenshot-game.png none --auto-consent --seconds 9 --data-dir "$work/game"
run settings docs/screenshot-settings.png settings_en --auto-consent --seconds 9 --data-dir "$work/game" --store-setting Language:int=2
run cabin docs/screenshot-cabin.png cabin_pick --auto-consent --seconds 20 --data-dir "$work/cabin" --store-setting Quillmarsh.Home.Open=1
run refused docs/screenshot-cabin-refused.png cabin_refused --auto-consent --seconds 20 --data-dir "$work/refused" --store-setting Quillmarsh.Home.Open=1
QUILLMARSH_CONTENT=$broken QUILLMARSH_BUILD=$work/broken-build run error docs/screenshot-error.png none --auto-consent --seconds 10 --data-dir "$work/error"
echo "docs/screenshot-{logo,consent,update,game,settings,cabin,cabin-refused,error}.png"
