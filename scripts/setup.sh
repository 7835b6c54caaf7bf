#!/usr/bin/env bash
# Installs what the app and the tests need on a fresh Debian machine, then generates the demo content.
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(ffmpeg fontconfig fonts-dejavu-core fonts-noto-core libgtk-3-0 xvfb xauth
          libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
          libxext6 libxrender1 libxtst6 libasound2 xdg-utils xclip dbus postgresql
          chromium chromium-driver desktop-file-utils unzip)
missing=()
for p in "${packages[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "setup: installing ${missing[*]}"
  if [ "$(id -u)" -eq 0 ]; then sudo=""; else sudo="sudo"; fi
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

command -v dotnet >/dev/null || { echo "setup: the .NET 10 SDK is required (dotnet on PATH)" >&2; exit 1; }

# Demo content: deterministic, regenerated when the generator changed.
stamp=$(git ls-files -s tools/Pivra.Content src/Pivra.Engine 2>/dev/null | sha1sum | cut -c1-16 || echo none)
if [ ! -f .demo/targets.json ] || [ "$(cat .demo/.stamp 2>/dev/null)" != "$stamp" ]; then
  echo "setup: generating demo content into .demo"
  rm -rf .demo.tmp
  dotnet run --project tools/Pivra.Content -c Release -- demo .demo.tmp
  rm -rf .demo && mv .demo.tmp .demo
  echo "$stamp" > .demo/.stamp
fi
