"""Checks that a screenshot is a PNG with a picture in it, not an empty or one-colour frame."""
import struct
import sys
import zlib

path = sys.argv[1]
data = open(path, 'rb').read()
assert data[:8] == b'\x89PNG\r\n\x1a\n', 'not a PNG'
pos, idat, width, height = 8, b'', 0, 0
while pos < len(data):
    length, kind = struct.unpack('>I4s', data[pos:pos + 8])
    body = data[pos + 8:pos + 8 + length]
    if kind == b'IHDR':
        width, height = struct.unpack('>II', body[:8])
    elif kind == b'IDAT':
        idat += body
    pos += 12 + length
raw = zlib.decompress(idat)
colours = set(raw[i:i + 3] for i in range(1, len(raw), 97))
assert width > 0 and height > 0, 'empty screenshot'
assert len(colours) > 8, 'screenshot is one flat colour'
print(f'screenshot {width}x{height}, {len(colours)} sampled colours')
