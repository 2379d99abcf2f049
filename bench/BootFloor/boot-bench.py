#!/usr/bin/env python3
"""Times first launches of the program against the floor, taking turns.

Usage (from the repository root, after a Release build):
  xvfb-run -a python3 bench/BootFloor/boot-bench.py [--rounds N] [--headless] [--again] [--side NAME=APP ...]

APP is a program's App.dll (run with dotnet) or its own executable (a self-contained publish runs as bin/App).

Starts a DevServer on a free loopback port serving the Release build's sample content, then runs ROUNDS rounds; each
round launches the floor and every program side once (after one untimed headless launch of each side: a server
answers its first requests slowly while its own code compiles), in an order that rotates from round to round, so a change
of the machine's load falls on all sides alike. Every program launch gets fresh data and cache folders (a first
launch); with --again each is followed by a second launch on the same folders (row "NAME again").
Windowed (the default): the floor is bench/BootFloor (the same window, one frame, one GET of the entrance);
--headless: the floor is the same GET without a window, and the program runs with --headless.

Per side it prints the median and range of: the wall time from start to exit, the peak resident memory (the
process's whole life, so at or after the hand-over), and for the program the in-process marks of --boot-trace
(first frame shown, hand-over, ms after process start; the frames from the first frame to the hand-over, counted
from the frame numbers of those marks, the first frame being frame 1 also where none is shown) and of --frame-times
(p95 and longest boot frame). Ratios are medians of the per-round ratios to that round's floor, with their range.
Beside each side: the machine's one-minute load average when its launches started (median and range), since the
figures move with the load of other work on the machine. A side whose launches fetched content says in how many: its
packaged content is not the served one (a build and a publish made apart, one after a change, carry sample modules
of different bytes), so its first launches downloaded bundles; copy the Release build's Packaged folder into it.
"""
import argparse
import os
import re
import statistics
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))


def start_server(content):
    server = subprocess.Popen(
        ["dotnet", os.path.join(ROOT, "tools/DevServer/bin/Release/net10.0/DevServer.dll"), "--port", "0", "--content", content],
        stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
    for line in server.stdout:
        m = re.search(r"listening on (http://127\.0\.0\.1:\d+)", line)
        if m:
            return server, m.group(1)
    raise SystemExit("DevServer did not start")


def program(app):
    return ["dotnet", app] if app.endswith(".dll") else [app]


def launch(command):
    load = os.getloadavg()[0]
    with tempfile.NamedTemporaryFile("r", suffix=".rss") as rss:
        started = time.perf_counter()
        done = subprocess.run(["/usr/bin/time", "-f", "%M", "-o", rss.name] + command, capture_output=True, text=True)
        wall = (time.perf_counter() - started) * 1000.0
        kib = int(rss.read().strip().splitlines()[-1])
    if done.returncode != 0:
        sys.stderr.write("exit %d: %s\n%s\n" % (done.returncode, " ".join(command), done.stdout[-2000:] + done.stderr[-2000:]))
    row = {"wall": wall, "rss": kib / 1024.0, "load": load}
    update = re.search(r"updateChangesResult=(\w+)", done.stdout)
    row["fetched"] = update is not None and update.group(1) != "NoContent"
    trace = re.search(r"^Boot trace[^:]*: (.*)$", done.stdout, re.M)
    if trace:
        row["marks"] = []
        for name, ms, frame in re.findall(r"([\w-]+) (\d+) #(\d+)", trace.group(1)):
            row["marks"].append((name, float(ms), int(frame)))
            if name in ("first-frame", "hand-over"):
                row[name] = float(ms)
            if name == "hand-over":
                first = next((f for n, _, f in row["marks"] if n == "first-frame"), 1)
                row["frames-after-first"] = float(int(frame) - first)
    frames = re.search(r"^Boot frame times: frames=(\d+) p50=([\d.]+) p95=([\d.]+) max=([\d.]+)", done.stdout, re.M)
    if frames:
        row["frames"] = float(frames.group(1))
        row["frame-p95"] = float(frames.group(3))
        row["frame-max"] = float(frames.group(4))
    return row


def describe(values):
    return "%.0f (%.0f-%.0f)" % (statistics.median(values), min(values), max(values))


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--rounds", type=int, default=7)
    parser.add_argument("--headless", action="store_true")
    parser.add_argument("--again", action="store_true", help="also a second launch on each program launch's folders")
    parser.add_argument("--marks", action="store_true", help="also the median of every --boot-trace mark (ms after process start, frame)")
    parser.add_argument("--side", action="append", default=[], help="NAME=path/to/App.dll (default: program=the Release build)")
    parser.add_argument("--floor", default=os.path.join(ROOT, "bench/BootFloor/bin/Release/net10.0/BootFloor.dll"))
    args = parser.parse_args()
    sides = [s.split("=", 1) for s in args.side] or [["program", os.path.join(ROOT, "src/App/bin/Release/net10.0/App.dll")]]
    # One server for every side: a side's figures include its server's answers, which must be the same for all.
    server, base = start_server(os.path.join(ROOT, "src/App/bin/Release/net10.0/Content"))
    entrance = base + "/gateway/entrance?client_id=gameclient:1.0.0&bundle_id=com.orv.gameclient"
    load_before = os.getloadavg()
    rows = {name: [] for name in ["floor"] + [s[0] for s in sides]}
    if args.again:
        rows.update({s[0] + " again": [] for s in sides})
    try:
        with tempfile.TemporaryDirectory(prefix="boot-bench-") as scratch:
            # One untimed launch of each side first: the server answers its first requests slowly (its own code
            # compiled as they come), which would fall on whichever side came first.
            for name, app in sides:
                data = os.path.join(scratch, "%s-warm" % name)
                subprocess.run(program(app) + ["--server", base, "--exit-after-handover", "--headless",
                                               "--persistent-data", data + "/p", "--temporary-cache", data + "/c"],
                               capture_output=True)
            names = ["floor"] + [s[0] for s in sides]
            for r in range(args.rounds):
                order = names[r % len(names):] + names[:r % len(names)]
                for name in order:
                    if name == "floor":
                        command = ["dotnet", args.floor] + (["--headless"] if args.headless else []) + [entrance]
                    else:
                        app = dict(sides)[name]
                        data = os.path.join(scratch, "%s-%d" % (name, r))
                        command = program(app) + ["--server", base, "--exit-after-handover", "--boot-trace", "--frame-times",
                                                  "--persistent-data", data + "/p", "--temporary-cache", data + "/c"]
                        if args.headless:
                            command.append("--headless")
                    rows[name].append(launch(command))
                    if args.again and name != "floor":
                        rows[name + " again"].append(launch(command))
    finally:
        server.terminate()
        server.wait()
    load_after = os.getloadavg()
    print("boot bench: %s, %d rounds, load average %.1f before, %.1f after (%d cores)" % (
        "headless" if args.headless else "window", args.rounds, load_before[0], load_after[0], os.cpu_count()))
    for name, runs in rows.items():
        parts = ["%-12s" % name]
        for key, label in (("wall", "wall"), ("first-frame", "first frame"), ("hand-over", "hand-over"),
                           ("frames-after-first", "frames first frame to hand-over"),
                           ("frame-p95", "frame p95"), ("frame-max", "frame max"), ("rss", "peak MiB"), ("load", "load")):
            values = [run[key] for run in runs if key in run]
            if values:
                parts.append("%s %s" % (label, describe(values)))
        if name != "floor":
            for key in ("wall", "rss"):
                ratios = [run[key] / floor[key] for run, floor in zip(runs, rows["floor"])]
                parts.append("%s/floor %.2fx (%.2f-%.2f)" % (key, statistics.median(ratios), min(ratios), max(ratios)))
            handover = [run["hand-over"] / floor["wall"] for run, floor in zip(runs, rows["floor"]) if "hand-over" in run]
            if handover:
                parts.append("hand-over/floor wall %.2fx (%.2f-%.2f)" % (statistics.median(handover), min(handover), max(handover)))
            fetched = sum(1 for run in runs if run.get("fetched"))
            if fetched:
                parts.append("fetched content in %d of %d launches" % (fetched, len(runs)))
        print(", ".join(parts))
        if args.marks and name != "floor":
            order, at, frames = [], {}, {}
            for run in runs:
                for mark, ms, frame in run.get("marks", []):
                    if mark not in at:
                        order.append(mark)
                        at[mark], frames[mark] = [], []
                    at[mark].append(ms)
                    frames[mark].append(frame)
            print("  marks: " + ", ".join("%s %.0f #%d" % (m, statistics.median(at[m]), statistics.median_low(frames[m])) for m in order))


if __name__ == "__main__":
    main()
