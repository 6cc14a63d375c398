#!/usr/bin/env python3
"""Fails unless a published folder holds every native library a run on its system loads (the window, text shaping,
text drawing, the save database and the .NET runtime itself), each built for that system and processor, and for
Windows a windowed (GUI) executable.
usage: native_libs.py RID FOLDER [RID FOLDER...]   (RID: win-x64, osx-arm64, osx-x64, linux-x64)"""
import json
import os
import struct
import sys

NEEDED = {
    "win": ["RampartRally.Desktop.exe", "raylib.dll", "libHarfBuzzSharp.dll", "libSkiaSharp.dll", "e_sqlite3.dll",
            "coreclr.dll", "hostfxr.dll", "hostpolicy.dll", "clrjit.dll"],
    "osx": ["RampartRally.Desktop", "libraylib.dylib", "libHarfBuzzSharp.dylib", "libSkiaSharp.dylib",
            "libe_sqlite3.dylib", "libcoreclr.dylib", "libhostfxr.dylib", "libhostpolicy.dylib", "libclrjit.dylib"],
    "linux": ["RampartRally.Desktop", "libraylib.so", "libHarfBuzzSharp.so", "libSkiaSharp.so", "libe_sqlite3.so",
              "libcoreclr.so", "libhostfxr.so", "libhostpolicy.so", "libclrjit.so"],
}
MACHO_CPU = {"x64": 0x01000007, "arm64": 0x0100000C}
ELF_MACHINE = {"x64": 62, "arm64": 183}
PE_MACHINE = {"x64": 0x8664, "arm64": 0xAA64}


def pe(path, arch):
    data = open(path, "rb").read(4096)
    if data[:2] != b"MZ":
        return "not a Windows program or library"
    at = struct.unpack_from("<I", data, 0x3C)[0]
    if data[at:at + 4] != b"PE\0\0":
        return "no PE header"
    machine = struct.unpack_from("<H", data, at + 4)[0]
    if machine != PE_MACHINE[arch]:
        return f"built for machine 0x{machine:04x}, not {arch}"
    return None


def pe_subsystem(path):
    data = open(path, "rb").read(4096)
    at = struct.unpack_from("<I", data, 0x3C)[0]
    return struct.unpack_from("<H", data, at + 24 + 68)[0]  # the optional header's Subsystem field


def macho(path, arch):
    data = open(path, "rb").read(4096)
    want = MACHO_CPU[arch]
    if data[:4] == b"\xcf\xfa\xed\xfe":  # a thin 64-bit library
        cpu = struct.unpack_from("<i", data, 4)[0]
        return None if cpu == want else f"built for CPU 0x{cpu:08x}, not {arch}"
    if data[:4] == b"\xca\xfe\xba\xbe":  # a universal library: one of its parts must be for this processor
        count = struct.unpack_from(">I", data, 4)[0]
        cpus = [struct.unpack_from(">i", data, 8 + 20 * i)[0] for i in range(count)]
        return None if want in cpus else f"holds CPUs {[hex(c) for c in cpus]}, not {arch}"
    return "not a macOS program or library"


def elf(path, arch):
    data = open(path, "rb").read(64)
    if data[:4] != b"\x7fELF":
        return "not a Linux program or library"
    machine = struct.unpack_from("<H", data, 18)[0]
    return None if machine == ELF_MACHINE[arch] else f"built for machine {machine}, not {arch}"


def check(rid, folder):
    system, arch = rid.split("-")
    read = {"win": pe, "osx": macho, "linux": elf}[system]
    faults = []
    for name in NEEDED[system]:
        path = os.path.join(folder, name)
        if not os.path.isfile(path):
            faults.append(f"{name} is missing")
            continue
        why = read(path, arch)
        if why:
            faults.append(f"{name}: {why}")
    # and every native file the build's dependency list names for this system
    deps = os.path.join(folder, "RampartRally.Desktop.deps.json")
    if not os.path.isfile(deps):
        faults.append("RampartRally.Desktop.deps.json is missing")
    else:
        for target in json.load(open(deps))["targets"].values():
            for library, parts in target.items():
                for native in parts.get("native", {}):
                    name = os.path.basename(native)
                    if not name.endswith(".pdb") and not os.path.isfile(os.path.join(folder, name)):
                        faults.append(f"{name} of {library} is missing")
    exe = os.path.join(folder, "RampartRally.Desktop.exe")
    if system == "win" and os.path.isfile(exe) and pe_subsystem(exe) != 2:
        faults.append("RampartRally.Desktop.exe is a console program, not a windowed one")
    if not os.path.isfile(os.path.join(folder, "assets", "data", "StageData.json")):
        faults.append("the design tables (assets/data) are missing")
    for f in faults:
        print(f"{rid}: {f}")
    if not faults:
        print(f"{rid}: {len(NEEDED[system])} native files for {arch} in {folder}")
    return not faults


args = sys.argv[1:]
if not args or len(args) % 2:
    sys.exit(__doc__)
ok = all([check(args[i], args[i + 1]) for i in range(0, len(args), 2)])
sys.exit(0 if ok else 1)
