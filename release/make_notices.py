#!/usr/bin/env python3
"""Writes THIRD-PARTY-NOTICES.txt: every dependency the published game carries, with its licence.

Licence texts come from the restored packages' own files where they ship one
(~/.nuget/packages, or $NUGET_PACKAGES) and from release/notices/ otherwise. Run it after
changing a shipped package or its version (dotnet restore first), and commit the result.
"""
import os
import re
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
NOTICES = os.path.join(ROOT, "release", "notices")
PACKAGES = os.environ.get("NUGET_PACKAGES") or os.path.join(os.path.expanduser("~"), ".nuget", "packages")


def version_of(package):
    props = open(os.path.join(ROOT, "Directory.Packages.props"), encoding="utf-8").read()
    match = re.search(r'<PackageVersion Include="%s" Version="([^"]+)"' % re.escape(package), props)
    if not match:
        sys.exit(f"{package} has no version in Directory.Packages.props")
    return match.group(1)


def only_version(package):
    """The one restored version of a package pulled in by another (the runtime, SQLite's own)."""
    folder = os.path.join(PACKAGES, package.lower())
    versions = sorted(os.listdir(folder)) if os.path.isdir(folder) else []
    if not versions:
        sys.exit(f"{package} is not restored in {PACKAGES}: run dotnet restore (and a publish for the runtime) first")
    return versions[-1]


def package_file(package, version, name):
    path = os.path.join(PACKAGES, package.lower(), version, name)
    if not os.path.isfile(path):
        sys.exit(f"{path} is missing")
    return read(path)


def read(path):
    with open(path, encoding="utf-8-sig") as f:
        return f.read().strip("\n")


def main():
    jitter = version_of("Jitter2")
    raylib_cs = version_of("Raylib-cs")
    sqlite_ado = version_of("Microsoft.Data.Sqlite")
    runtime = only_version("Microsoft.NETCore.App.Runtime.linux-x64")
    sqlitepcl = only_version("SQLitePCLRaw.core")
    sqlite = only_version("SQLite")

    sections = [
        (f".NET runtime {runtime} (self-contained builds carry it)", "MIT",
         package_file("Microsoft.NETCore.App.Runtime.linux-x64", runtime, "LICENSE.TXT") + "\n\n"
         + "The .NET runtime's own third-party notices follow.\n\n"
         + package_file("Microsoft.NETCore.App.Runtime.linux-x64", runtime, "THIRD-PARTY-NOTICES.TXT")),
        (f"Jitter2 {jitter} (physics)", "MIT",
         package_file("Jitter2", jitter, "LICENSE") + "\n\n" + package_file("Jitter2", jitter, "THIRD-PARTY-NOTICES.txt")),
        (f"Raylib-cs {raylib_cs} (raylib bindings)", "zlib", read(os.path.join(NOTICES, "raylib-cs.txt"))),
        ("raylib (window, drawing, input and sound; native library in the Raylib-cs package)", "zlib",
         read(os.path.join(NOTICES, "raylib.txt"))),
        (f"Microsoft.Data.Sqlite {sqlite_ado} and Microsoft.Data.Sqlite.Core (profile store)", "MIT",
         read(os.path.join(NOTICES, "mit-microsoft.txt"))),
        (f"SQLitePCLRaw {sqlitepcl} (SQLitePCLRaw.core, .provider.e_sqlite3, .config.e_sqlite3, .bundle_e_sqlite3)", "Apache-2.0",
         "Copyright 2014-2026 SourceGear, LLC\n\n" + read(os.path.join(NOTICES, "apache-2.0.txt"))),
        (f"SQLite {sqlite} (native e_sqlite3 library)", "public domain",
         package_file("SQLite", sqlite, "LICENSE.txt") + "\n\nThe author disclaims copyright to this source code."),
        ("DejaVu Sans font (content/fonts/DejaVuSans.ttf)", "Bitstream Vera / DejaVu licence (also in content/fonts/DejaVuSans-LICENSE.txt)",
         read(os.path.join(ROOT, "content", "fonts", "DejaVuSans-LICENSE.txt"))),
        ("SDL_GameControllerDB (controller mapping format, content/gamepads/gamecontrollerdb.txt)", "zlib",
         read(os.path.join(NOTICES, "gamecontrollerdb.txt"))),
    ]

    out = ["Trail Drive: third-party notices", "=" * 32, "",
           "Trail Drive is under the MIT licence (LICENSE). The published game carries the software below,",
           "each under its own licence, whose text follows its entry.", ""]
    for i, (title, licence, _) in enumerate(sections, 1):
        out.append(f"{i}. {title}: {licence}")
    for i, (title, licence, text) in enumerate(sections, 1):
        heading = f"{i}. {title}"
        out += ["", "", heading, "-" * len(heading), f"Licence: {licence}", "", text]
    path = os.path.join(ROOT, "THIRD-PARTY-NOTICES.txt")
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(out).rstrip() + "\n")
    print(f"{path}: {len(sections)} entries")


if __name__ == "__main__":
    main()
