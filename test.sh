#!/usr/bin/env bash
# Sets up a fresh machine and runs every test: unit and headless game tests, and the real window under Xvfb.
set -euo pipefail
cd "$(dirname "$0")"

# System packages the window tests need (virtual X server, screenshots, input injection, GL, fonts,
# and a sound server with a null sink, so the game's sound is recorded without a sound card).
pkgs=(xvfb xdotool imagemagick pulseaudio pulseaudio-utils libgl1-mesa-dri libglx-mesa0 libgl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 fonts-dejavu-core)
missing=()
for p in "${pkgs[@]}"; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
  else
    echo "missing system packages: ${missing[*]} (run: sudo apt-get install ${missing[*]})" >&2
  fi
fi

dotnet restore Game.slnx
dotnet build Game.slnx -c Release --no-restore -nologo -v q
log=$(mktemp)
set +e
dotnet test Game.slnx -c Release --no-build -nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e
# One closing line over all test assemblies.
awk '/(Passed|Failed)!/ { for (i=1;i<=NF;i++) { if ($i=="Failed:") f+=$(i+1); if ($i=="Passed:") p+=$(i+1); if ($i=="Skipped:") s+=$(i+1) } }
     END { gsub(",","",p); printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit "$status"
