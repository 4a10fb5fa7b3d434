#!/usr/bin/env python3
"""Compares what the fault relay saw the trainee send, phase by phase, with what the observer showed
and played (its trace), prints one line per fault and exits 1 when a survivable fault showed no frame.
"""
import json, sys

WRAP = 1025  # dataIDs run 0..1024


def unwrap(ids):
    """Sequence numbers in arrival order to ever-growing ones: each is put in the wrap that brings it
    nearest the one before, so a late one from before a wrap stays before it."""
    out, last = [], None
    for i in ids:
        v = i if last is None else i + round((last - i) / WRAP) * WRAP
        out.append(v)
        last = v
    return out


def align(sent_first, shown):
    """Shifts the observer's unwrapped numbers by whole wraps so its first lies at or after the relay's first."""
    if not shown:
        return shown
    shift = 0
    while shown[0] + shift < sent_first - 50:
        shift += WRAP
    return [s + shift for s in shown]


def main(relay_log, observer_trace, survivable):
    phases = [json.loads(l) for l in open(relay_log)]
    shown_view, heard = [], []
    refused = 0
    for line in open(observer_trace):
        e = json.loads(line)
        kind = e.get("kind")
        if kind == "frame-shown" and e.get("label") == 1001:
            shown_view.append(e["dataID"])
        elif kind == "sound-received" and e.get("label") == 2001:
            heard.append((e["dataID"], e["t"]))
        elif kind == "log" and "dropped" in e.get("message", "") and "frame" in e.get("message", ""):
            refused += 1

    # The relay's view of what was sent, unwrapped over all phases in order.
    sent_view, sent_sound = [], []
    for p in phases:
        sent_view += [(int(i), p["phase"]) for i in p["view"]]
        sent_sound += [(int(i), p["phase"]) for i in p["sound"]]
    view_seq = unwrap([i for i, _ in sent_view])
    sound_seq = unwrap([i for i, _ in sent_sound])
    shown = set(align(view_seq[0], unwrap(shown_view))) if view_seq else set()
    heard_seq = align(sound_seq[0], unwrap([i for i, _ in heard])) if sound_seq else []
    heard_at = dict(zip(heard_seq, (t for _, t in heard)))

    failures = []
    print(f"{'fault':<16} {'frames sent':>11} {'shown':>6} {'%':>6}   {'sound sent':>10} {'played':>6} {'longest gap':>11}   notes")
    for p in phases:
        n = p["phase"]
        view = [s for s, (_, ph) in zip(view_seq, sent_view) if ph == n]
        sound = [s for s, (_, ph) in zip(sound_seq, sent_sound) if ph == n]
        got = [s for s in view if s in shown]
        played = sorted(heard_at[s] for s in sound if s in heard_at)
        gap = max((b - a for a, b in zip(played, played[1:])), default=0.0)
        notes = []
        for key in ("dropped", "duplicated", "swapped", "corrupted"):
            if p.get(key):
                notes.append(f"{key} {p[key]} of {p['datagrams']} datagrams")
        if p["damaged_frames"]:
            corrupt = set(int(c) for c in p["damaged_frames"])
            through = [s for s, (i, ph) in zip(view_seq, sent_view) if ph == n and i in corrupt and s in shown]
            notes.append(f"{len(through)} of {len(corrupt)} frames with a damaged datagram shown")
        if p["fault"] == "blackout":
            after = [s for s, (_, ph) in zip(view_seq, sent_view) if ph == n + 1 and s in shown]
            if n + 1 < len(phases):
                times = {int(i): t for i, t in phases[n + 1]["view"].items()}
                idx = [(s, i) for s, (i, ph) in zip(view_seq, sent_view) if ph == n + 1]
                first = next((i for s, i in idx if s in shown), None)
                if first is not None:
                    recovered = times[first] - (p["began"] + p["seconds"])
                    notes.append(f"picture back {recovered:.1f} s after the blackout")
                else:
                    notes.append("no picture after the blackout")
                    failures.append("no frame shown after the blackout")
        pct = 100.0 * len(got) / len(view) if view else 0.0
        print(f"{p['fault']:<16} {len(view):>11} {len(got):>6} {pct:>5.1f}%   {len(sound):>10} {len(played):>6} {gap * 1000:>9.0f}ms   {'; '.join(notes)}")
        if p["fault"] in survivable and view and not got:
            failures.append(f"no frame shown under {p['fault']}")
    if not view_seq:
        failures.append("the trainee sent no frame through the relay")
    print(f"observer: {len(shown_view)} frames shown in all, {refused} refused by its decoder (logged as dropped)")
    for f in failures:
        print(f"faults: FAILED: {f}")
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1], sys.argv[2], set(sys.argv[3].split(";")) if len(sys.argv) > 3 else set()))
