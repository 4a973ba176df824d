#!/usr/bin/env python3
"""Quick clicks in the real window, sent as real X input with xdotool (run under Xvfb).

Every click here is a press and a release sent back to back, so both reach the window within one
frame, as a touchpad tap or a fast click does. Checks, each printed as "click test: PASS|FAIL":
with the privacy page open, clicks where RANKING and START lie under it reach neither, and its
close button closes it; two clicks on VIDEO open the video twice; three clicks on START start a game; a click on an empty
pad in each of the player's beats places that beat's number; a click on STOP ends the game.

Where to click comes from the game's dumps (the screen point of every object that takes a press),
when the player's beats begin from its log (the beat clicks, written as they sound)."""
import json
import os
import re
import signal
import subprocess
import sys
import tempfile
import threading
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
BEAT = re.compile(r"^\s*[0-9.]+ click [0-2]$")
OPENED = re.compile(r"^\s*[0-9.]+ OpenURL: ")


class Game:
    """The game in its window, its dumps (one every 0.1 s) and its log."""

    def __init__(self, out):
        self.dumps = []
        self.log_path = os.path.join(out, "log.txt")
        script = os.path.join(out, "clicks.script")
        with open(script, "w") as f:
            f.writelines(f"{t / 10:.1f} dump\n" for t in range(5, 600))
            f.write("60 quit\n")
        # The video button hands its address to the system's opener; this one does nothing.
        bin_dir = os.path.join(out, "bin")
        os.makedirs(bin_dir)
        opener = os.path.join(bin_dir, "xdg-open")
        with open(opener, "w") as f:
            f.write("#!/bin/sh\nexit 0\n")
        os.chmod(opener, 0o755)
        env = dict(os.environ, PATH=bin_dir + os.pathsep + os.environ["PATH"])
        self.stderr = open(os.path.join(out, "stderr.txt"), "w")
        self.proc = subprocess.Popen(
            ["dotnet", "run", "-c", "Release", "--no-build", "--project", os.path.join(ROOT, "src/Quindle.Desktop"), "--",
             "--data", os.path.join(out, "data"), "--log", self.log_path, "--script", script],
            stdout=subprocess.PIPE, stderr=self.stderr, text=True, env=env, cwd=out, start_new_session=True)
        threading.Thread(target=self._read, daemon=True).start()

    def _read(self):
        for line in self.proc.stdout:
            if line.startswith("{"):
                self.dumps.append(json.loads(line))

    def log(self):
        try:
            with open(self.log_path) as f:
                return f.read().splitlines()
        except FileNotFoundError:
            return []

    def wait(self, what, timeout):
        """Polls until what() gives a true value, which it returns; None after the timeout."""
        end = time.monotonic() + timeout
        while time.monotonic() < end:
            if self.proc.poll() is not None:
                raise RuntimeError(f"the game exited with {self.proc.returncode}")
            value = what()
            if value:
                return value
            time.sleep(0.01)
        return None

    def close(self):
        # dotnet run and the game it started are one process group of their own.
        if self.proc.poll() is None:
            os.killpg(self.proc.pid, signal.SIGTERM)
            try:
                self.proc.wait(10)
            except subprocess.TimeoutExpired:
                os.killpg(self.proc.pid, signal.SIGKILL)
        self.stderr.close()


def xdotool(*args):
    return subprocess.run(["xdotool", *map(str, args)], check=True, capture_output=True, text=True).stdout


class Window:
    """Where the game's screen lies on the X screen: the window, then its portrait viewport."""

    def __init__(self):
        self.id = xdotool("search", "--sync", "--name", "^Quindle$").split()[0]

    def origin(self):
        # Asked each time: the window is moved to the screen's centre after it first appears.
        geometry = dict(line.split("=") for line in xdotool("getwindowgeometry", "--shell", self.id).split())
        x, y, w, h = (int(geometry[k]) for k in ("X", "Y", "WIDTH", "HEIGHT"))
        # The same fit as the window's: a window wider than 2:3 centres a 2:3 column.
        vw = w if w * 960 <= h * 640 else round(h * 640 / 960)
        return x + (w - vw) // 2, y

    def click(self, point, times=1):
        """Moves there and clicks, press and release with nothing between them."""
        left, top = self.origin()
        xdotool("mousemove", round(left + point[0]), round(top + point[1]), *["mousedown", 1, "mouseup", 1] * times)


def point(dump, name):
    for path, p in dump["points"].items():
        if path == name or path.endswith("/" + name):
            return p
    return None


def quiet_pad(dump):
    """An empty pad with no number beside it, so placing on it clears no line (else any empty pad)."""
    pads = dump["game"]["pads"]
    empty = [i for i in range(25) if pads[i] == 0 and point(dump, f"GameScene/Grid/Pad{i}")]
    def lonely(i):
        r, c = divmod(i, 5)
        near = [(r + dr, c + dc) for dr, dc in ((1, 0), (-1, 0), (0, 1), (0, -1))]
        return all(pads[a * 5 + b] == 0 for a, b in near if 0 <= a < 5 and 0 <= b < 5)
    return next((i for i in empty if lonely(i)), empty[0] if empty else None)


CHECKS = [
    "clicks on RANKING and START under the open privacy page reach neither",
    "two clicks in one frame on VIDEO open it twice",
    "three quick clicks on START start a game",
    "a quick click on an empty pad in each player's beat places that beat's number",
    "a quick click on STOP ends the game",
]


def main():
    results = {}

    def check(name, ok, detail=""):
        results[name] = ok
        print(f"click test: {'PASS' if ok else 'FAIL'} {name}" + (f" ({detail})" if detail else ""), flush=True)

    out = tempfile.mkdtemp(prefix="quindle-clicks-")
    game = Game(out)
    try:
        run(game, Window(), check)
    except Exception as e:  # the game died or xdotool failed
        print(f"click test: the run stopped: {e}")
    finally:
        game.close()
        for name in CHECKS:
            if name not in results:
                check(name, False, "not reached")
        if not all(results.values()):
            print("".join(open(os.path.join(out, "stderr.txt")).readlines()[-20:]), end="")
            print("\n".join(game.log()[-30:]))
        subprocess.run(["rm", "-rf", out])
    return 0 if all(results.values()) else 1


def run(game, window, check):
    # The title takes presses once the start cover is gone.
    title = game.wait(lambda: game.dumps and point(game.dumps[-1], "VideoBtn")
                      and not point(game.dumps[-1], "StartCover") and game.dumps[-1], 20)
    if not title:
        print("click test: no dump shows the title without the start cover")
        return

    # The page is in once its close button takes presses (the slide-in has ended).
    window.click(point(title, "PrivacyBtn"))
    page = game.wait(lambda: point(game.dumps[-1], "WebViewObj/Content/TopObj/CloseBtn") and game.dumps[-1], 5)
    if page:
        time.sleep(0.5)
        window.click(point(title, "RankBtn"))
        window.click(point(title, "StartBtn"))
        time.sleep(1)
        dump = game.dumps[-1]
        held = dump["leaderboard"]["state"] == "closed" and not dump["game"]["running"]
        window.click(point(dump, "WebViewObj/Content/TopObj/CloseBtn"))
        closed = game.wait(lambda: not point(game.dumps[-1], "WebViewObj/Content/TopObj/CloseBtn"), 3)
        check(CHECKS[0], held and bool(closed),
              f"leaderboard {dump['leaderboard']['state']}, game running {dump['game']['running']}, page closed {bool(closed)}")
    else:
        check(CHECKS[0], False, "the privacy page never opened")

    opened = lambda: sum(bool(OPENED.match(l)) for l in game.log())
    window.click(point(title, "VideoBtn"), times=2)
    game.wait(lambda: opened() >= 2, 3)
    time.sleep(0.3)
    check(CHECKS[1], opened() == 2, f"opened {opened()} times")

    window.click(point(game.dumps[-1], "StartBtn"), times=3)
    started = game.wait(lambda: game.dumps[-1]["game"]["running"], 3)
    check(CHECKS[2], bool(started))
    if not started:
        return

    beats = lambda: [l for l in game.log() if BEAT.match(l)]
    placed = []
    # Three count-in beats and the computer's three come first; the next three are the player's.
    for beat in (7, 8, 9):
        if not game.wait(lambda: len(beats()) >= beat, 5):
            break
        dump = game.dumps[-1]
        pad = quiet_pad(dump)
        window.click(point(dump, f"GameScene/Grid/Pad{pad}"))
        number = beat - 6
        shown = game.wait(lambda: game.dumps[-1]["game"]["pads"][pad] == number, 0.5)
        placed.append(f"Pad{pad}={number}" if shown else f"Pad{pad}!={number}")
    check(CHECKS[3], len(placed) == 3 and all("!" not in p for p in placed), ", ".join(placed) or "no player's beats")

    window.click(point(game.dumps[-1], "StopBtn"))
    check(CHECKS[4], bool(game.wait(lambda: not game.dumps[-1]["game"]["running"], 6)))


if __name__ == "__main__":
    sys.exit(main())
