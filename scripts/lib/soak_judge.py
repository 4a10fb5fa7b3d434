#!/usr/bin/env python3
"""Judges a soak run (scripts/soak) from what it left in WORK: samples.txt (each minute: the resident
memory, descriptors and threads of the trainee and the first observer, and the frames shown), the
"memory" events of the trainee's and the first observer's traces (the managed heap after a full
collection, --memory-every), and each observer's frames shown.

  soak_judge.py WORK OBSERVERS

Fails when the managed heap after a full collection grows faster than MAX_HEAP_MB_PER_HOUR (the
least-squares slope of its samples after the first WARMUP_SAMPLES, judged once there are at least
MIN_JUDGED_SAMPLES of them), when descriptors or threads grow by more than 8 between the first and
last thirds of the minutes, or when an observer showed no frame in a minute. The resident memory's
slope is printed beside it but not judged: it also holds what the collector keeps in reserve.
"""
import json, os, sys

MAX_HEAP_MB_PER_HOUR = 5.0
WARMUP_SAMPLES = 2
MIN_JUDGED_SAMPLES = 10


def slope_per_hour(points):
    """Least-squares slope of (seconds, bytes) points, in MB (10^6 bytes) an hour."""
    n = len(points)
    mt = sum(t for t, _ in points) / n
    mv = sum(v for _, v in points) / n
    var = sum((t - mt) ** 2 for t, _ in points)
    if var == 0:
        return 0.0
    return sum((t - mt) * (v - mv) for t, v in points) / var * 3600 / 1e6


def memory_samples(trace):
    """(t, managed, rss) of the trace's "memory" events, t in seconds of the run."""
    out = []
    if not os.path.exists(trace):
        return out
    for line in open(trace):
        if '"kind":"memory"' in line:
            e = json.loads(line)
            out.append((e["t"], e["managed"], e["rss"]))
    return out


def main(work, observers):
    failures = []
    rows = [list(map(int, l.split())) for l in open(f"{work}/samples.txt").read().splitlines()[1:]]
    third = max(1, len(rows) // 3)
    first, last = rows[:third], rows[-third:]
    mean = lambda rs, c: sum(r[c] for r in rs) / len(rs)
    for col, name in [(2, "trainee descriptors"), (3, "trainee threads"), (5, "observer descriptors"), (6, "observer threads")]:
        a, b = mean(first, col), mean(last, col)
        grew = b > a + 8
        print(f"soak: {name}: first third {a:.0f}, last third {b:.0f}{'  GROWS' if grew else ''}")
        if grew:
            failures.append(name)
    for who, trace in [("trainee", f"{work}/trainee.jsonl"), ("observer", f"{work}/observer1.jsonl")]:
        samples = memory_samples(trace)[WARMUP_SAMPLES:]
        if len(samples) < MIN_JUDGED_SAMPLES:
            print(f"soak: {who} memory: {len(samples)} samples after the first {WARMUP_SAMPLES}, too few to judge a slope "
                  f"(at least {MIN_JUDGED_SAMPLES}: a run of {MIN_JUDGED_SAMPLES + WARMUP_SAMPLES + 1} minutes or more)")
            continue
        heap = slope_per_hour([(t, m) for t, m, _ in samples])
        rss = slope_per_hour([(t, r) for t, _, r in samples])
        grows = heap > MAX_HEAP_MB_PER_HOUR
        print(f"soak: {who} memory: managed heap after a full collection {samples[0][1] / 1e6:.1f} -> {samples[-1][1] / 1e6:.1f} MB, "
              f"{heap:+.1f} MB/h (bound {MAX_HEAP_MB_PER_HOUR:.0f} MB/h){'  GROWS' if grows else ''}; resident {rss:+.1f} MB/h")
        if grows:
            failures.append(f"{who} memory ({heap:+.1f} MB/h)")
    gaps = []
    for i in range(1, observers + 1):
        path = f"{work}/observer{i}.jsonl"
        ts = [json.loads(l)["t"] for l in open(path) if '"kind":"frame-shown"' in l] if os.path.exists(path) else []
        ts = ts[1:]
        gaps.append(max((b - a for a, b in zip(ts, ts[1:])), default=0))
    print(f"soak: longest gap between frames shown: {max(gaps, default=0):.2f} s (per observer: {', '.join(f'{g:.2f}' for g in gaps)})")
    if os.path.exists(f"{work}/quiet.txt"):
        failures.append("observers that showed nothing for a minute")
    print("soak: FAILED: " + ", ".join(failures) if failures else "soak: passed")
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1], int(sys.argv[2])))
