#!/usr/bin/env python3
"""Checks what package.sh built, so a change in the SDK or a library cannot quietly ship a worse build.

    check-build.py windows dist/win-x64/tavro-runner.exe    the icon is among the executable's resources
    check-build.py macos "dist/osx-arm64/Tavro Runner.app"   the bundle's Info.plist matches its files
"""
import os
import plistlib
import struct
import sys

PNG_SIGNATURE = b"\x89PNG\r\n\x1a\n"
RT_ICON, RT_GROUP_ICON = 3, 14


def pe_resources(path):
    """Every resource of a PE file as ((type, name), bytes), reading the resource directory's three levels."""
    with open(path, "rb") as f:
        data = f.read()
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        sys.exit(f"{path} is not a Windows executable")
    sections, optional_size = struct.unpack_from("<H", data, pe + 6)[0], struct.unpack_from("<H", data, pe + 20)[0]
    optional = pe + 24
    directories = optional + (112 if struct.unpack_from("<H", data, optional)[0] == 0x20B else 96)
    resource_rva = struct.unpack_from("<I", data, directories + 2 * 8)[0]
    spans = []
    for n in range(sections):
        at = optional + optional_size + 40 * n
        virtual_size, address, raw_size, raw_at = struct.unpack_from("<IIII", data, at + 8)
        spans.append((address, max(virtual_size, raw_size), raw_at))

    def file_offset(rva):
        return next(raw_at + rva - address for address, size, raw_at in spans if address <= rva < address + size)

    if resource_rva == 0:
        return []
    root = file_offset(resource_rva)
    found = []

    def walk(table, keys):
        named, numbered = struct.unpack_from("<HH", data, table + 12)
        for n in range(named + numbered):
            key, target = struct.unpack_from("<II", data, table + 16 + 8 * n)
            if target & 0x80000000:
                walk(root + (target & 0x7FFFFFFF), keys + [key])
            else:
                rva, size = struct.unpack_from("<II", data, root + target)
                found.append(((keys[0], keys[1]), data[file_offset(rva):file_offset(rva) + size]))

    walk(root, [])
    return found


def check_windows(exe):
    resources = dict(pe_resources(exe))
    groups = [data for (kind, _), data in resources.items() if kind == RT_GROUP_ICON]
    if not groups:
        sys.exit(f"{exe} holds no icon: the SDK did not copy the compiled resources into it")
    count = struct.unpack_from("<H", groups[0], 4)[0]
    sizes = []
    for n in range(count):
        entry = groups[0][6 + 14 * n:6 + 14 * (n + 1)]
        side, icon_id = entry[0] or 256, struct.unpack_from("<H", entry, 12)[0]
        png = resources.get((RT_ICON, icon_id), b"")
        if png[:8] != PNG_SIGNATURE or struct.unpack_from(">II", png, 16) != (side, side):
            sys.exit(f"{exe}: icon {icon_id} is not the {side}-pixel PNG its group declares")
        sizes.append(side)
    return f"icon at {', '.join(map(str, sizes))} px"


def minimum_macos(binary):
    """The oldest macOS each slice of a Mach-O file was built for, as (major, minor) tuples."""
    with open(binary, "rb") as f:
        data = f.read()
    if len(data) < 32:
        return []
    if struct.unpack_from(">I", data)[0] == 0xCAFEBABE:
        slices = [struct.unpack_from(">II", data, 8 + 20 * n + 8)[0] for n in range(struct.unpack_from(">I", data, 4)[0])]
    elif struct.unpack_from("<I", data)[0] == 0xFEEDFACF:
        slices = [0]
    else:
        return []
    versions = []
    for start in slices:
        commands, at = struct.unpack_from("<I", data, start + 16)[0], start + 32
        for _ in range(commands):
            command, size = struct.unpack_from("<II", data, at)
            if command == 0x32:  # the build version: platform, then the minimum as xxxx.yy.zz
                minimum = struct.unpack_from("<I", data, at + 12)[0]
                versions.append((minimum >> 16, (minimum >> 8) & 0xFF))
            at += size
    return versions


def check_macos(bundle):
    contents = os.path.join(bundle, "Contents")
    with open(os.path.join(contents, "Info.plist"), "rb") as f:
        info = plistlib.load(f)
    for key in ("CFBundleExecutable", "CFBundleIdentifier", "CFBundleName", "CFBundleIconFile",
                "CFBundleShortVersionString", "LSMinimumSystemVersion", "NSHighResolutionCapable"):
        if key not in info:
            sys.exit(f"{bundle}: Info.plist lacks {key}")
    for folder, key in (("MacOS", "CFBundleExecutable"), ("Resources", "CFBundleIconFile")):
        if not os.path.isfile(os.path.join(contents, folder, info[key])):
            sys.exit(f"{bundle}: Info.plist names {info[key]}, which is not in Contents/{folder}")
    promised = tuple(int(part) for part in info["LSMinimumSystemVersion"].split("."))
    programs = os.path.join(contents, "MacOS")
    for name in sorted(os.listdir(programs)):
        for needed in minimum_macos(os.path.join(programs, name)):
            if needed > promised:
                sys.exit(f"{bundle}: {name} needs macOS {needed[0]}.{needed[1]}, newer than the "
                         f"LSMinimumSystemVersion {info['LSMinimumSystemVersion']} in packaging/Info.plist")
    return f"Info.plist {info['CFBundleIdentifier']} {info['CFBundleShortVersionString']}, macOS {info['LSMinimumSystemVersion']}+"


if __name__ == "__main__":
    checks = {"windows": check_windows, "macos": check_macos}
    if len(sys.argv) != 3 or sys.argv[1] not in checks:
        sys.exit(__doc__)
    print(checks[sys.argv[1]](sys.argv[2]))
