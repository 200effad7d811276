#!/bin/sh
# Makes the game's shipped sound files. Run it once after changing a line in
# voice/lines.txt or a recipe here, listen, and commit the WAV files; the game never
# generates at run time what is shipped here.
#
#   apt-get install -y espeak-ng sox     (Debian's packages)
#   sh assets/sounds/make-sounds.sh
#
# Output: mono 16-bit WAV, 16 kHz for voices, 22.05 kHz for effects, small enough to commit.
#   voice/<set>/<clip>.wav   every line of voice/lines.txt, spoken by its set's voice
#   footsteps/step1-4.wav    boots on hard ground
#   player_hurt.wav          the player being hit
set -eu

cd "$(dirname "$0")"
command -v espeak-ng >/dev/null || { echo "espeak-ng is missing: apt-get install -y espeak-ng" >&2; exit 1; }
command -v sox >/dev/null || { echo "sox is missing: apt-get install -y sox" >&2; exit 1; }

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

# Each set is a soldier's voice: an espeak-ng voice and variant, a pitch (0-99), a speed in
# words a minute, and how hard the voice is pushed (sox overdrive gain in dB).
voice_of() {
    case "$1" in
        a) echo "en-us+m3 32 165 6" ;;
        b) echo "en-gb-x-rp+m1 22 158 8" ;;
        c) echo "en-us+f3 55 172 5" ;;
        *) echo "unknown voice set '$1' in voice/lines.txt" >&2; exit 1 ;;
    esac
}

# Shouted over gunfire through a cheap headset: cut the lows, drive it a little, cut the
# highs the drive adds, squeeze the level, trim the silence espeak leaves around a line,
# end at -1 dB.
voice_chain() {
    sox -q "$1" -b 16 -c 1 "$2" \
        highpass 220 overdrive "$3" 20 lowpass 3600 lowpass 3600 \
        compand 0.01,0.15 -70,-70,-40,-18,-10,-8,0,-4 -3 -90 0.02 \
        silence 1 0.02 0.5% reverse silence 1 0.02 0.5% reverse \
        pad 0.03 0.06 rate 16000 gain -n -1
}

count=0
# Lines are "<set>/<clip><TAB><caption>"; '#' starts a comment.
grep -v '^#' voice/lines.txt | grep -v '^[[:space:]]*$' | while IFS="$(printf '\t')" read -r clip caption; do
    set_name=${clip%%/*}
    # shellcheck disable=SC2046
    set -- $(voice_of "$set_name")
    mkdir -p "voice/$set_name"
    espeak-ng -v "$1" -p "$2" -s "$3" -a 150 -w "$tmp/raw.wav" "$caption"
    voice_chain "$tmp/raw.wav" "voice/$clip.wav" "$4"
    count=$((count + 1))
    echo "voice/$clip.wav: $caption"
done

# Footsteps: a heel strike (low, thumping noise) and a lighter toe scuff 45-70 ms later,
# each step a little different in tone and timing so a walk does not sound like a loop.
step() {
    n=$1 cutoff=$2 toe_delay=$3 thump=$4
    sox -q -R -n -r 22050 -b 16 -c 1 "$tmp/heel.wav" synth 0.09 brownnoise synth 0.09 sine mix "$thump" \
        lowpass "$cutoff" fade q 0.002 0.09 0.08
    sox -q -R -n -r 22050 -b 16 -c 1 "$tmp/toe.wav" synth 0.07 pinknoise lowpass "$((cutoff + 600))" \
        highpass 300 fade q 0.003 0.07 0.06 gain -9 pad "$toe_delay"
    sox -q -m "$tmp/heel.wav" "$tmp/toe.wav" -r 22050 -b 16 -c 1 "footsteps/step$n.wav" \
        pad 0 0.03 gain -n -3
    echo "footsteps/step$n.wav"
}
step 1 900 0.045 70
step 2 1100 0.055 62
step 3 800 0.06 78
step 4 1000 0.07 66

# The player hit: a dull body thump under a short burst of grit, a quarter of a second.
sox -q -R -n -r 22050 -b 16 -c 1 "$tmp/thump.wav" synth 0.25 sine 120-45 fade q 0.002 0.25 0.2
sox -q -R -n -r 22050 -b 16 -c 1 "$tmp/grit.wav" synth 0.12 brownnoise lowpass 2500 fade q 0.001 0.12 0.1 gain -4
sox -q -m "$tmp/thump.wav" "$tmp/grit.wav" -r 22050 -b 16 -c 1 player_hurt.wav overdrive 8 gain -n -2
echo "player_hurt.wav"
