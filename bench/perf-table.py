#!/usr/bin/env python3
"""Reruns every row of the README's performance table in one sitting and prints the table.

    python3 bench/perf-table.py [--out DIR] [--list] [ROW ...]

Each row runs its own command (a BenchmarkDotNet class with its peer as another method, or a script that
times both sides in one run), keeps the raw output under DIR/<row>/, and writes DIR/<row>.json; the table
is printed at the end from those files, so `--print` shows the table of an earlier (or still running) run.
The machine's load average is taken before and after each row and printed with it. A row that fails
prints why and the run goes on.
"""
import argparse
import datetime
import glob
import json
import math
import os
import re
import shutil
import subprocess
import sys
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))


# ---------------------------------------------------------------- formatting

def fmt_time(ns):
    for unit, scale in (("s", 1e9), ("ms", 1e6), ("µs", 1e3)):
        if ns >= scale:
            return f"{ns / scale:.3g} {unit}"
    return f"{ns:.3g} ns"


def fmt_bytes(b):
    if b is None:
        return "?"
    for unit, scale in (("MB", 1e6), ("KB", 1e3)):
        if b >= scale:
            return f"{b / scale:.3g} {unit}"
    return f"{int(b)} B"


def ratio_text(a_mean, a_sd, b_mean, b_sd):
    """ours / peer, with the spread of the quotient from both relative deviations."""
    if not b_mean:
        return "?"
    r = a_mean / b_mean
    rel = math.sqrt((a_sd / a_mean) ** 2 + (b_sd / b_mean) ** 2) if a_mean else 0
    return f"{r:.2f}x ± {r * rel:.2f}"


# ---------------------------------------------------------------- BenchmarkDotNet rows

def bdn_results(artifacts):
    """{(method, params-string): statistics} from every JSON report under the artifacts folder."""
    out = {}
    for path in glob.glob(os.path.join(artifacts, "results", "*-report-full-compressed.json")):
        with open(path, encoding="utf-8") as f:
            data = json.load(f)
        for b in data["Benchmarks"]:
            stats = b.get("Statistics")
            if not stats:
                continue
            out[(b["Method"], b.get("Parameters") or "")] = {
                "mean": stats["Mean"], "median": stats["Median"], "sd": stats["StandardDeviation"],
                "alloc": (b.get("Memory") or {}).get("BytesAllocatedPerOperation"),
            }
    return out


def pick(results, method, **params):
    """The one result of a method whose parameters include every given name=value."""
    want = [f"{k}={v}" for k, v in params.items()]
    hits = [s for (m, p), s in results.items()
            if m == method and all(w in p.split("&") for w in want)]
    if len(hits) != 1:
        raise RuntimeError(f"{method} {params}: {len(hits)} results")
    return hits[0]


def bdn(project, filters, extra=()):
    def run(row, folder):
        dll = os.path.join(ROOT, "bench", project, "bin", "Release", "net10.0", project + ".dll")
        # BenchmarkDotNet builds each job's project first and gives that build 2 minutes in all; a loaded machine
        # takes longer, and the row would end with no result.
        cmd = ["dotnet", dll, "--filter", *filters, "--exporters", "json", "--artifacts", folder, "--buildTimeout", "1800", *extra]
        run_logged(cmd, folder)
        return bdn_results(folder)
    run.command = f"dotnet bench/{project}/bin/Release/net10.0/{project}.dll --filter {' '.join(repr(f) for f in filters)} {' '.join(extra)}".strip()
    run.builds = [project]
    return run


def pair(results, ours, peer, label_ours="", label_peer="", alloc=False, **params):
    """Cells for one comparison: ours, the peer, ours / peer."""
    a, b = pick(results, ours, **params), pick(results, peer, **params)
    extra_a = f", {fmt_bytes(a['alloc'])}" if alloc else ""
    extra_b = f", {fmt_bytes(b['alloc'])}" if alloc else ""
    return (f"{label_ours}{fmt_time(a['mean'])} ± {fmt_time(a['sd'])}{extra_a}",
            f"{label_peer}{fmt_time(b['mean'])} ± {fmt_time(b['sd'])}{extra_b}",
            ratio_text(a["mean"], a["sd"], b["mean"], b["sd"]))


def joined(cells):
    """Several comparisons of one row: each column joined with ' / '."""
    return tuple(tidy(" / ".join(c[i] for c in cells)) for i in range(3))


def tidy(cell):
    """A joined cell says its peer's name once, and a figure shared by every part once."""
    parts = cell.split(" / ")
    if len(parts) > 1 and len(set(parts)) == 1:
        return parts[0]
    label = re.match(r"^([^\d]*?)(?=\d)", parts[0])
    if label and label.group(1).strip():
        parts = [parts[0]] + [q[len(label.group(1)):] if q.startswith(label.group(1)) else q for q in parts[1:]]
    return " / ".join(parts)


# ---------------------------------------------------------------- scripted rows

def run_logged(cmd, folder, env=None):
    os.makedirs(folder, exist_ok=True)
    with open(os.path.join(folder, "output.txt"), "w", encoding="utf-8") as log:
        p = subprocess.run(cmd, cwd=ROOT, stdout=log, stderr=subprocess.STDOUT,
                           env={**os.environ, **(env or {})})
    if p.returncode != 0:
        raise RuntimeError(f"exit {p.returncode}: see {os.path.join(folder, 'output.txt')}")
    with open(os.path.join(folder, "output.txt"), encoding="utf-8") as f:
        return f.read()


def result_lines(text):
    """Lines 'RESULT {json}' that the scripted benches print, as dictionaries."""
    return [json.loads(line[len("RESULT "):]) for line in text.splitlines() if line.startswith("RESULT ")]


# ---------------------------------------------------------------- the rows

ROWS = []


def row(name, what, runner, cells):
    ROWS.append({"name": name, "what": what, "run": runner, "cells": cells})


row("frame", "engine frame, 10,000 components / 10,000 pending continuations",
    bdn("Engine.Bench", ["*FrameBenchmarks*"]),
    lambda r: joined([pair(r, "FrameWithComponents", "PlainDelegates", alloc=True),
                      pair(r, "FrameWithPendingContinuations", "PlainDelegates", alloc=True)]))

row("json", "JSON parse 1 KB / 1 MB (`TMiniJSON`, full value tree)",
    bdn("Common.Bench", ["*JsonBench.Parse_TMiniJSON*", "*JsonBench.Parse_JsonDocument*"]),
    lambda r: joined([pair(r, "Parse_TMiniJSON", "Parse_JsonDocument", label_peer="`JsonDocument` ", Size=1024),
                      pair(r, "Parse_TMiniJSON", "Parse_JsonDocument", Size=1024 * 1024)]))

row("pool", "`ListPool` take + return",
    bdn("Common.Bench", ["*PoolBench*"]),
    lambda r: pair(r, "ListPool_QEL", "ObjectPool_Extensions", label_peer="`DefaultObjectPool` "))

row("aes", "AES-CTR key stream, 64 KiB / 1 KiB / 64 B",
    bdn("Network.Bench", ["*CryptoBench.AesCtr", "*CryptoBench.AesEcb"], ["--job", "short"]),
    lambda r: joined([pair(r, "AesCtr", "AesEcb", label_peer="`Aes.EncryptEcb` ", Size=s)
                      for s in (65536, 1024, 64)]))

row("manifest", "manifest parse, 20,000 bundles and 200,000 paths",
    bdn("Resources.Bench", ["*ManifestParseBenchmarks.Parse", "*ManifestParseBenchmarks.RawInflatePlusBinaryReaderLoop"],
        ["--job", "short"]),
    lambda r: pair(r, "Parse", "RawInflatePlusBinaryReaderLoop", label_peer="raw inflate + `BinaryReader` "))

row("assets", "asset load from a bundle, 64 assets of 4 KiB, cache hit / cold",
    bdn("Resources.Bench", ["*AssetLoadBenchmarks*"]),
    lambda r: joined([pair(r, "CacheHitSync", "LooseFiles", label_peer="loose files ", alloc=True),
                      pair(r, "ColdSync", "LooseFiles", label_peer="loose files ")]))

row("request", "SDK request path, GET / PUT",
    bdn("Sdk.Bench", ["*RequestBench.PlainHttpClient", "*RequestBench.SdkRequestPath"]),
    lambda r: joined([pair(r, "SdkRequestPath", "PlainHttpClient", label_peer="plain `HttpClient` ", Post="False"),
                      pair(r, "SdkRequestPath", "PlainHttpClient", Post="True")]))

row("logcache", "SDK log cache, 20,000 lines, 8 threads",
    bdn("Sdk.Bench", ["*LogCacheBench*"]),
    lambda r: pair(r, "SdkLogCache", "SerilogBufferedFile", label_peer="Serilog buffered file sink ", Threads=8))

row("upload", "5 MB upload to the DevServer",
    bdn("Services.Bench", ["*UploadBench*"]),
    lambda r: pair(r, "SdkChatFileUpload", "PlainHttpClientMultipart", label_peer="plain `HttpClient` multipart ", alloc=True))

row("chat-echo", "chat WebSocket echo over loopback TLS, 200 B / 20 KB",
    bdn("Chat.Bench", ["*WebSocketBench*"]),
    lambda r: joined([pair(r, "Chat_client_echo", "Bare_client_echo", label_peer="bare `ClientWebSocket` ", alloc=True, Size=s)
                      for s in (200, 20000)]))

def mail_turns(row, folder):
    """The cache and SQLite taking turns in one process: first sync until on disk, and LoadMails."""
    dll = os.path.join(ROOT, "bench", "Mail.Bench", "bin", "Release", "net10.0", "Mail.Bench.dll")
    text = run_logged(["dotnet", dll, "--alternate", "11"], folder)
    out = {}
    for line in text.splitlines():
        m = re.match(r"(.*): cache ([\d.]+) ms \(([\d.]+)-([\d.]+)\), SQLite ([\d.]+) ms \(([\d.]+)-([\d.]+)\), ratio ([\d.]+)"
                     r"(?:.*per turn ([\d.]+), ([\d.]+)-([\d.]+))?", line)
        if m:
            out[m.group(1)] = [float(x) if x is not None else None for x in m.groups()[1:]]
        m = re.match(r".*until the sync callback: cache ([\d.]+) ms", line)
        if m:
            out["callback"] = float(m.group(1))
    return out


mail_turns.command = "dotnet bench/Mail.Bench/bin/Release/net10.0/Mail.Bench.dll --alternate 11"
mail_turns.builds = ["Mail.Bench"]


def turn_ratio(v):
    """The median of the turns' own ratios (with their range) where the bench printed it, else the ratio of the medians."""
    return f"{v[7]:.2f}x (turns {v[8]:.2f}–{v[9]:.2f})" if len(v) > 7 and v[7] is not None else f"{v[6]:.2f}x"


def turn_cells(r, keys, peer):
    return (" / ".join(f"{r[k][0]:.1f} ms ({r[k][1]:.1f}–{r[k][2]:.1f})" for k in keys),
            peer + " / ".join(f"{r[k][3]:.1f} ms ({r[k][4]:.1f}–{r[k][5]:.1f})" for k in keys),
            " / ".join(turn_ratio(r[k]) for k in keys))


def mail_sync_cells(r):
    ours, peer, ratio = turn_cells(r, ["first sync of 1,000 mails, until on disk"], "SQLite, a transaction per page ")
    return (f"{ours}; the sync callback after {r['callback']:.0f} ms", peer, ratio)


row("mail", "mail first sync, 1,000 mails in 10 pages until every file is on disk; `LoadMails`, 100 uncached ids, 1 KB / 10 KB "
    "(11 turns each, median, range; ratio: median of the turns' ratios)", mail_turns,
    lambda r: joined([mail_sync_cells(r),
                      turn_cells(r, ["LoadMails of 100 uncached ids, 1 KB bodies", "LoadMails of 100 uncached ids, 10 KB bodies"],
                                 "SQLite ")]))

row("udp", "reliable-UDP round trip of 64 B, 0 / 1 / 10 % loss",
    bdn("Network.Bench", ["*UdpRoundTripBench*", "*TcpRoundTripBench*"], ["--job", "short"]),
    lambda r: (" / ".join(fmt_time(pick(r, "UdpRoundTrip", Loss=l)["mean"]) for l in ("0", "0.01", "0.1")),
               f"our TCP {fmt_time(pick(r, 'TcpRoundTrip')['mean'])}", "—"))

row("expr", "expression console request (`1`; `System.String.Format(...)`)",
    bdn("Evaluator.Bench", ["*RequestBenchmarks.Plimo", "*RequestBenchmarks.DynamicExpressoEval"]),
    lambda r: joined([pair(r, "Plimo", "DynamicExpressoEval", label_peer="DynamicExpresso parse and invoke ", Line=l)
                      for l in ("literal", "format-call")]))

row("bi-encode", "BI message encode, 11 attributes (application log)",
    bdn("GameBootLogic.Bench", ["*BiEncodeBenchmarks.*ApplicationLog"]),
    lambda r: pair(r, "Ours_ApplicationLog", "Generated_ApplicationLog", label_peer="Google.Protobuf generated ", alloc=True))

row("bi-cache", "BI cache, 999 records, save / load",
    bdn("GameBootLogic.Bench", ["*BiCacheBenchmarks*"]),
    lambda r: joined([pair(r, "Ours_Save", "Raw_Save", label_peer="raw `FileStream` "),
                      pair(r, "Ours_Load", "Raw_Load")]))

row("localization", "localization table, 20,000 entries: lookup",
    bdn("GameBootLogic.Bench", ["*LocalizationBenchmarks*"]),
    lambda r: pair(r, "LookupTable", "LookupPlainDictionary", label_peer="`Dictionary` "))

row("chat-history", "chat history page of 20 at 10k / 100k / 1M rows",
    bdn("Chat.Bench", ["*HistoryQueryBench.Store_newest_20", "*HistoryQueryBench.Raw_newest_20"], ["--job", "short"]),
    lambda r: joined([pair(r, "Store_newest_20", "Raw_newest_20", label_peer="raw Microsoft.Data.Sqlite ",
                           Rows=n, ExtraIndex="False") for n in (10000, 100000, 1000000)]))

row("mail-cipher", "mail cache cipher, AES-128-CBC 1 KiB / 16 KiB",
    bdn("Mail.Bench", ["*CipherBench*"]),
    lambda r: joined([pair(r, "CacheCipher", "OneObject", label_peer="`EncryptCbc`, key set once ", Bytes=s)
                      for s in (1024, 16384)]))

row("avatar", "avatar cache read, 1 KB / 60 KB",
    bdn("Services.Bench", ["*AvatarCacheBench*"]),
    lambda r: joined([pair(r, "AvatarCacheRead", "ReadAllBytesAndBinaryReader", alloc=True,
                           label_peer="`File.ReadAllBytes` + `BinaryReader` ", ImageBytes=s) for s in (1024, 61440)]))

def astar(row, folder):
    """Our search (BenchmarkDotNet) and the npm peer on the same grid files, one after the other."""
    grids = os.path.join(folder, "grids")
    dll = os.path.join(ROOT, "bench", "PathFinding.Bench", "bin", "Release", "net10.0", "PathFinding.Bench.dll")
    run_logged(["dotnet", dll, "grids", grids], os.path.join(folder, "grids-log"))
    peers = os.path.join(ROOT, "bench", "peers")
    if not os.path.isdir(os.path.join(peers, "node_modules", "pathfinding")):
        run_logged(["npm", "ci", "--prefix", peers, "--silent"], os.path.join(folder, "npm"))
    peer_text = run_logged(["node", os.path.join(peers, "astar-peer.js"), grids], os.path.join(folder, "peer"))
    peer = {}
    for line in peer_text.splitlines():
        cols = [c.strip() for c in line.strip("|").split("|")]
        if len(cols) == 8 and cols[1] == "true":
            peer[cols[0]] = float(cols[6]) * 1000  # µs to ns
    ours = bdn("PathFinding.Bench", ["*SearchBenchmarks*"])(row, folder)
    return {"ours": ours, "peer": peer}


astar.command = "python3 bench/perf-table.py astar (grids, node bench/peers/astar-peer.js, *SearchBenchmarks*)"
astar.builds = ["PathFinding.Bench"]


def astar_cells(r):
    names = ("open64", "random128", "maze256")
    ours = [pick(r["ours"], "Search", Grid=g, Reachable="True", Sensitivity=1) for g in names]
    return (" / ".join(fmt_time(o["mean"]) for o in ours),
            "npm `pathfinding` " + " / ".join(fmt_time(r["peer"][g]) for g in names),
            " / ".join(f"{o['mean'] / r['peer'][g]:.2f}x" for o, g in zip(ours, names)))


row("astar", "A* search finding a path (open64 / random128 / maze256)", astar, astar_cells)


def tcp(connections, sizes_rounds, passes=11):
    """The taking-turns echo: every pass runs a block of rounds on each transport in turn."""
    def run(row, folder):
        dll = os.path.join(ROOT, "bench", "Network.Bench", "bin", "Release", "net10.0", "Network.Bench.dll")
        out = {}
        for size, rounds in sizes_rounds:
            text = run_logged(["dotnet", dll, "interleave", str(connections), str(size), str(passes), str(rounds),
                               "RawSocketThreads,Plain"], os.path.join(folder, str(size)))
            for line in text.splitlines():
                m = re.match(r"(\w+)\s+median\s+([\d.]+) us/round.*cpu\s+([\d.]+) us/round.*ratio ([\d.]+) "
                             r"\(per pass ([\d.]+)\.\.([\d.]+), median ([\d.]+)\)", line.strip())
                if m:
                    out[(size, m.group(1))] = [float(x) for x in m.groups()[1:]]
        return out
    run.command = (f"dotnet bench/Network.Bench/bin/Release/net10.0/Network.Bench.dll interleave {connections} "
                   f"<64|1024|65536> {passes} <rounds> RawSocketThreads,Plain")
    run.builds = ["Network.Bench"]
    return run


def tcp_cells(r):
    sizes = sorted({size for size, _ in r})
    ours = " / ".join(f"{r[(s, 'Plain')][2]:.2f}x (passes {r[(s, 'Plain')][3]:.2f}–{r[(s, 'Plain')][4]:.2f}), "
                      f"CPU {r[(s, 'Plain')][1] / r[(s, 'RawSocketThreads')][1]:.2f}x" for s in sizes)
    return (ours, "raw blocking sockets, a receive thread per connection = 1",
            " / ".join(f"{r[(s, 'Plain')][2]:.2f}x" for s in sizes))


row("tcp-1", "TCP echo, plain frames, 1 connection (64 B / 1 KB / 64 KB): throughput share, CPU per round",
    tcp(1, [(64, 100), (1024, 100), (65536, 20)]), tcp_cells)
row("tcp-16", "TCP echo, plain frames, 16 connections (64 B / 1 KB / 64 KB)",
    tcp(16, [(64, 8), (1024, 8), (65536, 3)]), tcp_cells)


def boot(headless):
    def run(row, folder):
        cmd = [sys.executable, os.path.join(ROOT, "bench", "BootFloor", "boot-bench.py"), "--rounds", "5"]
        if headless:
            cmd.append("--headless")
        else:
            cmd = ["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24"] + cmd
        text = run_logged(cmd, folder)
        sides = {}
        for line in text.splitlines():
            name = line.split(",")[0].strip()
            fields = dict(re.findall(r"([A-Za-z0-9/ -]+?) ([\d.]+x? \([\d.]+x?-[\d.]+x?\))", line))
            if name in ("floor", "program"):
                sides[name] = {k.strip(): v for k, v in fields.items()}
        return sides
    run.command = "python3 bench/BootFloor/boot-bench.py --rounds 5" + (" --headless" if headless else " (under xvfb-run)")
    run.builds = ["BootFloor", "src/App", "tools/DevServer"]
    return run


def boot_cells(r):
    p, f = r["program"], r["floor"]
    ours = f"hand-over {p.get('hand-over', '?')} ms, first frame {p.get('first frame', '?')} ms, " \
           f"frame p95 {p.get('frame p95', '?')} / max {p.get('frame max', '?')} ms, {p.get('peak MiB', '?')} MiB"
    return (ours, f"floor {f.get('wall', '?')} ms, {f.get('peak MiB', '?')} MiB",
            f"hand-over {p.get('hand-over/floor wall', '?')}, memory {p.get('rss/floor', '?')}")


row("boot-window", "boot to hand-over in the window, first launches (median, range)", boot(False), boot_cells)
row("boot-headless", "boot to hand-over headless, first launches (median, range)", boot(True), boot_cells)


def timed_sides(text):
    """{label: [(wall, cpu, peak KB), ...]} from '<label>:' lines each followed by a /usr/bin/time line."""
    sides, label = {}, None
    for line in text.splitlines():
        m = re.search(r"([\d.]+) s(?: wall)?, ([\d.]+)(?: user)? ?\+ ?([\d.]+)(?: sys)? cpu s, (\d+) KB peak", line)
        if m and label:
            w, u, sy, kb = m.groups()
            sides.setdefault(label, []).append((float(w), float(u) + float(sy), int(kb)))
            label = None
        elif line.rstrip().endswith(":") and not line.startswith(" "):
            label = line.rstrip()[:-1].strip()
    return sides


def med(values):
    v = sorted(values)
    n = len(v)
    return v[n // 2] if n % 2 else (v[n // 2 - 1] + v[n // 2]) / 2


def spread(values, unit="s", digits=2):
    return f"{med(values):.{digits}f} {unit} ({min(values):.{digits}f}–{max(values):.{digits}f})"


def update(row, folder):
    text = run_logged(["bash", os.path.join(ROOT, "bench", "Resources.Bench", "update-durable.sh"),
                       os.path.join(folder, "work")], folder, env={"RUNS": "5"})
    sides, ratios, calls, allocated = {}, {}, {}, {}
    for line in text.splitlines():
        m = re.match(r"(update60|update|peer-batch|peer-window|peer-whole|curl\+sync|curl)\s+([\d.]+ \([\d.-]+\))\s+([\d.]+ \([\d.-]+\))\s+([\d.]+ \([\d.-]+\))$", line.strip())
        if m:
            sides[m.group(1)] = m.groups()[1:]
        m = re.match(r"(\S+) / (\S+): wall ([\d.]+x \(rounds [^)]*\)), cpu ([\d.]+x \(rounds [^)]*\)), peak memory ([\d.]+x)", line)
        if m:
            ratios[(m.group(1), m.group(2))] = m.groups()[2:]
        m = re.match(r"(update|peer-batch|peer-whole)\s+sched_yield ([\d.]+), mkdir ([\d.]+) \(([\d.]+) failing\)", line)
        if m:
            calls[m.group(1)] = m.groups()[1:]
        if line.startswith("allocated: "):
            allocated = dict(re.findall(r"(\S+) ([\d.]+ MB \([\d.-]+\))", line))
    return {"sides": sides, "ratios": {f"{a} / {b}": v for (a, b), v in ratios.items()}, "calls": calls, "allocated": allocated}


update.command = "RUNS=5 bench/Resources.Bench/update-durable.sh <work dir> (needs curl, strace)"


def update_cells(r):
    s, q, c, a = r["sides"], r["ratios"], r["calls"], r.get("allocated", {})
    ours = (f"wall {s['update'][0]} s, CPU {s['update'][1]} s, {s['update'][2]} MB peak, {a.get('update', '?')} allocated; "
            f"at 60 frames/s wall {s['update60'][0]} s, "
            f"CPU {s['update60'][1]} s; per bundle {c['update'][0]} `sched_yield`, {c['update'][2]} failing `mkdir`")
    peer = (f"equally durable .NET peers: whole bodies in a sliding window, wall {s['peer-whole'][0]} s, CPU {s['peer-whole'][1]} s, "
            f"{s['peer-whole'][2]} MB peak, {a.get('peer-whole', '?')} allocated; streamed in batches of 10, wall {s['peer-batch'][0]} s, CPU {s['peer-batch'][1]} s, "
            f"{s['peer-batch'][2]} MB; streamed in a sliding window {s['peer-window'][0]} s; curl {s['curl'][0]} s, "
            f"curl + sync {s['curl+sync'][0]} s")
    ratio = (f"vs whole-body peer: wall {q['update / peer-whole'][0]}, CPU {q['update / peer-whole'][1]}, memory "
             f"{q['update / peer-whole'][2]}; 60 frames/s wall {q['update60 / peer-whole'][0]}, CPU {q['update60 / peer-whole'][1]}; "
             f"vs batch peer: wall {q['update / peer-batch'][0]}, CPU {q['update / peer-batch'][1]}, memory {q['update / peer-batch'][2]}; "
             f"vs curl {q['update / curl'][0].split()[0]}, vs curl + sync {q['update / curl+sync'][0].split()[0]}")
    return ours, peer, ratio


row("update", "content update, 2,000 bundles of 64 KiB, 10 at a time (whole processes pinned to the same 4 cores, 5 rounds "
    "in turns, median (range))", update, update_cells)


def download(row, folder):
    text = run_logged(["bash", os.path.join(ROOT, "bench", "Resources.Bench", "download-peers.sh"),
                       os.path.join(folder, "work"), "5"], folder)
    return timed_sides(text)


download.command = "bench/Resources.Bench/download-peers.sh <work dir> 5"


def download_cells(r):
    ours, curl, synced = r["ours"], r["curl -C -"], r["curl -C - then sync of its file"]
    def side(runs):
        return (f"wall {spread([x[0] for x in runs])}, CPU {spread([x[1] for x in runs])}, "
                f"{med([x[2] for x in runs]) / 1024:.1f} MiB")
    return (side(ours), f"`curl -C -` {side(curl)}; then `sync` of its file: {side(synced)}",
            f"wall {med([x[0] for x in ours]) / med([x[0] for x in curl]):.2f}x curl, "
            f"{med([x[0] for x in ours]) / med([x[0] for x in synced]):.2f}x curl + sync; "
            f"CPU {med([x[1] for x in ours]) / med([x[1] for x in curl]):.2f}x curl")


row("download", "1 GiB resumable download (whole process, start-up included; median of 5, range)", download, download_cells)


def patch(row, folder):
    text = run_logged(["bash", os.path.join(ROOT, "bench", "Resources.Bench", "patch-peers.sh"),
                       os.path.join(folder, "work")], folder, env={"RUNS": "5"})
    out = {"apply": [], "size": {}}
    for line in text.splitlines():
        m = re.match(r"median ours ([\d.]+) s \(([\d.]+)-([\d.]+)\), xdelta3 ([\d.]+) s .*ours/xdelta3 ([\d.]+)", line)
        if m:
            out["apply"].append([float(x) for x in m.groups()])
        m = re.match(r"patch/new (\w+): ([\d.]+)", line)
        if m:
            out["size"].setdefault(m.group(1), []).append(float(m.group(2)))
    return out


patch.command = "RUNS=5 bench/Resources.Bench/patch-peers.sh <work dir> (needs xdelta3, hyperfine)"


def patch_cells(r):
    a = r["apply"]
    return (" / ".join(f"{x[0]:.2f} s" for x in a) + "; patch/new " + " / ".join(f"{x:.3f}" for x in r["size"]["qel"]),
            "`xdelta3 -d` " + " / ".join(f"{x[3]:.2f} s" for x in a) + "; patch/new "
            + " / ".join(f"{x:.3f}" for x in r["size"]["xd"]),
            " / ".join(f"{x[4]:.2f}x" for x in a))


row("patch", "patch apply, 100 MiB pairs, 1 / 10 / 50 % change (whole process, median of 5)", patch, patch_cells)

row("reclaim", "reclamation sweep / owner check, 10,000 handles and owners",
    bdn("Resources.Bench", ["*ReclamationBenchmarks*"]),
    lambda r: (f"{fmt_time(pick(r, 'DueSweep')['mean'])} / {fmt_time(pick(r, 'DueOwnerCheck')['mean'])}",
               f"a quiet frame {fmt_time(pick(r, 'QuietFrame')['mean'])}", "—"))

row("bi-send", "BI send, 1,000 records to the emulator",
    bdn("GameBootLogic.Bench", ["*BiSendBenchmarks.Ours_TraceToStream_1000", "*BiSendBenchmarks.PlainPutRecordsLoop_500PerBatch_1000"]),
    lambda r: pair(r, "Ours_TraceToStream_1000", "PlainPutRecordsLoop_500PerBatch_1000",
                   label_ours="20 records a request, as the stream asks: ", label_peer="plain 500-per-batch `PutRecords` loop "))

row("mail-write", "mail cache, 200 records of 1 KB / 10 KB until on disk",
    bdn("Mail.Bench", ["*WriterBench.CacheFiles", "*WriterBench.Sqlite"]),
    lambda r: joined([pair(r, "CacheFiles", "Sqlite", label_peer="SQLite, one transaction ", BodyBytes=s)
                      for s in (1024, 10240)]))

row("mail-index", "mail index save, 1,000 / 10,000 entries, until on disk",
    bdn("Mail.Bench", ["*IndexSaveBench.CacheIndex", "*IndexSaveBench.Sqlite"]),
    lambda r: joined([pair(r, "CacheIndex", "Sqlite", label_peer="SQLite, a row per entry ", Entries=n)
                      for n in (1000, 10000)]))


# The table's order: engine and foundation, sockets, content, SDK, analytics, chat and mail, boot, path finding.
ORDER = ["frame", "json", "pool", "tcp-1", "tcp-16", "aes", "udp", "patch", "manifest", "update", "download", "assets",
         "reclaim", "request", "logcache", "upload", "expr", "bi-encode", "bi-cache", "bi-send", "chat-history",
         "chat-echo", "mail-write", "mail", "mail-index", "mail-cipher", "avatar", "boot-headless", "boot-window",
         "localization", "astar"]
ROWS.sort(key=lambda r: ORDER.index(r["name"]) if r["name"] in ORDER else len(ORDER))


# ---------------------------------------------------------------- driver

def load_average():
    with open("/proc/loadavg", encoding="utf-8") as f:
        return f.read().split()[0]


def build(projects):
    """Release builds of what the chosen rows run: names under bench/, or paths from the repository root."""
    for p in sorted(projects):
        path = os.path.join(ROOT, p) if "/" in p else os.path.join(ROOT, "bench", p)
        subprocess.run(["dotnet", "build", path, "-c", "Release", "-v", "q", "-nologo"],
                       cwd=ROOT, check=True, stdout=subprocess.DEVNULL)


def run_row(r, out):
    folder = os.path.join(out, r["name"])
    shutil.rmtree(folder, ignore_errors=True)
    before, start = load_average(), time.time()
    try:
        cells = list(r["cells"](r["run"](r, folder)))
        error = None
    except Exception as e:  # one row's failure must not end the sitting
        cells, error = ["—", "—", "—"], str(e)
    record = {"name": r["name"], "what": r["what"], "cells": cells, "error": error,
              "command": getattr(r["run"], "command", ""), "load": f"{before}–{load_average()}",
              "seconds": round(time.time() - start), "when": datetime.datetime.now().isoformat(timespec="minutes")}
    with open(os.path.join(out, r["name"] + ".json"), "w", encoding="utf-8") as f:
        json.dump(record, f, ensure_ascii=False, indent=1)
    print(f"{r['name']}: {error or ' | '.join(cells)} ({record['seconds']} s, load {record['load']})", flush=True)


def print_table(out):
    print("| what | ours | peer | ours / peer | load |")
    print("| --- | --- | --- | --- | --- |")
    for r in ROWS:
        path = os.path.join(out, r["name"] + ".json")
        if not os.path.exists(path):
            continue
        with open(path, encoding="utf-8") as f:
            rec = json.load(f)
        if rec["error"]:
            print(f"| {rec['what']} | failed: {rec['error']} | | | {rec['load']} |")
        else:
            cells = [tidy(c) for c in rec["cells"]]
            print(f"| {rec['what']} | {cells[0]} | {cells[1]} | {cells[2]} | {rec['load']} |")


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--out", default=os.path.join(ROOT, "bench", "perf-results"))
    ap.add_argument("--list", action="store_true", help="list the rows and their commands")
    ap.add_argument("--print", action="store_true", help="print the table of the results in --out, run nothing")
    ap.add_argument("rows", nargs="*", help="names of the rows to run (default: all)")
    args = ap.parse_args()
    if args.list:
        for r in ROWS:
            print(f"{r['name']:12} {getattr(r['run'], 'command', '')}")
        return 0
    if not args.print:
        chosen = [r for r in ROWS if not args.rows or r["name"] in args.rows]
        unknown = set(args.rows) - {r["name"] for r in ROWS}
        if unknown:
            print("unknown rows: " + ", ".join(sorted(unknown)), file=sys.stderr)
            return 2
        os.makedirs(args.out, exist_ok=True)
        build({p for r in chosen for p in getattr(r["run"], "builds", [])})
        print(f"{len(chosen)} rows, {os.cpu_count()} cores, load {load_average()}", flush=True)
        for r in chosen:
            run_row(r, args.out)
    print_table(args.out)
    return 0


if __name__ == "__main__":
    sys.exit(main())
