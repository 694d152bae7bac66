#!/usr/bin/env bash
# Writes the manual page three-tapes(6) to standard output, from the program's own --help, so that the two
# never disagree.  Usage: tools/package/manpage.sh VERSION SOURCE_DATE_EPOCH LAUNCHER
set -euo pipefail
version=$1 epoch=$2 launcher=$3
usage=$(env -i PATH=/usr/bin:/bin HOME=/nonexistent "$launcher" --help)
# roff: a backslash is written \e, a line may not start with a dot or an apostrophe, minus signs are \-.
roff() { sed -e 's/\\/\\e/g' -e 's/-/\\-/g' -e "s/^\([.']\)/\\\\\&\1/"; }
cat <<PAGE
.TH THREE-TAPES 6 "$(date -u -d "@$epoch" +%Y-%m-%d)" "Three Tapes $version" "Games"
.SH NAME
three-tapes \- an interactive story in three episodes of pre-recorded video
.SH SYNOPSIS
.B three-tapes
.RI [ options ]
.SH DESCRIPTION
From the episode menu the player picks an episode; its clips play one after another.
After a story clip a question appears: a word to type, or a right and a wrong button.
A wrong answer plays a failure clip and the question stays open; the right one plays on.
The game plays its clips through the system's libVLC.
.SH OPTIONS
.nf
$(printf '%s\n' "$usage" | roff)
.fi
.SH FILES
.TP
.I ~/.config/three\-tapes/player.json
The player's settings (volume, sound, full screen, captions); under
.B \$XDG_CONFIG_HOME
when that is set.
.TP
.I ~/.local/share/three\-tapes/
The log (logs/three\-tapes.log) and screenshots; under
.B \$XDG_DATA_HOME
when that is set.
.SH "EXIT STATUS"
0 done; 1 a script line did not hold; 2 the game could not start (the message says why);
64 a command line it cannot read; 130, 143 and 129 after SIGINT, SIGTERM and SIGHUP.
PAGE
