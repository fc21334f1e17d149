#!/usr/bin/env bash
# Installs the Debian packages the game needs at run time (OpenGL, the X libraries the window
# library opens, ALSA, fonts) when they are missing; with --ci also the virtual display.
set -euo pipefail

installed() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }

as_root() {
    if [ "$(id -u)" -eq 0 ]; then "$@"; elif command -v sudo >/dev/null 2>&1; then sudo "$@"; else
        echo "install-packages: need root (or sudo) to install: $*" >&2
        return 1
    fi
}

wanted=(libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
        fonts-dejavu-core fonts-droid-fallback)
if [ "${1:-}" = "--ci" ]; then
    wanted+=(xvfb xauth)
fi

missing=()
for p in "${wanted[@]}"; do
    installed "$p" || missing+=("$p")
done
need_alsa=1
if installed libasound2t64 || installed libasound2; then need_alsa=0; fi

if [ ${#missing[@]} -eq 0 ] && [ $need_alsa -eq 0 ]; then
    exit 0
fi

export DEBIAN_FRONTEND=noninteractive
as_root apt-get update -qq
if [ $need_alsa -eq 1 ]; then
    # Debian renamed the ALSA library package in trixie.
    if apt-cache show libasound2t64 >/dev/null 2>&1; then missing+=(libasound2t64); else missing+=(libasound2); fi
fi
echo "install-packages: installing ${missing[*]}"
as_root apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
