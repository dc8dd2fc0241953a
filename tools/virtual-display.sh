#!/usr/bin/env bash
# Runs a command on a virtual display of its own: one Xvfb (1280x720, 24-bit) for the whole command,
# on a display number the server picks itself (-displayfd, so two of these never race for one),
# reached with a fresh cookie, and stopped when the command ends. DISPLAY and XAUTHORITY are handed
# to the command and to every program it starts.
#
#   tools/virtual-display.sh COMMAND [ARG...]
set -euo pipefail
if [ $# -eq 0 ]; then echo "usage: tools/virtual-display.sh COMMAND [ARG...]" >&2; exit 2; fi
for tool in Xvfb xauth; do
  command -v "$tool" >/dev/null || { echo "virtual-display: $tool is missing (Debian: apt-get install xvfb xauth)" >&2; exit 1; }
done

dir="$(mktemp -d "${TMPDIR:-/tmp}/ruvo-display.XXXXXX")"
server=""
stop() {
  if [ -n "$server" ]; then kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true; fi
  rm -rf "$dir"
}
trap stop EXIT
trap 'exit 130' INT
trap 'exit 143' TERM

# The server takes every cookie of its file whatever display it names; the client's entry names
# the display once it is known.
cookie="$(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')"
export XAUTHORITY="$dir/Xauthority"
: >"$XAUTHORITY"
xauth -q add :0 . "$cookie"
mkfifo "$dir/number"
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp -auth "$XAUTHORITY" 3>"$dir/number" 2>"$dir/server.log" &
server=$!
# Xvfb writes the number once it takes connections; it closes the pipe unwritten when it fails.
if ! read -r -t 30 number <"$dir/number" || [ -z "$number" ]; then
  echo "virtual-display: Xvfb did not start: $(tail -n 3 "$dir/server.log" | tr '\n' ' ')" >&2
  exit 1
fi
xauth -q add ":$number" . "$cookie"
export DISPLAY=":$number"
"$@"
