#!/usr/bin/env python3
"""Replays, at full scale, the hostile payloads a peer on the network can send an observer, against a
real trainee and observer on loopback, and measures what each costs the observer: the longest time
without a frame shown from the attack's start until 10 s after its end, and its resident memory before,
at the peak, and 30 s after the attack.

Attacks, each a stream of chunk datagrams sent from the trainee's address to the observer's port:
  flood   2000 chunks a second for 8 s, each a new dataID announcing 64 MiB with a 100-byte slice
  huge    a valid 8192 x 8192 JPEG with colour-reduction 30, then the trainee's ordinary frames
  bomb    a sound payload of about 1 MB that inflates to 1000 MiB
  header  a 1280 x 720 JPEG whose header claims 8192 x 8192
  total   a chunk of dataID 7 announcing 64 MiB, then one of dataID 7 announcing 200 bytes
"""
import json, os, socket, struct, subprocess, sys, tempfile, threading, time, zlib

CHUNK = 8096


def chunks(label, data_id, payload, gzip=False, colour=0):
    out = []
    for offset in range(0, len(payload) + 1, CHUNK):
        piece = payload[offset:offset + CHUNK]
        out.append(b"\0\0" + struct.pack("<iiii", label, data_id, len(payload), offset) + bytes([1 if gzip else 0, colour & 255]) + piece)
    return out


def jpeg_of(width, height, tmp):
    ppm = os.path.join(tmp, f"g{width}.ppm")
    with open(ppm, "wb") as f:
        f.write(f"P6 {width} {height} 255\n".encode())
        row = bytes((x * 255 // width) for x in range(width) for _ in range(3))
        for _ in range(height):
            f.write(row)
    out = os.path.join(tmp, f"g{width}.jpg")
    subprocess.run(["cjpeg", "-quality", "40", "-outfile", out, ppm], check=True)
    os.remove(ppm)
    return open(out, "rb").read()


def claim(jpeg, width, height):
    sof = jpeg.index(b"\xff\xc0")
    return jpeg[:sof + 5] + struct.pack(">HH", height, width) + jpeg[sof + 9:]


def bomb():
    c = zlib.compressobj(9, zlib.DEFLATED, 31)
    header = struct.pack("<ii", 48000, 2)
    parts = [c.compress(header)]
    zeros = bytes(1 << 20)
    for _ in range(1000):
        parts.append(c.compress(zeros))
    parts.append(c.flush())
    return b"".join(parts)


def rss_kb(pid):
    try:
        for line in open(f"/proc/{pid}/status"):
            if line.startswith("VmRSS"):
                return int(line.split()[1])
    except OSError:
        return 0
    return 0


def main():
    app, observer_pid, trace, client_port, log = sys.argv[1], int(sys.argv[2]), sys.argv[3], int(sys.argv[4]), sys.argv[5]
    tmp = tempfile.mkdtemp()
    attacker = socket.socket(socket.AF_INET, socket.SOCK_DGRAM)
    attacker.bind(("127.0.0.1", 0))
    target = ("127.0.0.1", client_port)
    samples = []
    stop = threading.Event()

    def sampler():
        while not stop.is_set():
            samples.append((time.monotonic(), rss_kb(observer_pid)))
            time.sleep(0.2)
    threading.Thread(target=sampler, daemon=True).start()

    def send_all(datagrams, per_second=None):
        for i, d in enumerate(datagrams):
            attacker.sendto(d, target)
            if per_second:
                time.sleep(1 / per_second)
            elif i % 20 == 19:
                time.sleep(0.001)

    big = jpeg_of(8192, 8192, tmp)
    small = jpeg_of(1280, 720, tmp)
    attacks = [
        ("flood", lambda: [send_all([b"\0\0" + struct.pack("<iiii", 1001, 20000 + i, 64 << 20, 0) + b"\0\0" + b"\x44" * 100
                                     for i in range(k * 200, k * 200 + 200)]) or time.sleep(max(0, 0.1)) for k in range(80)]),
        ("huge", lambda: send_all(chunks(1001, 900, big, colour=30))),
        ("bomb", lambda: send_all(chunks(2001, 901, bomb(), gzip=True))),
        ("header", lambda: send_all(chunks(1001, 902, claim(small, 8192, 8192)))),
        ("total", lambda: send_all([b"\0\0" + struct.pack("<iiii", 1001, 7, 64 << 20, 0) + b"\0\0" + b"\x44" * 100,
                                    b"\0\0" + struct.pack("<iiii", 1001, 7, 200, 0) + b"\0\0" + b"\x44" * 100,
                                    b"\0\0" + struct.pack("<iiii", 1001, 7, 200, 100) + b"\0\0" + b"\x44" * 100])),
    ]
    t0_wall = time.monotonic()
    results = []
    time.sleep(8)
    for name, attack in attacks:
        began = time.monotonic()
        attack()
        ended = time.monotonic()
        time.sleep(32)
        results.append((name, began, ended))
    stop.set()

    # The observer's trace runs on its own clock: line it up by its last frame, shown just now.
    shown = [json.loads(l)["t"] for l in open(trace) if '"kind":"frame-shown"' in l]
    offset = time.monotonic() - shown[-1] if shown else 0
    with open(log, "w") as out:
        for name, began, ended in results:
            window = [t + offset for t in shown if began - 1 <= t + offset <= ended + 10]
            edges = [began] + window + [ended + 10]
            gap = max(b - a for a, b in zip(edges, edges[1:]))
            before = [kb for t, kb in samples if began - 5 <= t < began]
            during = [kb for t, kb in samples if began <= t <= ended + 30]
            after = [kb for t, kb in samples if ended + 28 <= t <= ended + 31]
            line = (f"{name:<7} {ended - began:6.1f} s  longest without a frame {gap:5.2f} s  memory before {max(before or [0]) / 1024:6.0f} MB"
                    f"  peak {max(during or [0]) / 1024:6.0f} MB  30 s after {max(after or [0]) / 1024:6.0f} MB")
            print(line)
            out.write(line + "\n")


if __name__ == "__main__":
    main()
