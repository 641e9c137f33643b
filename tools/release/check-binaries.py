#!/usr/bin/env python3
"""Reads back what the release put into the Windows and macOS executables, which this machine
cannot run: the .exe's icon and version resources, the Mach-O's architecture and code signature.

    check-binaries.py pe Hazelpop.exe VERSION
    check-binaries.py macho Hazelpop arm64|x64
    check-binaries.py minos FILE...        the newest macOS any of the Mach-O files asks for
"""
import struct, sys


def pe(path, version):
    d = open(path, 'rb').read()
    assert d[:2] == b'MZ', 'not a PE file'
    at = struct.unpack_from('<I', d, 0x3c)[0]
    assert d[at:at + 4] == b'PE\0\0', 'no PE header'
    count, opt = struct.unpack_from('<H', d, at + 6)[0], struct.unpack_from('<H', d, at + 20)[0]
    rsrc = None
    for i in range(count):
        s = at + 24 + opt + 40 * i
        if d[s:s + 8].rstrip(b'\0') == b'.rsrc':
            size, raw = struct.unpack_from('<II', d, s + 16)
            rsrc = d[raw:raw + size]
    assert rsrc is not None, 'no resource section'
    # The version block the SDK copies from the assembly: VS_VERSION_INFO with our strings.
    key = 'VS_VERSION_INFO'.encode('utf-16-le')
    found, i = False, rsrc.find(key)
    while i >= 0 and not found:
        block = rsrc[i:i + 2048].decode('utf-16-le', 'replace')
        found = 'Hazelpop' in block and version in block
        i = rsrc.find(key, i + 1)
    assert found, f'no version information naming Hazelpop {version}'
    assert rsrc.count(b'\x89PNG\r\n\x1a\n') >= 7, 'the icon is missing'


def macho(path, arch):
    d = open(path, 'rb').read()
    assert struct.unpack_from('<I', d, 0)[0] == 0xfeedfacf, 'not a 64-bit Mach-O'
    cpu, ncmds = struct.unpack_from('<i', d, 4)[0], struct.unpack_from('<I', d, 16)[0]
    assert cpu == {'arm64': 0x0100000c, 'x64': 0x01000007}[arch], f'cpu type {cpu:#x}'
    at, signed = 32, False
    for _ in range(ncmds):
        cmd, size = struct.unpack_from('<II', d, at)
        signed |= cmd == 0x1d  # LC_CODE_SIGNATURE
        at += size
    assert signed, 'no code signature (Apple silicon runs no unsigned code)'


def minos(path):
    d = open(path, 'rb').read()
    ncmds, at, found = struct.unpack_from('<I', d, 16)[0], 32, (0, 0)
    for _ in range(ncmds):
        cmd, size = struct.unpack_from('<II', d, at)
        if cmd == 0x32:  # LC_BUILD_VERSION
            v = struct.unpack_from('<I', d, at + 12)[0]
            found = (v >> 16, (v >> 8) & 255)
        elif cmd == 0x24:  # LC_VERSION_MIN_MACOSX
            v = struct.unpack_from('<I', d, at + 8)[0]
            found = (v >> 16, (v >> 8) & 255)
        at += size
    return found


if __name__ == '__main__':
    if sys.argv[1] == 'minos':
        print('%d.%d' % max(minos(p) for p in sys.argv[2:]))
        sys.exit(0)
    kind, path, arg = sys.argv[1:4]
    try:
        (pe if kind == 'pe' else macho)(path, arg)
    except AssertionError as e:
        sys.exit(f'{path}: {e}')
