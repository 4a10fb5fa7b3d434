#!/usr/bin/env python3
"""Compares what the fault relay saw the trainee send, phase by phase, with what the observer showed
and played (its trace), prints one line per fault and exits 1 when a survivable fault showed no frame.

  fault_report.py RELAY_LOG OBSERVER_TRACE [SURVIVABLE] [--json FILE]

The relay lists every payload it passed on, in order, as [dataID, t] (seconds since it began). The
observer's trace names what it showed or played by dataID only, and dataIDs come round again every
1,025 payloads (about 12 s of sound), so each traced payload is matched with a sent payload of the
same dataID by time: the one sent nearest to when it was traced, less the delay between the two
clocks (the median over the first matches). A traced payload with no sent payload of its dataID
within MATCH_SECONDS of that is not counted (a dataID damaged on the way, or a payload the relay
never passed on), and is reported. With --json the per-phase figures are written to FILE too.
"""
import bisect, json, statistics, sys

WRAP = 1025  # dataIDs run 0..1024
MATCH_SECONDS = 1.0  # a payload is shown or played within this of its sending (after the clocks' delay)
OFFSET_SAMPLES = 50


def sent_payloads(phases, key):
    """All payloads of one stream the relay passed on, in order: (number, dataID, t, phase)."""
    out = []
    for p in phases:
        for data_id, t in p[key]:
            out.append((len(out), int(data_id), float(t), p["phase"]))
    return out


def match(traced, sent):
    """For each traced (dataID, t): the number of the sent payload it was, or None. Also the clock delay used."""
    by_id = {}
    for number, data_id, t, _ in sent:
        by_id.setdefault(data_id % WRAP, []).append((t, number))

    def nearest(data_id, t):
        candidates = by_id.get(data_id % WRAP)
        if not candidates:
            return None
        i = bisect.bisect_left(candidates, (t, -1))
        best = [candidates[j] for j in (i - 1, i) if 0 <= j < len(candidates)]
        return min(best, key=lambda c: abs(c[0] - t))

    # The two clocks start moments apart and a payload takes a little while: one delay for all, by median.
    lap = WRAP * (sent[-1][2] - sent[0][2]) / max(1, len(sent) - 1) if len(sent) > 1 else 1.0
    delays = []
    for data_id, t in traced[:OFFSET_SAMPLES]:
        found = nearest(data_id, t)
        if found is not None and abs(t - found[0]) < lap / 2:
            delays.append(t - found[0])
    delay = statistics.median(delays) if delays else 0.0
    numbers = []
    for data_id, t in traced:
        found = nearest(data_id, t - delay)
        numbers.append(found[1] if found is not None and abs(t - delay - found[0]) <= MATCH_SECONDS else None)
    return numbers, delay


def main(relay_log, observer_trace, survivable, json_out=None):
    phases = [json.loads(l) for l in open(relay_log)]
    shown_trace, heard_trace = [], []
    refused = 0
    for line in open(observer_trace):
        e = json.loads(line)
        kind = e.get("kind")
        if kind == "frame-shown" and e.get("label") == 1001:
            shown_trace.append((e["dataID"], e["t"]))
        elif kind == "sound-received" and e.get("label") == 2001:
            heard_trace.append((e["dataID"], e["t"]))
        elif kind == "log" and "dropped" in e.get("message", "") and "frame" in e.get("message", ""):
            refused += 1

    sent_view = sent_payloads(phases, "view")
    sent_sound = sent_payloads(phases, "sound")
    shown_numbers, _ = match(shown_trace, sent_view) if sent_view else ([None] * len(shown_trace), 0.0)
    heard_numbers, _ = match(heard_trace, sent_sound) if sent_sound else ([None] * len(heard_trace), 0.0)
    shown = {n for n in shown_numbers if n is not None}
    heard_at = {}
    for n, (_, t) in zip(heard_numbers, heard_trace):
        if n is not None:
            heard_at.setdefault(n, t)

    failures = []
    figures = []
    print(f"{'fault':<16} {'frames sent':>11} {'shown':>6} {'%':>6}   {'sound sent':>10} {'played':>6} {'longest gap':>11}   notes")
    first_of_phase = 0
    for p in phases:
        n = p["phase"]
        view = [s for s in sent_view if s[3] == n]
        sound = [s for s in sent_sound if s[3] == n]
        got = [s for s in view if s[0] in shown]
        played = sorted(heard_at[s[0]] for s in sound if s[0] in heard_at)
        gap = max((b - a for a, b in zip(played, played[1:])), default=0.0)
        notes = []
        for key in ("dropped", "duplicated", "swapped", "corrupted"):
            if p.get(key):
                notes.append(f"{key} {p[key]} of {p['datagrams']} datagrams")
        if p["damaged_frames"]:
            damaged = {first_of_phase + int(i) for i in p["damaged_frames"]}
            through = [s for s in view if s[0] in damaged and s[0] in shown]
            notes.append(f"{len(through)} of {len(damaged)} frames with a damaged datagram shown")
        if p["fault"] == "blackout" and n + 1 < len(phases):
            after = [s for s in sent_view if s[3] == n + 1 and s[0] in shown]
            if after:
                notes.append(f"picture back {after[0][2] - (p['began'] + p['seconds']):.1f} s after the blackout")
            else:
                notes.append("no picture after the blackout")
                failures.append("no frame shown after the blackout")
        first_of_phase += len(view)
        pct = 100.0 * len(got) / len(view) if view else 0.0
        print(f"{p['fault']:<16} {len(view):>11} {len(got):>6} {pct:>5.1f}%   {len(sound):>10} {len(played):>6} {gap * 1000:>9.0f}ms   {'; '.join(notes)}")
        figures.append({"fault": p["fault"], "frames_sent": len(view), "frames_shown": len(got), "sound_sent": len(sound),
                        "sound_played": len(played), "longest_gap_ms": round(gap * 1000, 1)})
        if p["fault"] in survivable and view and not got:
            failures.append(f"no frame shown under {p['fault']}")
    if not sent_view:
        failures.append("the trainee sent no frame through the relay")
    unplaced = shown_numbers.count(None) + heard_numbers.count(None)
    print(f"observer: {len(shown_trace)} frames shown in all, {refused} refused by its decoder (logged as dropped); "
          f"{unplaced} of its frames and sound payloads matched no payload the relay passed on (a damaged dataID)")
    if json_out:
        with open(json_out, "w") as f:
            json.dump({"phases": figures, "unplaced": unplaced}, f)
    for f in failures:
        print(f"faults: FAILED: {f}")
    return 1 if failures else 0


if __name__ == "__main__":
    args = sys.argv[1:]
    json_out = None
    if "--json" in args:
        i = args.index("--json")
        json_out = args[i + 1]
        del args[i:i + 2]
    sys.exit(main(args[0], args[1], set(args[2].split(";")) if len(args) > 2 else set(), json_out))
