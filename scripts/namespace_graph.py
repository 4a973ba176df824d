#!/usr/bin/env python3
"""Prints which namespaces of the game (src/Quindle) use which others, and the cycles among them.

A file uses a namespace when it has a `using Quindle.X` directive or names `Quindle.X.` in its
code (comments and strings left out). Engine and Desktop are libraries below the game, so they
are left out. With --edges it prints one "FROM TO" line per edge, for the cycle test.
"""
import os
import re
import sys
from collections import defaultdict

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "Quindle")
OUTSIDE = {"Engine", "Desktop"}
NOISE = re.compile(r'//[^\n]*|/\*.*?\*/|@"(?:[^"]|"")*"|\$?"(?:\\.|[^"\\\n])*"', re.S)


def graph():
    """{from: {to: [files]}} over the game's namespaces."""
    edges = defaultdict(lambda: defaultdict(list))
    for folder, _, files in os.walk(ROOT):
        for name in sorted(files):
            if not name.endswith(".cs"):
                continue
            path = os.path.join(folder, name)
            with open(path, encoding="utf-8") as f:
                code = NOISE.sub("", f.read())
            own = re.search(r"^namespace\s+Quindle\.(\w+)", code, re.M)
            if own is None:
                continue
            edges[own.group(1)]  # a namespace that uses no other still shows
            for used in sorted(set(re.findall(r"\bQuindle\.(\w+)", code)) - OUTSIDE - {own.group(1)}):
                edges[own.group(1)][used].append(os.path.relpath(path, ROOT))
    return edges


def cycles(edges):
    """Every elementary cycle, each once, starting from its smallest namespace."""
    found = []

    def walk(start, node, path):
        for nxt in sorted(edges.get(node, {})):
            if nxt == start:
                found.append(path[:])
            elif nxt > start and nxt not in path:
                walk(start, nxt, path + [nxt])

    for start in sorted(edges):
        walk(start, start, [start])
    return sorted(found, key=lambda c: (len(c), c))


def main():
    edges = graph()
    if "--edges" in sys.argv:
        for a in sorted(edges):
            for b in sorted(edges[a]):
                print(a, b)
        return
    print("namespace graph of src/Quindle (uses -> used, with the files that use it):")
    for a in sorted(edges):
        print(f"  {a} -> " + (", ".join(f"{b} ({len(edges[a][b])})" for b in sorted(edges[a])) or "nothing"))
        for b in sorted(edges[a]):
            print(f"      {b}: " + ", ".join(edges[a][b]))
    pairs = [(a, b) for a in sorted(edges) for b in sorted(edges[a]) if a < b and a in edges.get(b, {})]
    print(f"mutual uses ({len(pairs)}): " + (", ".join(f"{a} <-> {b}" for a, b in pairs) or "none"))
    found = cycles(edges)
    print(f"elementary cycles ({len(found)}):")
    for c in found:
        print("  " + " -> ".join(c + [c[0]]))


if __name__ == "__main__":
    main()
