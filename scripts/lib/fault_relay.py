#!/usr/bin/env python3
"""A UDP relay between a trainee and an observer that harms whole datagrams on purpose.

The observer is told the relay is the trainee (--server-ip); the relay passes what the observer sends
on to the trainee from the observer-side port, and what the trainee sends back to the observer. Only
the trainee-to-observer direction is harmed (a blackout cuts both). The faults run one after another,
each for its phase; per phase the relay records every view frame and sound payload the trainee sent,
in order, as [dataID, seconds since the relay began] (as they arrived from the trainee, before any
harm; a payload is its first datagram of a dataID other than the one before under its label, since
the trainee sends a payload's chunks one after the other, so ids that come round again after 1,025
payloads are new payloads), and the payloads a damaged datagram belonged to (as indexes into the
phase's list of frames), and writes them as JSON lines to --log, for the script that compares them
with what the observer showed.

Faults (one per phase, "name:arg,arg"):
  none | loss:P | dup:P | swap:P | corrupt:P | delay:MS,JITTER_MS | blackout
P is a probability of 0..1 per datagram.
"""
import argparse, heapq, json, random, select, socket, struct, sys, time

VIEW, SOUND = 1001, 2001


def parse_fault(text):
    name, _, args = text.partition(":")
    values = [float(a) for a in args.split(",") if a]
    return name, values


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--observer-side", required=True, help="ADDR:PORT the observer sends to (the trainee's port)")
    ap.add_argument("--trainee-side", required=True, help="ADDR:PORT the relay sends to the trainee from (the observers' port)")
    ap.add_argument("--trainee", required=True, help="ADDR:PORT of the trainee")
    ap.add_argument("--observer", required=True, help="ADDR:PORT of the observer")
    ap.add_argument("--phases", required=True, help="fault=SECONDS;fault=SECONDS;...")
    ap.add_argument("--log", required=True)
    ap.add_argument("--seed", type=int, default=20261230)
    a = ap.parse_args()

    def endpoint(text):
        host, _, port = text.rpartition(":")
        return host, int(port)

    rng = random.Random(a.seed)
    to_observer_sock = socket.socket(socket.AF_INET, socket.SOCK_DGRAM)
    to_observer_sock.setsockopt(socket.SOL_SOCKET, socket.SO_RCVBUF, 8 << 20)
    to_observer_sock.bind(endpoint(a.observer_side))
    to_trainee_sock = socket.socket(socket.AF_INET, socket.SOCK_DGRAM)
    to_trainee_sock.setsockopt(socket.SOL_SOCKET, socket.SO_RCVBUF, 8 << 20)
    to_trainee_sock.bind(endpoint(a.trainee_side))
    trainee, observer = endpoint(a.trainee), endpoint(a.observer)

    phases = []
    for item in a.phases.split(";"):
        fault, _, seconds = item.rpartition("=")
        phases.append((fault, float(seconds)))

    log = open(a.log, "w")
    delayed = []  # (due, seq, datagram)
    seq = 0
    held = None  # a datagram held back to swap with the next one

    def send_to_observer(datagram):
        try:
            to_observer_sock.sendto(datagram, observer)
        except OSError:
            pass

    start = time.monotonic()
    last_id = {VIEW: None, SOUND: None}  # across phases: a payload's chunks may straddle a phase's end
    for index, (fault, seconds) in enumerate(phases):
        name, args = parse_fault(fault)
        began = time.monotonic()
        end = began + seconds
        sent = {VIEW: [], SOUND: []}
        counts = {"datagrams": 0, "dropped": 0, "duplicated": 0, "swapped": 0, "corrupted": 0}
        corrupted = set()
        while True:
            now = time.monotonic()
            while delayed and delayed[0][0] <= now:
                send_to_observer(heapq.heappop(delayed)[2])
            if now >= end:
                break
            timeout = end - now
            if delayed:
                timeout = min(timeout, max(0.0, delayed[0][0] - now))
            ready, _, _ = select.select([to_observer_sock, to_trainee_sock], [], [], timeout)
            for sock in ready:
                try:
                    datagram, source = sock.recvfrom(65536)
                except OSError:
                    continue
                if sock is to_observer_sock:
                    if name != "blackout":
                        to_trainee_sock.sendto(datagram, trainee)
                    continue
                counts["datagrams"] += 1
                if len(datagram) >= 2 + 18 and datagram[0] == 0:
                    label, data_id = struct.unpack_from("<ii", datagram, 2)
                    if label in sent and data_id != last_id[label]:
                        sent[label].append([data_id, round(time.monotonic() - start, 3)])
                        last_id[label] = data_id
                else:
                    label, data_id = None, None
                if name == "blackout":
                    counts["dropped"] += 1
                    continue
                if name == "loss" and rng.random() < args[0]:
                    counts["dropped"] += 1
                    continue
                if name == "corrupt" and rng.random() < args[0] and len(datagram) > 2:
                    damaged = bytearray(datagram)
                    bit = rng.randrange(min(len(damaged), 20) * 8)
                    damaged[bit // 8] ^= 1 << (bit % 8)
                    datagram = bytes(damaged)
                    counts["corrupted"] += 1
                    if label == VIEW and sent[VIEW]:
                        corrupted.add(len(sent[VIEW]) - 1)
                if name == "delay":
                    due = time.monotonic() + max(0.0, rng.uniform(args[0] - args[1], args[0] + args[1]) / 1000)
                    seq += 1
                    heapq.heappush(delayed, (due, seq, datagram))
                    continue
                if name == "swap":
                    if held is not None:
                        send_to_observer(datagram)
                        send_to_observer(held)
                        held = None
                        counts["swapped"] += 1
                        continue
                    if rng.random() < args[0]:
                        held = datagram
                        continue
                send_to_observer(datagram)
                if name == "dup" and rng.random() < args[0]:
                    send_to_observer(datagram)
                    counts["duplicated"] += 1
        if held is not None:
            send_to_observer(held)
            held = None
        log.write(json.dumps({"phase": index, "fault": fault, "began": round(began - start, 3), "seconds": seconds,
                              "view": sent[VIEW], "sound": sent[SOUND], "damaged_frames": sorted(corrupted), **counts}) + "\n")
        log.flush()
    while delayed:
        send_to_observer(heapq.heappop(delayed)[2])


if __name__ == "__main__":
    sys.exit(main())
