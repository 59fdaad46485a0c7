"""Wraps the game's PNG icons into a Windows .ico and a macOS .icns (both hold the PNGs as they are)."""
import struct
import sys
from pathlib import Path

folder, ico_path, icns_path = Path(sys.argv[1]), Path(sys.argv[2]), Path(sys.argv[3])


def png(size):
    return (folder / f"velmora-{size}.png").read_bytes()


# ICO: a directory of entries, each pointing at a PNG; 256 is written as 0 in the one-byte size fields.
sizes = [16, 24, 32, 48, 64, 128, 256]
header = struct.pack("<HHH", 0, 1, len(sizes))
offset = len(header) + 16 * len(sizes)
entries, images = b"", b""
for size in sizes:
    data = png(size)
    entries += struct.pack("<BBBBHHII", size % 256, size % 256, 0, 0, 1, 32, len(data), offset + len(images))
    images += data
ico_path.write_bytes(header + entries + images)

# ICNS: typed chunks of PNG data, one per size, and the Retina (@2x) ones up to 1024 px.
chunks = b""
for kind, size in [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
                   ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512), ("ic10", 1024)]:
    data = png(size)
    chunks += kind.encode("ascii") + struct.pack(">I", 8 + len(data)) + data
icns_path.write_bytes(b"icns" + struct.pack(">I", 8 + len(chunks)) + chunks)
