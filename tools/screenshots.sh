#!/usr/bin/env bash
# Remakes the screenshots in docs/screenshots/ (1280x720) from the real window under Xvfb.
#
#   bash tools/screenshots.sh
#
# Needs only the .NET SDK and xvfb-run. The moments of play are not written down as frame
# numbers: each one is looked up in the event trace of a headless run with the same seed, data
# and options, because the world pieces change and with them every frame of a run. The window
# run of each shot writes its own trace too, and the script stops if the moment it was aiming at
# is not in it at the same frame (the run would not be the same one).
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."

OUT=docs/screenshots
SEED=1
# Play runs at 60 frames a second.
FPS=60
# Frames a headless run gets to reach the moments it is searched for: more than the eight laps
# of the world, so the background that comes back at the next lap 1 is in it.
LONG_RUN=60000

WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT

echo "Building the game (Release)..."
dotnet build -c Release src/Kivrane -nologo -v quiet >"$WORK/build.log" 2>&1 || { cat "$WORK/build.log"; exit 1; }
GAME=(dotnet src/Kivrane/bin/Release/net10.0/Kivrane.dll)
# Offline: no score server is asked, so nothing of a run depends on the network.
COMMON=(--seed "$SEED" --set offline=true --scene Game_Play_Scene)

mkdir -p "$OUT"

# headless TRACE DATA_DIR FRAMES ARGS...: a run without a window that writes its event trace.
headless() {
    local trace=$1 data=$2 frames=$3
    shift 3
    "${GAME[@]}" --headless "${COMMON[@]}" --data-dir "$data" --frames "$frames" --trace "$trace" "$@" \
        >"$trace.out" 2>&1 || { cat "$trace.out"; echo "The headless run for $trace failed." >&2; exit 1; }
}

# event TRACE AFTER PATTERN...: the first line of the trace after frame AFTER that contains
# every PATTERN (fixed strings).
event() {
    local trace=$1 after=$2
    shift 2
    local line
    line=$(awk -v after="$after" -v pats="$(printf '%s\037' "$@")" '
        BEGIN { n = split(pats, p, "\037") - 1 }
        {
            f = $0; sub(/^\{"frame":/, "", f); sub(/,.*/, "", f)
            if (f + 0 <= after) next
            for (i = 1; i <= n; i++) if (index($0, p[i]) == 0) next
            print; exit
        }' "$trace")
    if [[ -z $line ]]; then
        echo "No event with $* after frame $after in $trace." >&2
        return 1
    fi
    printf '%s\n' "$line"
}

# frame_of LINE: the frame number of a trace line.
frame_of() {
    if [[ $1 =~ ^\{\"frame\":([0-9]+), ]]; then
        printf '%s\n' "${BASH_REMATCH[1]}"
    else
        echo "Not a trace line: '$1'." >&2
        return 1
    fi
}

# shot NAME FRAME DATA_DIR EXPECT ARGS...: the window shows trace frame FRAME and saves it as
# NAME.png. EXPECT is a line of the headless trace that the window run must repeat word for word
# ("" for none).
shot() {
    local name=$1 frame=$2 data=$3 expect=$4
    shift 4
    # The last frame a run of N frames shows is frame N-1 of the trace (the first is frame 0).
    local frames=$((frame + 1))
    # Every frame but the last half second runs back to back; the rest is drawn at its own pace.
    local ff=$((frames - FPS / 2))
    ((ff < 0)) && ff=0
    local trace="$WORK/$name.window.jsonl"
    echo "  $name.png: frame $frame"
    xvfb-run -a -s "-screen 0 1280x720x24" \
        "${GAME[@]}" "${COMMON[@]}" --data-dir "$data" --frames "$frames" --set "fast_forward=$ff" \
        --trace "$trace" --screenshot "$OUT/$name.png" "$@" >"$trace.out" 2>&1 \
        || { cat "$trace.out"; echo "The window run for $name.png failed." >&2; exit 1; }
    if [[ ! -s $OUT/$name.png ]]; then
        cat "$trace.out"
        echo "No screenshot was written for $name.png." >&2
        exit 1
    fi
    if [[ -n $expect ]] && ! grep -qxF -- "$expect" "$trace"; then
        echo "The window run for $name.png did not repeat the headless run: '$expect' is missing." >&2
        exit 1
    fi
}

# fresh NAME: a new, empty data folder.
fresh() {
    local dir="$WORK/data-$1"
    rm -rf "$dir"
    mkdir -p "$dir"
    printf '%s\n' "$dir"
}

# ---------------------------------------------------------------------------------------------
echo "Waiting for the first tap..."
# Half a second in: the scene has settled and nobody has tapped.
shot waiting $((FPS / 2)) "$(fresh waiting)" ""
# The same after a pad button that is no move's: the key legend shows the pad's buttons.
printf '10 key PadX\n' >"$WORK/pad.txt"
shot waiting-pad $((FPS / 2)) "$(fresh waiting-pad)" "" --input "$WORK/pad.txt"
# A second after the first tap: the first hint, with the keys of its move beside it.
printf '30 tap\n' >"$WORK/hint.txt"
shot hint $((30 + FPS)) "$(fresh hint)" "" --input "$WORK/hint.txt"

# ---------------------------------------------------------------------------------------------
echo "Autoplay: backgrounds, jump, duck, coin..."
AUTO="$WORK/auto.jsonl"
headless "$AUTO" "$(fresh auto-trace)" "$LONG_RUN" --autoplay

# Background 1 is the one a run starts in; the shot is where it comes back at the next lap 1,
# like the others a change of background (the scene has no sprite event for the first one).
for n in 2 3 4 1; do
    line=$(event "$AUTO" 0 '"event":"sprite"' '"name":"BackgroundSprite"' "\"resource\":\"backgrounds/background-$n\"")
    change=$(frame_of "$line")
    # The white flash covers the change; two seconds after it, and at least one after the flash
    # is gone, the new background is seen plainly.
    flash_off=$(frame_of "$(event "$AUTO" "$change" '"name":"ChangeBgAnim"' '"value":false')")
    at=$((change + 2 * FPS))
    ((at < flash_off + FPS)) && at=$((flash_off + FPS))
    shot "background-$n" "$at" "$(fresh "background-$n")" "$line" --autoplay
done

# The help panel of a first run covers the lower middle of the screen for its first seconds;
# the moves are shot after it has gone.
help_on=$(frame_of "$(event "$AUTO" 0 '"name":"Help"' '"value":true')")
help_off=$(frame_of "$(event "$AUTO" "$help_on" '"name":"Help"' '"value":false')")

# The first long jump (the highest of them) after the help; short and flying ones have the
# character lower, so they are the fallback of a world without one.
line=$(event "$AUTO" "$help_off" '"event":"anim"' '"name":"Player"' '"param":"LongJump"' '"value":true' 2>/dev/null \
    || event "$AUTO" "$help_off" '"event":"anim"' '"name":"Player"' 'Jump"' '"value":true')
shot jump $(($(frame_of "$line") + 20)) "$(fresh jump)" "$line" --autoplay

line=$(event "$AUTO" "$help_off" '"event":"anim"' '"name":"Player"' 'Down"' '"value":true')
shot duck $(($(frame_of "$line") + 15)) "$(fresh duck)" "$line" --autoplay

# One coin in the air can pass for a coin of the world; a row picked up quickly flies as a trail
# from the character to the counter. The shot is 8 frames after the last coin of the first such
# row (four or more coins, each within 6 frames of the one before), or after the first coin.
line=$(awk -v after="$help_off" '
    index($0, "\"event\":\"instantiate\"") && index($0, "\"resource\":\"prefebs/CoinPrefeb\"") {
        f = $0; sub(/^\{"frame":/, "", f); sub(/,.*/, "", f); f += 0
        if (f <= after) next
        if (n > 0 && f - last > 6) { if (n >= 4) { print row; found = 1; exit } n = 0 }
        n++; last = f; row = $0
    }
    END { if (!found && n >= 4) print row }' "$AUTO")
[[ -n $line ]] || line=$(event "$AUTO" "$help_off" '"event":"instantiate"' '"resource":"prefebs/CoinPrefeb"')
shot coin-flight $(($(frame_of "$line") + 8)) "$(fresh coin-flight)" "$line" --autoplay

# A taken coin bursts into sparkles; five frames on they are spread round it and still bright.
line=$(event "$AUTO" "$help_off" '"event":"instantiate"' '"resource":"prefebs/CoinPrefeb"')
shot coin-burst $(($(frame_of "$line") + 5)) "$(fresh coin-burst)" "$line" --autoplay

# ---------------------------------------------------------------------------------------------
echo "New best..."
# A first run stores a best of a few coins; the second run with the same folder passes it and
# shows the banner. Each run of the second kind starts from its own copy of the stored folder,
# so the trace run and the window run begin alike.
BEST_SEED_DIR=$(fresh best-stored)
headless "$WORK/best-first.jsonl" "$BEST_SEED_DIR" 400 --autoplay
stored=$(grep -F '"key":"BestScores"' "$WORK/best-first.jsonl" | tail -n 1 | sed 's/.*"value":\([0-9]*\).*/\1/')
if ((${stored:-0} < 2)); then
    echo "The first run stored a best of ${stored:-nothing}; the banner needs 2 or more." >&2
    exit 1
fi
cp -r "$BEST_SEED_DIR" "$WORK/data-best-trace"
headless "$WORK/best.jsonl" "$WORK/data-best-trace" 3000 --autoplay
line=$(event "$WORK/best.jsonl" 0 '"name":"BestScoreNotification"' '"value":true')
cp -r "$BEST_SEED_DIR" "$WORK/data-best-window"
# The banner slides in; a second later it is in place.
shot new-best $(($(frame_of "$line") + FPS)) "$WORK/data-best-window" "$line" --autoplay

# ---------------------------------------------------------------------------------------------
echo "Pause, resume countdown, game over..."
# Pause: start with a tap, Escape once the run is under way; the popup has a second to open.
printf '30 tap\n100 back\n' >"$WORK/pause.txt"
headless "$WORK/pause.jsonl" "$(fresh pause-trace)" 300 --input "$WORK/pause.txt"
line=$(event "$WORK/pause.jsonl" 0 '"name":"GameCanvas"' '"value":true')
shot pause $(($(frame_of "$line") + FPS)) "$(fresh pause)" "$line" --input "$WORK/pause.txt"

# Resume: the countdown after the resume button runs 4.12 s; 90 frames in it is well under way.
printf '30 tap\n100 back\n160 click ResumeButton\n' >"$WORK/resume.txt"
headless "$WORK/resume.jsonl" "$(fresh resume-trace)" 600 --input "$WORK/resume.txt"
line=$(event "$WORK/resume.jsonl" 0 '"name":"ResumePlay"' '"value":true')
shot resume-countdown $(($(frame_of "$line") + 90)) "$(fresh resume-countdown)" "$line" --input "$WORK/resume.txt"

# Game over: a tap starts the run and nothing more is done, so the first obstacle ends it; the
# popup comes some seconds after the contact and has a second to open.
printf '30 tap\n' >"$WORK/over.txt"
headless "$WORK/over.jsonl" "$(fresh over-trace)" 3000 --input "$WORK/over.txt"
line=$(event "$WORK/over.jsonl" 0 '"name":"GameCanvas"' '"value":true')
shot game-over $(($(frame_of "$line") + FPS)) "$(fresh game-over)" "$line" --input "$WORK/over.txt"
# The fatal contact (the character stops running): three frames on, the world is still shaken
# a few pixels off its place while the counters stay put.
line=$(event "$WORK/over.jsonl" 30 '"event":"anim"' '"name":"Player"' '"param":"Run"' '"value":false')
shot shake $(($(frame_of "$line") + 3)) "$(fresh shake)" "$line" --input "$WORK/over.txt"

# ---------------------------------------------------------------------------------------------
echo "Desktop overlays..."
# tools/OverlayShots opens each one over the running game without playing up to it (a tap
# starts the run first) and the window takes the picture a moment later.
dotnet build -c Release tools/OverlayShots -nologo -v quiet >"$WORK/build-overlays.log" 2>&1 || { cat "$WORK/build-overlays.log"; exit 1; }
printf '5 tap\n' >"$WORK/start.txt"
overlay() {
    local kind=$1 name=$2 frames=$3
    shift 3
    xvfb-run -a -s "-screen 0 1280x720x24" \
        dotnet tools/OverlayShots/bin/Release/net10.0/OverlayShots.dll "$kind" --frames "$frames" \
        --data-dir "$(fresh "overlay-$name")" --set offline=true --seed 1 --input "$WORK/start.txt" \
        --screenshot "$OUT/$name.png" "$@" >"$WORK/overlay-$name.log" 2>&1 \
        || { cat "$WORK/overlay-$name.log"; exit 1; }
    echo "  $name.png"
}
overlay dialog native-dialog 60
overlay dialog-two native-dialog-two 60
overlay webview web-view 60
overlay toast toast 40
overlay wait wait 60
overlay countries country-list 60 --set overlay_filter=nor
overlay settings settings 60
overlay controls controls 60
overlay picker image-picker 60
overlay language language-dialog 60
overlay game-over-dialog game-over-dialog 150
overlay pause-dialog pause-dialog 150
overlay loading-progress loading-progress 90
overlay loading-scene loading-scene 90
overlay loading-screen loading-screen 90
# The leaderboard talks to a score server of its own, seeded with ten players, so it is not offline.
xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet tools/OverlayShots/bin/Release/net10.0/OverlayShots.dll leaderboard --frames 150 \
    --data-dir "$(fresh overlay-leaderboard)" --seed 1 --input "$WORK/start.txt" \
    --screenshot "$OUT/leaderboard.png" >"$WORK/overlay-leaderboard.log" 2>&1 \
    || { cat "$WORK/overlay-leaderboard.log"; exit 1; }
echo "  leaderboard.png"

# ---------------------------------------------------------------------------------------------
echo "Score submission..."
# The player of the game-over shot submits from its popup: a name is typed, a country picked
# from the list, then the submit button pressed. The game talks to a score server that
# tools/OverlayShots runs beside it: a real one with a fresh board, or, for the wait, one that
# never answers.
SHOTS=(dotnet tools/OverlayShots/bin/Release/net10.0/OverlayShots.dll)
popup=$(frame_of "$(event "$WORK/over.jsonl" 0 '"name":"GameCanvas"' '"value":true')")
submit_at=$((popup + 190))
{
    echo "30 tap"
    echo "$((popup + 60)) click SubmitButton"
    echo "$((popup + 70)) click PlayerNameFieldIf"
    echo "$((popup + 75)) type Mila Novák"
    echo "$((popup + 90)) click country_select"
    echo "$((popup + 100)) type nor"
    echo "$((popup + 135)) type way"
    echo "$((popup + 145)) click CountryRow_1"
    echo "$submit_at click submit_score"
} >"$WORK/submit.txt"
SUBMIT="$WORK/submit.jsonl"
# The run's own scene without adverts, as the game-over run above was, so its popup comes on the same frame.
SUBMIT_COMMON=(--scene Game_Play_Scene --set ads=off)
"${SHOTS[@]}" score-server --headless --seed "$SEED" "${SUBMIT_COMMON[@]}" --data-dir "$(fresh submit-trace)" --frames $((submit_at + 10)) \
    --trace "$SUBMIT" --input "$WORK/submit.txt" >"$SUBMIT.out" 2>&1 || { cat "$SUBMIT.out"; exit 1; }
listed=$(event "$SUBMIT" 0 '"event":"dialog"' '"kind":"country-list"')
filled=$(event "$SUBMIT" 0 '"event":"text"' '"name":"ContryNameIf"' '"value":"Norway"')
waiting=$(event "$SUBMIT" 0 '"event":"dialog"' '"kind":"wait"')

# submit_shot NAME SERVER FRAME FAST_FORWARD EXPECT: as shot, through OverlayShots and its score server.
submit_shot() {
    local name=$1 server=$2 frame=$3 ff=$4 expect=$5
    local trace="$WORK/$name.window.jsonl"
    echo "  $name.png: frame $frame"
    xvfb-run -a -s "-screen 0 1280x720x24" \
        "${SHOTS[@]}" "$server" --seed "$SEED" "${SUBMIT_COMMON[@]}" --data-dir "$(fresh "$name")" --frames $((frame + 1)) --set "fast_forward=$ff" \
        --trace "$trace" --input "$WORK/submit.txt" --screenshot "$OUT/$name.png" >"$trace.out" 2>&1 \
        || { cat "$trace.out"; echo "The window run for $name.png failed." >&2; exit 1; }
    if ! grep -qxF -- "$expect" "$trace"; then
        echo "The window run for $name.png did not repeat the headless run: '$expect' is missing." >&2
        exit 1
    fi
}
submit_shot submit-dialog score-server $(($(frame_of "$filled") + 20)) $(($(frame_of "$filled") - 10)) "$filled"
submit_shot submit-countries score-server $(($(frame_of "$listed") + 40)) $(($(frame_of "$listed") + 10)) "$listed"
submit_shot submit-wait stalled-server $(($(frame_of "$waiting") + 30)) "$(frame_of "$waiting")" "$waiting"
# The rank comes over the network, not on a frame of the game's: the two seconds after the
# press are drawn at their own pace, so the answer is in well before the picture is taken.
submit_shot submit-rank score-server $((submit_at + 120)) $((submit_at - 5)) "$waiting"
if ! grep -qF '"kind":"one-button","title":"Note"' "$WORK/submit-rank.window.jsonl"; then
    echo "No rank message came for submit-rank.png." >&2
    exit 1
fi

# ---------------------------------------------------------------------------------------------
echo "The menu..."
# The menu's moments are its own input, not the run's: its frames are the same in every run.
menu_script() {
    printf '%s\n' "$@" >"$WORK/menu-input.txt"
    printf '%s\n' "$WORK/menu-input.txt"
}
# The start-up scene is the game's own first scene, so this run names none (COMMON does). Frame 28
# is just before the menu comes, with the spinner one step round.
echo "  start-up.png: frame 28"
xvfb-run -a -s "-screen 0 1280x720x24" \
    "${GAME[@]}" --seed "$SEED" --set offline=true --data-dir "$(fresh start-up)" --frames 29 \
    --trace "$WORK/start-up.window.jsonl" --screenshot "$OUT/start-up.png" >"$WORK/start-up.out" 2>&1 \
    || { cat "$WORK/start-up.out"; echo "The window run for start-up.png failed." >&2; exit 1; }
grep -q '"name":"Start_Scene"' "$WORK/start-up.window.jsonl" || { echo "The start-up run did not open on Start_Scene." >&2; exit 1; }
# The menu coming in from black after the start-up scene: four frames into the fade.
"${GAME[@]}" --headless --seed "$SEED" --set offline=true --data-dir "$(fresh fade-trace)" --frames 120 \
    --trace "$WORK/fade.jsonl" >"$WORK/fade.out" 2>&1 || { cat "$WORK/fade.out"; exit 1; }
line=$(event "$WORK/fade.jsonl" 0 '"event":"scene"' '"name":"Main_Menu_Scene"')
fade_at=$(($(frame_of "$line") + 4))
echo "  scene-fade.png: frame $fade_at"
xvfb-run -a -s "-screen 0 1280x720x24" \
    "${GAME[@]}" --seed "$SEED" --set offline=true --data-dir "$(fresh scene-fade)" --frames $((fade_at + 1)) \
    --trace "$WORK/scene-fade.window.jsonl" --screenshot "$OUT/scene-fade.png" >"$WORK/scene-fade.out" 2>&1 \
    || { cat "$WORK/scene-fade.out"; echo "The window run for scene-fade.png failed." >&2; exit 1; }
grep -qxF -- "$line" "$WORK/scene-fade.window.jsonl" || { echo "The window run for scene-fade.png did not change scene at the same frame." >&2; exit 1; }
shot menu-question 60 "$(fresh menu-question)" "" --scene Main_Menu_Scene
shot menu 240 "$(fresh menu)" "" --scene Main_Menu_Scene --input "$(menu_script "20 click SoundNoButton")"
shot menu-focus 120 "$(fresh menu-focus)" "" --scene Main_Menu_Scene --input "$(menu_script "20 click SoundNoButton" "60 key Tab" "70 key Down" "80 key Right")"
# The rating question comes in the second process that turns the sound on.
rated=$(fresh rate-us)
headless "$WORK/rate-us-first.jsonl" "$rated" 40 --scene Main_Menu_Scene --input "$(menu_script "20 click SoundYesButton")"
shot rate-us 90 "$rated" "" --scene Main_Menu_Scene --input "$(menu_script "20 click SoundYesButton")"

# The exit question, 0.3 s after the back key, and the language panel over the menu.
shot menu-exit 120 "$(fresh menu-exit)" "" --scene Main_Menu_Scene --input "$(menu_script "20 click SoundNoButton" "60 key Escape")"
shot menu-language 120 "$(fresh menu-language)" "" --scene Main_Menu_Scene --input "$(menu_script "20 click SoundNoButton" "60 click LanguageButton")"
# The menu after a choice of language: its labels and the flag follow it.
shot menu-russian 150 "$(fresh menu-russian)" "" --scene Main_Menu_Scene \
    --input "$(menu_script "20 click SoundNoButton" "60 click LanguageButton" "90 click Language_7")"
shot menu-turkish 150 "$(fresh menu-turkish)" "" --scene Main_Menu_Scene \
    --input "$(menu_script "20 click SoundNoButton" "60 click LanguageButton" "90 click Language_10")"

# The world leaderboard from the game's own server, seeded through the server program on the
# same data folder before the game starts it. The flags are fetched one row after another over
# real time, so these frames run at their own pace.
echo "  menu-leaderboard.png"
board=$(fresh menu-leaderboard)
dotnet build -c Release src/Kivrane.Server -nologo -v quiet >"$WORK/server-build.log" 2>&1 || { cat "$WORK/server-build.log"; exit 1; }
port=18187
dotnet src/Kivrane.Server/bin/Release/net10.0/Kivrane.Server.dll --urls "http://127.0.0.1:$port" \
    --data-dir "$board/server" --rate-limit 0 >"$WORK/seed-server.log" 2>&1 &
seed_pid=$!
for _ in $(seq 1 100); do curl -fs "http://127.0.0.1:$port/healthz" >/dev/null 2>&1 && break; sleep 0.1; done
for entry in "Mila_Novák#Norway#412" "Kenji#Japan#398" "Ana_Lucía#Chile#377" "Olek#Poland#351" "Emma#Denmark#333" \
    "Luca#Italy#310" "Ayşe#Türkiye#296" "Tom#Canada#281" "Ines#Portugal#264" "Sasha#Ukraine#250"; do
    IFS='#' read -r name country score <<<"$entry"
    curl -fsG "http://127.0.0.1:$port/score/TopTenScore.aspx" --data "mode=1&ecount=10&order=desc&Gamecode=Kivrane" \
        --data-urlencode "Name=$name" --data-urlencode "Country=$country" --data "Score=$score&junk=100000" >/dev/null
done
kill "$seed_pid"
wait "$seed_pid" 2>/dev/null || true
xvfb-run -a -s "-screen 0 1280x720x24" \
    "${GAME[@]}" "${COMMON[@]}" --set offline=false --data-dir "$board" --frames 300 --set fast_forward=0 \
    --screenshot "$OUT/menu-leaderboard.png" --scene Main_Menu_Scene \
    --input "$(menu_script "20 click SoundNoButton" "60 click ScoreButton")" >"$WORK/menu-leaderboard.log" 2>&1 \
    || { cat "$WORK/menu-leaderboard.log"; exit 1; }

# A start as a player has it: the start-up scene, the start advert of the built-in server's
# house adverts, closed after its two seconds, then the menu with its banner at the bottom.
advert_shot() {
    local name=$1 frames=$2
    shift 2
    echo "  $name.png"
    xvfb-run -a -s "-screen 0 1280x720x24" \
        "${GAME[@]}" --seed "$SEED" --data-dir "$(fresh "$name")" --frames "$frames" \
        --screenshot "$OUT/$name.png" "$@" >"$WORK/$name.log" 2>&1 || { cat "$WORK/$name.log"; exit 1; }
}
advert_shot start-advert 300
advert_shot menu-banner 540 --input "$(menu_script "330 click InterstitialClose" "420 click SoundNoButton")"
# A run's end as a player has it: the interstitial after the game-over animation (where the run
# without adverts opens its popup), and after its close the popup with a banner at the bottom.
over=$(frame_of "$(event "$WORK/over.jsonl" 0 '"name":"GameCanvas"' '"value":true')")
printf '30 tap\n%s click InterstitialClose\n' $((over + 150)) >"$WORK/over-advert.txt"
advert_shot run-end-advert $((over + 140)) --scene Game_Play_Scene --input "$WORK/over-advert.txt"
advert_shot popup-banner $((over + 330)) --scene Game_Play_Scene --input "$WORK/over-advert.txt"

echo "Done: $(ls "$OUT"/*.png | wc -l) screenshots in $OUT/."
