#!/usr/bin/env python3
"""Turns the note data (menu-music.notes) into a standard MIDI file. Standard library only."""
import re
import struct
import sys

NOTE = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}
DRUMS = {"kick": 36, "snare": 38, "hat": 42, "openhat": 46, "crash": 49, "ride": 51, "tom": 45}
TICKS = 480


def pitch(name):
    if name in DRUMS:
        return DRUMS[name]
    m = re.fullmatch(r"([A-G])(#|b)?(-?\d)", name)
    if not m:
        raise ValueError("not a pitch: " + name)
    n = NOTE[m.group(1)] + {"#": 1, "b": -1, None: 0}[m.group(2)]
    return 12 * (int(m.group(3)) + 1) + n


def varlen(n):
    out = [n & 0x7F]
    n >>= 7
    while n:
        out.append((n & 0x7F) | 0x80)
        n >>= 7
    return bytes(reversed(out))


def parse(path):
    tempo, tracks, patterns = 120, [], {}
    for raw in open(path, encoding="utf-8"):
        # "#" opens a comment at the start of a line or after a space; "G#3" is a pitch.
        line = re.split(r"(?:^|\s)#", raw, maxsplit=1)[0].strip()
        if not line:
            continue
        word, _, rest = line.partition(" ")
        if word == "tempo":
            tempo = int(rest)
        elif word == "track":
            name, ch, prog, vol = rest.split()
            tracks.append({"name": name, "channel": int(ch), "program": int(prog), "volume": int(vol), "notes": []})
            patterns = {}
        elif word == "pattern":
            name, _, body = rest.partition(" ")
            patterns[name] = body.split()
        elif word == "bar":
            items = patterns.get(rest.strip(), rest.split())
            tracks[-1]["notes"].extend(items)
        else:
            raise ValueError("unknown line: " + line)
    return tempo, tracks


def track_bytes(t):
    ev = bytearray()
    ch = t["channel"]
    ev += varlen(0) + bytes([0xC0 | ch, t["program"]])
    ev += varlen(0) + bytes([0xB0 | ch, 7, t["volume"]])
    wait = 0
    for item in t["notes"]:
        names, _, beats = item.partition(":")
        ticks = int(round(float(beats) * TICKS))
        if names == "r":
            wait += ticks
            continue
        keys = [pitch(n) for n in names.split("+")]
        velocity = 100 if ch == 9 else 88
        for i, k in enumerate(keys):
            ev += varlen(wait if i == 0 else 0) + bytes([0x90 | ch, k, velocity])
        # Notes sound for 90 % of their length, so repeated notes are heard as such.
        held = ticks * 9 // 10
        for i, k in enumerate(keys):
            ev += varlen(held if i == 0 else 0) + bytes([0x80 | ch, k, 0])
        wait = ticks - held
    ev += varlen(wait) + b"\xff\x2f\x00"
    return b"MTrk" + struct.pack(">I", len(ev)) + bytes(ev)


def main(src, out):
    tempo, tracks = parse(src)
    head = bytearray(varlen(0) + b"\xff\x51\x03" + struct.pack(">I", 60000000 // tempo)[1:])
    head += varlen(0) + b"\xff\x2f\x00"
    chunks = [b"MTrk" + struct.pack(">I", len(head)) + bytes(head)] + [track_bytes(t) for t in tracks]
    with open(out, "wb") as f:
        f.write(b"MThd" + struct.pack(">IHHH", 6, 1, len(chunks), TICKS))
        for c in chunks:
            f.write(c)


if __name__ == "__main__":
    main(sys.argv[1], sys.argv[2])
