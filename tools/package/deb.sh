#!/usr/bin/env bash
# Builds the Debian package from the release folder ./package staged (the same program, content, launcher,
# desktop entry and icon as the archive), laid out as the system expects:
#   /usr/lib/three-tapes/         the launcher and the program (lib/), as in the archive
#   /usr/bin/three-tapes          a link to that launcher (and /usr/games/three-tapes, where Debian puts games)
#   /usr/share/applications/, /usr/share/icons/hicolor/, /usr/share/metainfo/   menu entry, icon, software centre
#   /usr/share/doc/three-tapes/   copyright (machine-readable), changelog, the runtime's third-party notices
#   /usr/share/man/man6/          the manual page, from the program's own --help
# Files are root's, dated SOURCE_DATE_EPOCH (default: the changelog's newest entry), so the same sources give
# the same .deb. Nothing is fetched.
#
# Usage: tools/package/deb.sh RELEASE_DIR VERSION ASSETS_JSON OUT_DIR
#   ASSETS_JSON: the app's obj/project.assets.json, from which notices.py takes the packages' licences
set -euo pipefail
release=$1 version=$2 assets=$3 out=$4
repo=$(cd "$(dirname "$0")/../.." && pwd)
deb=$repo/packaging/deb
linux=$repo/packaging/linux
metainfo_name=com.example.ThreeTapes.metainfo.xml

fail() { echo "package: $*" >&2; exit 2; }
command -v dpkg-deb >/dev/null || fail "--deb needs dpkg-deb (Debian's dpkg package)"
command -v strip >/dev/null || fail "--deb needs strip (the binutils package)"

# The changelog and the software centre's release list name the version the game reports.
changelog_version=$(sed -n '1s/^three-tapes (\([^)]*\)).*/\1/p' "$deb/changelog")
[ "$changelog_version" = "$version" ] ||
  fail "packaging/deb/changelog begins with version \"$changelog_version\", the game is $version: add an entry for it"
metainfo_version=$(sed -n 's/.*<release version="\([^"]*\)".*/\1/p' "$linux/$metainfo_name" | head -n 1)
[ "$metainfo_version" = "$version" ] ||
  fail "packaging/linux/$metainfo_name names release \"$metainfo_version\" first, the game is $version: add a <release> for it"
changelog_date=$(sed -n 's/^ -- .*>  //p' "$deb/changelog" | head -n 1)
SOURCE_DATE_EPOCH=${SOURCE_DATE_EPOCH:-$(date -d "$changelog_date" +%s)} || fail "the changelog's date \"$changelog_date\" cannot be read"
export SOURCE_DATE_EPOCH

tree=$(mktemp -d "${TMPDIR:-/tmp}/three-tapes-deb.XXXXXX")
trap 'rm -rf "$tree" "$tree.deb"' EXIT
chmod 755 "$tree"
lib=$tree/usr/lib/three-tapes
share=$tree/usr/share
doc=$share/doc/three-tapes
install -d "$lib" "$tree/usr/bin" "$tree/usr/games" "$doc" "$share/man/man6" "$share/lintian/overrides" "$tree/DEBIAN"

cp -R "$release/lib" "$lib/lib"
# .NET's LTTng tracing provider: it links liblttng-ust, which players do not have and the game never uses;
# the runtime starts without it.
rm -f "$lib/lib/libcoreclrtraceptprovider.so"
# raylib comes with its symbols; a system package ships libraries stripped (the .NET runtime's already are).
strip --strip-unneeded "$lib/lib/libraylib.so"
install -m 755 "$release/three-tapes" "$lib/three-tapes"
# /usr/bin for every PATH (root's and sudo's have no /usr/games); /usr/games because Debian's policy puts games there.
ln -s ../lib/three-tapes/three-tapes "$tree/usr/bin/three-tapes"
ln -s ../lib/three-tapes/three-tapes "$tree/usr/games/three-tapes"
install -m 644 "$deb/lintian-overrides" "$share/lintian/overrides/three-tapes"
install -D -m 644 "$release/share/applications/three-tapes.desktop" "$share/applications/three-tapes.desktop"
install -D -m 644 "$release/share/icons/hicolor/256x256/apps/three-tapes.png" "$share/icons/hicolor/256x256/apps/three-tapes.png"
install -D -m 644 "$linux/$metainfo_name" "$share/metainfo/$metainfo_name"

python3 "$repo/tools/package/notices.py" "$assets" "$release/lib/ThreeTapes.runtimeconfig.json" "$tree/notices" --copyright "$doc/copyright"
for notice in "$tree"/notices/*-THIRD-PARTY-NOTICES.txt; do
  gzip -9n <"$notice" >"$doc/$(basename "$notice").gz"
done
rm -rf "$tree/notices"
gzip -9n <"$deb/changelog" >"$doc/changelog.gz"
"$repo/tools/package/manpage.sh" "$version" "$SOURCE_DATE_EPOCH" "$release/three-tapes" | gzip -9n >"$share/man/man6/three-tapes.6.gz"

# Folders and data 755/644; programs 755; shared libraries 644, as Debian's policy has them.
find "$tree" -path "$tree/DEBIAN" -prune -o -type d -exec chmod 755 {} + -o -type f -exec chmod 644 {} +
chmod 755 "$lib/three-tapes" "$lib/lib/ThreeTapes" "$lib/lib/createdump"

installed_size=$(du -sk --apparent-size --exclude=DEBIAN "$tree" | cut -f1)
sed -e "s/@VERSION@/$version/" -e "s/@INSTALLED_SIZE@/$installed_size/" "$deb/control.in" >"$tree/DEBIAN/control"
(cd "$tree" && find usr -type f -print0 | LC_ALL=C sort -z | xargs -0 md5sum) >"$tree/DEBIAN/md5sums"
chmod 644 "$tree/DEBIAN/control" "$tree/DEBIAN/md5sums"
find "$tree" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +

mkdir -p "$out"
name="three-tapes_${version}_amd64.deb"
dpkg-deb --root-owner-group -Zxz --build "$tree" "$tree.deb" >/dev/null
mv "$tree.deb" "$out/$name"
echo "package: $(cd "$out" && pwd)/$name ($(($(du -k "$out/$name" | cut -f1) / 1024)) MB; $((installed_size / 1024)) MB installed)"
