"""The figures of bench/startup.sh: read from one round's files, then shown per round and as medians.

usage: startup.py parse ROUND PREFIX SCRIPT   prints "ROUND KEY VALUE" lines from PREFIX.* files
       startup.py report RESULTS FADE ROUNDS [ROUND]
                                             one round's figures, or the medians and the verdicts
                                             (exit code 1 when a goal fails)
"""
import csv
import re
import statistics
import sys

BUDGET_MS = 1000 / 60
# The script's taps that open a screen for the first time, and what the report calls them.
OPENINGS = {"HelpBtn": "help", "RankBtn": "leaderboard", "ZelvoBtn": "reward modal",
            "ZelvoLink": "portal", "ShareBtn": "share", "StartBtn": "a new game"}
SHOWN = re.compile(r"^\s*([0-9.]+) call Common\.ShowContent", re.M)


def read(path):
    try:
        with open(path, encoding="utf-8", errors="replace") as h:
            return h.read()
    except OSError:
        return ""


def game_times(log):
    """First frame and title usable, in seconds since the process started (None where missing)."""
    m = re.search(r"Window: first frame at ([0-9.]+) s; the frame clock's zero at ([0-9.]+) s", log)
    if not m:
        return None, None
    first, zero = float(m.group(1)), float(m.group(2))
    shown = SHOWN.search(log)
    return first, (round(zero + float(shown.group(1)), 3) if shown else None)


def longest(frames, start, end):
    """The longest frame to frame and the longest CPU time of the frames whose time is in [start, end)."""
    inside = [(i, c) for t, i, c in frames if start <= t < end]
    if not inside:
        return None, None
    return max(i for i, _ in inside), max(c for _, c in inside)


def read_frames(path):
    frames = []
    try:
        with open(path) as h:
            for row in csv.DictReader(h):
                if row["interval_ms"]:
                    frames.append((float(row["frame_seconds"]), float(row["interval_ms"]), float(row["cpu_ms"])))
    except (OSError, KeyError, ValueError):
        return []
    return frames


def parse(r, prefix, script_path):
    def put(key, value):
        print(f"{r} {key} {'nan' if value is None else value}")

    def cost(name):
        parts = read(f"{prefix}.{name}.cost").split()
        return (float(parts[0]), float(parts[1])) if len(parts) == 2 else (None, None)

    m = re.search(r"minimal window: first frame at ([0-9.]+) s", read(f"{prefix}.minimal.err"))
    put("minimal.first", float(m.group(1)) if m else None)
    cores, rss = cost("minimal")
    put("minimal.cores", cores)
    put("minimal.rss", rss)
    for lang in ("English", "Japanese"):
        first, usable = game_times(read(f"{prefix}.{lang}.out"))
        put(f"{lang}.first", first)
        put(f"{lang}.usable", usable)
        put(f"{lang}.after", None if first is None or usable is None else round(usable - first, 3))
        cores, rss = cost(lang)
        put(f"{lang}.cores", cores)
        put(f"{lang}.rss", rss)

    log = read(f"{prefix}.openings.out")
    frames = read_frames(f"{prefix}.stats.frames.csv")
    missed = set(re.findall(r"script line \d+: (?:(\S+) is not shown|no scene object named (\S+))", log))
    missed = {a or b for a, b in missed}
    taps = [line.split() for line in read(script_path).splitlines() if " tap " in line]
    first_tap = float(taps[0][0])
    shown = SHOWN.search(log)
    put("title.late", 0 if shown and float(shown.group(1)) < first_tap else 1)
    interval, cpu = longest(frames, first_tap - 1, first_tap)
    put("idle.interval", interval)
    put("idle.cpu", cpu)
    for t, _, name in taps:
        if name in OPENINGS:
            interval, cpu = (None, None) if name in missed else longest(frames, float(t), float(t) + 1)
            key = OPENINGS[name].replace(" ", "_")
            put(f"open.{key}.interval", interval)
            put(f"open.{key}.cpu", cpu)


def report(results, fade, rounds, only):
    values = {}
    for line in open(results):
        r, key, v = line.split()
        if only is None or r == only:
            values.setdefault(key, []).append(None if v == "nan" else float(v))
    count = 1 if only else rounds

    def med(key):
        v = values.get(key, [])
        return statistics.median(v) if len(v) == count and None not in v else None

    def f(v, unit="", digits=3):
        return "n/a" if v is None else f"{v:.{digits}f}{unit}"

    indent = "  "
    if not only:
        print(f"\nmedians of {rounds} round(s) (n/a where a round gave none)")
    mf, ef, jf = med("minimal.first"), med("English.first"), med("Japanese.first")
    print(f"{indent}first frame visible (s since the process started)  minimal {f(mf)}  game English {f(ef)}  Japanese {f(jf)}")
    print(f"{indent}title usable (s since the process started)  English {f(med('English.usable'))} "
          f"({f(med('English.after'))} after its first frame)  Japanese {f(med('Japanese.usable'))} ({f(med('Japanese.after'))})")
    mc, ec, jc = med("minimal.cores"), med("English.cores"), med("Japanese.cores")
    print(f"{indent}idle CPU (cores)  minimal {f(mc, '', 2)}  game English {f(ec, '', 2)}  Japanese {f(jc, '', 2)}")
    mr, er, jr = med("minimal.rss"), med("English.rss"), med("Japanese.rss")
    print(f"{indent}resident memory on the title (MB)  minimal {f(mr, '', 0)}  game English {f(er, '', 0)}  Japanese {f(jr, '', 0)}")
    print(f"{indent}longest frame within 1 s of a first opening (ms: frame to frame / CPU before the swap; budget {BUDGET_MS:.1f})")
    print(f"{indent}  {'the idle title, the second before':34} {f(med('idle.interval'), '', 1):>7} / {f(med('idle.cpu'), '', 1)}")
    openings = [o.replace(" ", "_") for o in OPENINGS.values()]
    for key in openings:
        print(f"{indent}  {key.replace('_', ' '):34} {f(med(f'open.{key}.interval'), '', 1):>7} / {f(med(f'open.{key}.cpu'), '', 1)}")
    if only:
        return 0

    failed = []

    def verdict(goal, ok, text):
        print(f"{'PASS' if ok else 'FAIL'}  {goal}: {text}")
        if not ok:
            failed.append(goal)

    print()
    verdict("first frame", None not in (mf, ef) and ef <= 1.5 * mf,
            f"game {f(ef, ' s')} against 1.5 x the minimal window's = {f(mf and 1.5 * mf, ' s')}")
    after = med("English.after")
    verdict("title usable", after is not None and after <= fade + 0.3,
            f"{f(after, ' s')} after the first frame against the start cover's fade {fade} s + 0.3 s = {fade + 0.3:.1f} s")
    verdict("idle CPU", None not in (mc, ec) and ec <= 1.2 * mc,
            f"game {f(ec, ' cores', 2)} against 1.2 x the minimal window's = {f(mc and 1.2 * mc, ' cores', 2)}")
    for lang, v in (("English", er), ("Japanese", jr)):
        verdict(f"memory, {lang}", None not in (mr, v) and v <= mr + 80,
                f"game {f(v, ' MB', 0)} against the minimal window's + 80 MB = {f(mr and mr + 80, ' MB', 0)}")
    worst = [med(f"open.{key}.interval") for key in openings]
    verdict("no stall", None not in worst and max(worst) <= 2 * BUDGET_MS,
            "not every screen was opened" if None in worst
            else f"the longest {max(worst):.1f} ms against 2 x the budget = {2 * BUDGET_MS:.1f} ms")
    idle = med("idle.interval")
    if idle is not None and idle > 2 * BUDGET_MS:
        print(f"      (the idle title itself had a frame of {idle:.1f} ms: this machine does not hold the budget now;"
              " read the openings beside it)")
    return 1 if failed else 0


if __name__ == "__main__":
    if len(sys.argv) == 5 and sys.argv[1] == "parse":
        parse(sys.argv[2], sys.argv[3], sys.argv[4])
    elif len(sys.argv) in (5, 6) and sys.argv[1] == "report":
        sys.exit(report(sys.argv[2], float(sys.argv[3]), int(sys.argv[4]), sys.argv[5] if len(sys.argv) == 6 else None))
    else:
        print(__doc__, file=sys.stderr)
        sys.exit(2)
