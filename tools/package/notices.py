#!/usr/bin/env python3
"""Writes the licence notices of a release: which third-party parts it carries, under which licence,
and the licence texts themselves, taken from the NuGet packages the build restored (or, where a
package ships none, from packaging/licenses/).

    notices.py ASSETS_JSON RUNTIMECONFIG_JSON OUT_DIR [--copyright FILE]

ASSETS_JSON is the app's obj/project.assets.json (the packages it was built with), RUNTIMECONFIG_JSON
the published ThreeTapes.runtimeconfig.json (the .NET runtime it carries). A package this script does
not know stops the release: its licence has to be looked at before it ships. With --copyright, the same
notices also go to FILE in Debian's machine-readable copyright format, naming the files of the .deb
(under usr/lib/three-tapes/) that each licence covers.
"""

import hashlib
import json
import os
import re
import shutil
import sys

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
COMMITTED = os.path.join(ROOT, "packaging", "licenses")

# Package id (lower case) -> what it is, and where its licence text comes from: "package:FILE" is a file
# inside the restored package, "repo:FILE" one committed under packaging/licenses (the package has none),
# "runtime:FILE" a file of the .NET runtime pack (the same licence, from the same source repository).
# The third element places it in the .deb's machine-readable copyright: (files, licence short name, holders).
LIB = "usr/lib/three-tapes/lib"
KNOWN = {
    "raylib-cs": ("Raylib-cs, C# bindings of raylib", ["repo:raylib-cs.txt"],
                  ([f"{LIB}/Raylib-cs.dll"], "Zlib", "2018-2025 raylib-cs team")),
    "libvlcsharp": ("LibVLCSharp, .NET bindings of libVLC", ["repo:LGPL-2.1.txt"],
                    ([f"{LIB}/LibVLCSharp.dll"], "LGPL-2.1+", "VideoLAN and the LibVLCSharp authors")),
}
MICROSOFT_EXTENSIONS = re.compile(r"^microsoft\.extensions\.")


def nuspec_licence(folder):
    for name in os.listdir(folder):
        if name.endswith(".nuspec"):
            with open(os.path.join(folder, name), encoding="utf-8-sig") as f:
                text = f.read()
            m = re.search(r"<license[^>]*>([^<]+)</license>", text)
            if m:
                return m.group(1).strip()
    return None


class Notices:
    def __init__(self, out_dir):
        self.out_dir = out_dir
        self.entries = []
        self.deb = []
        self.copied = {}  # sha256 of a text -> the file name it was written under

    def text(self, source, name):
        """Copies a licence text once, however many parts share it; returns its file name."""
        with open(source, "rb") as f:
            data = f.read()
        digest = hashlib.sha256(data).hexdigest()
        if digest not in self.copied:
            with open(os.path.join(self.out_dir, name), "wb") as f:
                f.write(data)
            self.copied[digest] = name
        return self.copied[digest]

    def add(self, title, version, licence, files, note="", deb=None):
        """deb: (the .deb's files this part covers, as patterns; its licence's short name; its copyright holders)."""
        self.entries.append((title, version, licence, files, note))
        if deb:
            self.own(*deb, comment=f"{title}" + (f" {version}" if version else "") + (f"; {note}" if note else ""), files=files)

    def own(self, paths, short, holders, comment="", files=()):
        """A paragraph of the machine-readable copyright only; later paragraphs win where patterns overlap."""
        self.deb.append((paths, short, holders, comment, files))

    def write(self):
        lines = [
            "Three Tapes: third-party notices",
            "",
            "This release carries the parts below. Each is used under its own licence; the texts are in this folder.",
            "",
        ]
        for title, version, licence, files, note in self.entries:
            lines.append(f"{title}" + (f" {version}" if version else ""))
            lines.append(f"  licence: {licence}")
            if files:
                lines.append(f"  text: {', '.join(files)}")
            if note:
                lines.append(f"  {note}")
            lines.append("")
        with open(os.path.join(self.out_dir, "THIRD-PARTY-NOTICES.txt"), "w", encoding="utf-8") as f:
            f.write("\n".join(lines))

    def write_copyright(self, path):
        """Debian's machine-readable format: the game's own paragraph, one per part, then each licence text once."""
        paragraphs = [
            "Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/\n"
            "Upstream-Name: Three Tapes\n"
            "Upstream-Contact: Three Tapes developers <three-tapes@example.com>",
        ]
        texts = {"LicenseRef-proprietary": [PROPRIETARY]}
        for paths, short, holders, comment, files in self.deb:
            notices = [f for f in files if f.endswith(NOTICES_SUFFIX)]
            if notices:
                comment = comment.rstrip(".") + ". The notices of the code of other projects it carries: " + \
                    ", ".join(f"/usr/share/doc/three-tapes/{f}.gz" for f in notices) + "."
            paragraph = f"Files: {' '.join(paths)}\nCopyright: {holders}\nLicense: {short}"
            if comment:
                paragraph += "\nComment:\n" + indented(comment.strip())
            paragraphs.append(paragraph)
            texts.setdefault(short, [f for f in files if not f.endswith(NOTICES_SUFFIX)])
        for short, files in texts.items():
            body = []
            for name in files:
                if name == PROPRIETARY:
                    body.append(name)
                elif name == LGPL:
                    body.append("On Debian systems the full text of the GNU Lesser General Public License version 2.1 "
                                "is in /usr/share/common-licenses/LGPL-2.1.")
                else:
                    with open(os.path.join(self.out_dir, name), encoding="utf-8") as f:
                        body.append(f.read().strip())
            paragraphs.append(f"License: {short}\n" + indented("\n\n".join(body)))
        with open(path, "w", encoding="utf-8") as f:
            f.write("\n\n".join(paragraphs) + "\n")


LGPL = "LGPL-2.1.txt"
NOTICES_SUFFIX = "THIRD-PARTY-NOTICES.txt"
PROPRIETARY = "Three Tapes, its program and its content (clips, pictures, scenes, story): all rights reserved."


def indented(text):
    """A copyright file's continuation lines: one space in front, an empty line written as " ."."""
    return "\n".join(" " + line.rstrip() if line.strip() else " ." for line in text.splitlines())


def main(argv):
    copyright_file = None
    if len(argv) == 6 and argv[4] == "--copyright":
        copyright_file = argv[5]
    elif len(argv) != 4:
        print(__doc__, file=sys.stderr)
        return 2
    assets_path, runtimeconfig_path, out_dir = argv[1:4]
    with open(assets_path, encoding="utf-8") as f:
        assets = json.load(f)
    with open(runtimeconfig_path, encoding="utf-8") as f:
        runtimeconfig = json.load(f)
    package_root = next(iter(assets["packageFolders"]))
    os.makedirs(out_dir, exist_ok=True)
    notices = Notices(out_dir)

    runtimes = runtimeconfig["runtimeOptions"].get("includedFrameworks", [])
    runtime = next((r for r in runtimes if r["name"] == "Microsoft.NETCore.App"), None)
    if runtime is None:
        raise SystemExit("notices.py: the release carries no .NET runtime (not self-contained?)")
    runtime_pack = os.path.join(package_root, "microsoft.netcore.app.runtime.linux-x64", runtime["version"])
    if not os.path.isdir(runtime_pack):
        raise SystemExit(f"notices.py: runtime pack not found at {runtime_pack}")

    def source(where, folder):
        kind, name = where.split(":", 1)
        base = {"package": folder, "repo": COMMITTED, "runtime": runtime_pack}[kind]
        path = os.path.join(base, name)
        if not os.path.isfile(path):
            raise SystemExit(f"notices.py: licence text {path} is missing")
        return path

    notices.own(["*"], "LicenseRef-proprietary", "the Three Tapes developers", "The game.")
    dotnet_licence = notices.text(source("runtime:LICENSE.TXT", None), "dotnet-LICENSE.txt")
    notices.add(".NET runtime (Microsoft.NETCore.App)", runtime["version"], nuspec_licence(runtime_pack) or "MIT",
                [dotnet_licence, notices.text(source("runtime:THIRD-PARTY-NOTICES.TXT", None), "dotnet-runtime-THIRD-PARTY-NOTICES.txt")],
                deb=([f"{LIB}/*"], "Expat", ".NET Foundation and Contributors"))
    notices.own([f"{LIB}/ThreeTapes.*", f"{LIB}/content/*"], "LicenseRef-proprietary", "the Three Tapes developers",
                "The game's own assemblies and content.")

    extensions = []
    for key, library in sorted(assets["libraries"].items()):
        if library["type"] != "package":
            continue
        pid, version = key.split("/", 1)
        folder = os.path.join(package_root, library["path"])
        licence = nuspec_licence(folder) or "see its text"
        if MICROSOFT_EXTENSIONS.match(pid.lower()):
            extensions.append((pid, version, licence, folder))
            continue
        known = KNOWN.get(pid.lower())
        if known is None:
            raise SystemExit(f"notices.py: no licence text known for the package {pid} {version}; "
                             "look at its licence, then add it to KNOWN in tools/package/notices.py")
        title, specs, deb = known
        files = [notices.text(source(s, folder), s.split(":", 1)[1] if s.startswith("repo:") else f"{pid}-{os.path.basename(s)}")
                 for s in specs]
        notices.add(f"{title} ({pid})", version, licence, files, deb=deb)
        if pid.lower() == "raylib-cs":
            notices.add("raylib, the native library inside Raylib-cs (libraylib.so)", "", "Zlib",
                        [notices.text(source("repo:raylib.txt", None), "raylib.txt")],
                        deb=([f"{LIB}/libraylib.so"], "Zlib", "2013-2025 Ramon Santamaria (@raysan5)"))

    if extensions:
        licences = sorted({e[2] for e in extensions})
        third = [notices.text(os.path.join(e[3], "THIRD-PARTY-NOTICES.TXT"), "microsoft-extensions-THIRD-PARTY-NOTICES.txt")
                 for e in extensions if os.path.isfile(os.path.join(e[3], "THIRD-PARTY-NOTICES.TXT"))]
        names = ", ".join(f"{e[0]} {e[1]}" for e in extensions)
        notices.add("Microsoft.Extensions libraries", "", " / ".join(licences),
                    [dotnet_licence, *sorted(set(third))],
                    f"packages: {names} (the same MIT licence as the .NET runtime, from the same source repository)",
                    deb=([f"{LIB}/Microsoft.Extensions.*"], "Expat", ".NET Foundation and Contributors"))

    fonts = os.path.join(ROOT, "content", "fonts", "LICENSE")
    notices.add("DejaVu Sans fonts (content/fonts)", "", "Bitstream Vera Fonts licence with the DejaVu changes (free, see the text)",
                [notices.text(fonts, "DejaVu-fonts-LICENSE.txt")],
                deb=([f"{LIB}/content/fonts/*"], "bitstream-vera",
                     "2003 Bitstream, Inc. (Bitstream Vera); the DejaVu changes are in the public domain"))
    notices.add("libVLC", "", "LGPL-2.1-or-later", [],
                "not carried: the game uses the system's libVLC (libvlc5 and vlc-plugin-base on Debian and Ubuntu); "
                "its licence comes with the system's package")
    notices.write()
    if copyright_file:
        notices.write_copyright(copyright_file)
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
