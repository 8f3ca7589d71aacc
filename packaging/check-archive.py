#!/usr/bin/env python3
"""Checks a players' archive made by release.sh without running it:

    check-archive.py ARCHIVE VERSION

The archive must hold exactly the executable, README.txt and kelu.png (and kelu.desktop on
Linux) in one folder named after it; the executable must be one for the archive's platform
(ELF, PE or Mach-O of the right processor; on macOS signed, which Apple's processors demand)
and a single-file bundle carrying the game, the window library's and SQLite's native libraries.
Prints what it found; exits 1 with the reasons when anything is missing."""

import re
import struct
import sys
import tarfile
import zipfile

# The bytes a .NET single-file host carries right after the bundle header's offset.
BUNDLE_MARKER = bytes.fromhex("8b1202b96a612038727b930214d7a03213f5b9e6efae3318ee3b2dce24b36aae")

PLATFORMS = {
    "linux-x64": {"exe": "Kelu", "natives": ["libraylib.so", "libe_sqlite3.so"], "extra": ["kelu.desktop"]},
    "win-x64": {"exe": "Kelu.exe", "natives": ["raylib.dll", "e_sqlite3.dll"], "extra": []},
    "osx-arm64": {"exe": "Kelu", "natives": ["libraylib.dylib", "libe_sqlite3.dylib"], "extra": []},
    "osx-x64": {"exe": "Kelu", "natives": ["libraylib.dylib", "libe_sqlite3.dylib"], "extra": []},
}

MACHO_CPU = {"osx-arm64": 0x0100000C, "osx-x64": 0x01000007}
LC_CODE_SIGNATURE = 0x1D


def read_string(data, at):
    """A string prefixed by its length in 7-bit groups."""
    length, shift = 0, 0
    while True:
        b = data[at]
        at += 1
        length |= (b & 0x7F) << shift
        shift += 7
        if b < 0x80:
            break
    return data[at:at + length].decode("utf-8"), at + length


def bundle_files(data):
    """The relative paths of the files inside a single-file bundle; None when it is not one."""
    where = data.find(BUNDLE_MARKER)
    if where < 8:
        return None
    (header,) = struct.unpack_from("<q", data, where - 8)
    if header <= 0 or header >= len(data):
        return None
    major, _minor, count = struct.unpack_from("<IIi", data, header)
    _bundle_id, at = read_string(data, header + 12)
    if major >= 2:
        at += 8 * 5  # deps.json and runtimeconfig.json locations, flags
    files = []
    for _ in range(count):
        at += 25 if major >= 6 else 17  # offset, size, (compressed size,) type
        name, at = read_string(data, at)
        files.append(name)
    return files


def executable_problems(platform, data):
    """What is wrong with the executable's format for the platform (empty when nothing)."""
    if platform.startswith("linux"):
        if data[:4] != b"\x7fELF" or data[4] != 2 or struct.unpack_from("<H", data, 18)[0] != 62:
            return ["not a 64-bit x86 ELF executable"]
        return []
    if platform.startswith("win"):
        if data[:2] != b"MZ":
            return ["not a Windows executable"]
        (pe,) = struct.unpack_from("<I", data, 0x3C)
        if data[pe:pe + 4] != b"PE\0\0" or struct.unpack_from("<H", data, pe + 4)[0] != 0x8664:
            return ["not a 64-bit x86 Windows executable"]
        return []
    magic, cpu, _sub, _kind, ncmds = struct.unpack_from("<IiiII", data, 0)
    if magic != 0xFEEDFACF or cpu != MACHO_CPU[platform]:
        return [f"not a 64-bit Mach-O executable for {platform}"]
    at, commands = 32, []
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, at)
        commands.append(cmd)
        at += size
    return [] if LC_CODE_SIGNATURE in commands else ["the Mach-O executable carries no code signature"]


def members(archive):
    """The archive's files as {path: bytes}."""
    if archive.endswith(".zip"):
        with zipfile.ZipFile(archive) as z:
            return {i.filename: z.read(i) for i in z.infolist() if not i.is_dir()}
    with tarfile.open(archive, "r:gz") as t:
        return {m.name: t.extractfile(m).read() for m in t.getmembers() if m.isfile()}


def check(archive, version):
    name = re.sub(r"\.(zip|tar\.gz)$", "", archive.rsplit("/", 1)[-1])
    match = re.fullmatch(r"kelu-(.+)-(linux-x64|win-x64|osx-arm64|osx-x64)", name)
    if not match or match.group(1) != version:
        return [f"{archive}: not named kelu-{version}-PLATFORM"]
    platform = match.group(2)
    spec = PLATFORMS[platform]
    files = members(archive)
    problems = []
    expected = {f"{name}/{f}" for f in [spec["exe"], "README.txt", "kelu.png", *spec["extra"]]}
    if set(files) != expected:
        problems.append(f"holds {sorted(set(files))}, expected {sorted(expected)}")
    exe = files.get(f"{name}/{spec['exe']}")
    if exe is None:
        return problems + ["no executable"]
    problems += executable_problems(platform, exe)
    inside = bundle_files(exe)
    if inside is None:
        return problems + ["the executable is not a single-file bundle"]
    for needed in ["Kelu.dll", *spec["natives"]]:
        if needed not in inside:
            problems.append(f"the executable does not carry {needed}")
    for banned in inside:
        if banned.endswith(".pdb") or banned in ("appsettings.json", "Kelu.Server.runtimeconfig.json"):
            problems.append(f"the executable carries {banned}")
    readme = files.get(f"{name}/README.txt", b"").decode("utf-8", "replace")
    if version not in readme:
        problems.append("README.txt does not name the version")
    print(f"{archive}: {len(files)} files, executable {len(exe) // (1024 * 1024)} MiB carrying {len(inside)} files "
          f"({', '.join(spec['natives'])} among them)")
    return problems


if __name__ == "__main__":
    if len(sys.argv) != 3:
        sys.exit("usage: check-archive.py ARCHIVE VERSION")
    found = check(sys.argv[1], sys.argv[2])
    for p in found:
        print(f"{sys.argv[1]}: {p}", file=sys.stderr)
    sys.exit(1 if found else 0)
