#!/usr/bin/env bash
# Regenerates the sample videos and subtitle files in content/media/ (see make_media.py).
# ffmpeg and espeak-ng are needed only here, at authoring time; the player never runs them.
set -euo pipefail
cd "$(dirname "$0")/../.."

missing=()
for tool in ffmpeg espeak-ng python3; do command -v "$tool" >/dev/null 2>&1 || missing+=("$tool"); done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then prefix=""; elif sudo -n true 2>/dev/null; then prefix="sudo"; else
    echo "make_media: missing ${missing[*]}; install them with: sudo apt-get install -y ${missing[*]}" >&2; exit 1
  fi
  echo "make_media: installing ${missing[*]}" >&2
  $prefix apt-get update -q >/dev/null
  $prefix env DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends "${missing[@]}" >/dev/null
fi

exec python3 tools/media/make_media.py "$@"
