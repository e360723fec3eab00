#!/usr/bin/env python3
"""Fails unless a Windows program file is the game's windowed program: the graphical subsystem
(no console window of its own), version information naming the game with its version, and an
icon when the source tree has one.

Reads the PE file with the standard library only: the headers, the resource tree, and the
version block's UTF-16 strings.
"""
import os
import re
import struct
import sys

GUI_SUBSYSTEM = 2
RT_GROUP_ICON, RT_VERSION = 14, 16
GAME = "The Mumo: Adventure"
HERE = os.path.dirname(os.path.abspath(__file__))


def sections(data, pe):
    count = struct.unpack_from("<H", data, pe + 6)[0]
    optional_size = struct.unpack_from("<H", data, pe + 20)[0]
    table = pe + 24 + optional_size
    for i in range(count):
        size, rva, _, raw = struct.unpack_from("<IIII", data, table + i * 40 + 8)
        yield rva, size, raw


def resource_types(data, pe):
    """The top-level resource type ids, and a function reading a type's first resource bytes."""
    magic = struct.unpack_from("<H", data, pe + 24)[0]
    directories = pe + 24 + (112 if magic == 0x20B else 96)
    rva = struct.unpack_from("<I", data, directories + 2 * 8)[0]
    if rva == 0:
        return {}, None
    spans = list(sections(data, pe))

    def offset(address):
        for start, size, raw in spans:
            if start <= address < start + size:
                return raw + address - start
        raise ValueError(f"address {address:#x} is in no section")

    base = offset(rva)

    def entries(directory):
        named, ids = struct.unpack_from("<HH", data, base + directory + 12)
        for i in range(named + ids):
            name, target = struct.unpack_from("<II", data, base + directory + 16 + i * 8)
            yield name, target

    types = dict(entries(0))

    def first_bytes(kind):
        target = types[kind]
        while target & 0x80000000:
            target = next(entries(target & 0x7FFFFFFF))[1]
        data_rva, size = struct.unpack_from("<II", data, base + target)
        start = offset(data_rva)
        return data[start:start + size]

    return types, first_bytes


def main(path):
    data = open(path, "rb").read()
    if data[:2] != b"MZ":
        sys.exit(f"check_exe: {path}: not a Windows program")
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        sys.exit(f"check_exe: {path}: not a PE file")
    problems = []
    subsystem = struct.unpack_from("<H", data, pe + 24 + 68)[0]
    if subsystem != GUI_SUBSYSTEM:
        problems.append(f"subsystem {subsystem}, not the windowed one ({GUI_SUBSYSTEM})")
    types, first_bytes = resource_types(data, pe)
    version_source = open(os.path.join(HERE, "..", "src", "Game", "core", "AppVersion.cs")).read()
    version = re.search(r'Version = "([0-9.]+)"', version_source).group(1)
    if RT_VERSION not in types:
        problems.append("no version information")
    else:
        strings = first_bytes(RT_VERSION).decode("utf-16-le", errors="replace").split("\0")
        values = {}
        for i, text in enumerate(strings):
            # Each key comes after its entry's lengths and type, which read as odd characters.
            for field in ("CompanyName", "ProductName", "FileDescription", "ProductVersion"):
                if text.endswith(field):
                    values[field] = next((s for s in strings[i + 1:] if s), "")
        for field in ("CompanyName", "ProductName", "FileDescription"):
            if values.get(field) != GAME:
                problems.append(f"{field} is {values.get(field)!r}, not {GAME!r}")
        if values.get("ProductVersion") != version:
            problems.append(f"ProductVersion is {values.get('ProductVersion')!r}, not {version!r}")
    has_icon = os.path.exists(os.path.join(HERE, "..", "src", "Icon", "mumo.ico"))
    if has_icon and RT_GROUP_ICON not in types:
        problems.append("no icon, though src/Icon/mumo.ico exists")
    if problems:
        sys.exit(f"check_exe: {path}: " + "; ".join(problems))
    icon = "with its icon" if RT_GROUP_ICON in types else "no icon in the source tree yet"
    print(f"check_exe: {path}: windowed, {GAME} {version}, {icon}")


if __name__ == "__main__":
    if len(sys.argv) != 2:
        sys.exit("usage: check_exe.py PROGRAM.exe")
    main(sys.argv[1])
