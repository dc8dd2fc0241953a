#!/usr/bin/env bash
# Runs every test, headless. On Debian it first installs the few packages the tests need when they
# are missing (as root or with sudo that needs no password), or says in one line what to install.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$here"

# gcc builds the Lua bridge's trampoline; xvfb and xauth give the window tests a virtual display;
# fonts-droid-fallback draws the Chinese texts; ffmpeg decodes the videos (and makes the tests' clips).
packages=(gcc fonts-droid-fallback xvfb xauth ffmpeg)
if command -v dpkg >/dev/null; then
  missing=()
  for p in "${packages[@]}"; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
  if [ ${#missing[@]} -gt 0 ]; then
    if [ "$(id -u)" -eq 0 ]; then as_root=(); elif sudo -n true 2>/dev/null; then as_root=(sudo -n); else
      echo "test.sh: missing Debian packages; install them with: sudo apt-get install ${missing[*]}" >&2
      exit 1
    fi
    "${as_root[@]}" apt-get update -q
    "${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends "${missing[@]}"
  fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Ruvo.slnx -c Release -nologo -v quiet -clp:ErrorsOnly
# One virtual display for the whole run: every window test draws on it (DISPLAY), none starts its own.
tools/virtual-display.sh dotnet test Ruvo.slnx -c Release --no-build -nologo --logger "console;verbosity=minimal" -- RunConfiguration.TestSessionTimeout=900000
