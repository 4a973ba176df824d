#!/usr/bin/env python3
"""The screenshot tour: every screen of the app in the real window under Xvfb, in English and
Japanese and at four window sizes, one PNG a screen. Run through scripts/tour.sh, which builds
first and installs what is missing.

Each language and size gets one long run (the title, a game with a line and a new best, a
stopped game, the help, the ranking, the share sheet, the privacy page, the reward modal signed
out and in, the portal and the house ads) and four short ones for the start-up alerts (network,
maintenance, update, news). The long run's game is planned from headless runs with the same
seed: the first finds the pads the computer took and the player's beats, so the player lays a
free 1-2-3 line; the second finds when that line clears and when the game ends. Everything is
tapped by name, never by a pixel place. Each screenshot has a dump at the same time, and the
report says whether the dump showed the state that the screen is about.
"""
import argparse
import concurrent.futures
import json
import os
import re
import shutil
import signal
import socket
import subprocess
import sys
import tempfile
import time
import urllib.request

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.path.join(ROOT, "src/Quindle.Desktop/bin/Release/net10.0/Quindle.Desktop.dll")
SERVER = os.path.join(ROOT, "src/Quindle.Server/bin/Release/net10.0/Quindle.Server.dll")
LANGS = {"en": "English", "ja": "Japanese"}
SIZES = ["640x960", "400x900", "1000x1000", "1280x720"]
ALERTS = ["network", "maintenance", "update", "news"]
SEED = 17
GAME_START = 5.0  # the title is up by then, with the start-up answered
BUNDLE = "Quindl"
PORTAL_NAME = "tour"  # a new account per run: the name gets the run's language and size
PORTAL_PASSWORD = "tour-pass-2026"

PORTAL = "ZelvoSDK/ZelvoCanvas/WebviewContent"
PORTAL_PAGE = PORTAL + "/ZelvoWebView/WebViewFrame/Page/Content"
MODAL = "ZelvoModal/ZelvoModalCanvas/ZelvoModalDim/ZelvoModalCard"
VIEWER = "Velmora/VelmoraCanvas/WebViewObj/Content/TopObj/CloseBtn"


def game_state(d):
    return d.get("game", {})


def active(d, name):
    return any(a == name or a.startswith(name + "/") or a.endswith("/" + name) for a in d.get("active", []))


# What each screen's dump must show, and its words for the report.
CHECKS = {
    "title": (lambda d: active(d, "CmnScene/TitlePanel") and not game_state(d).get("running"), "the title panel, no game"),
    # These two are judged against the planned pads (see main_script).
    "game-number-placed": (None, "a 1 on the player's first pad"),
    "game-line-formed": (None, "1, 2, 3 on the player's line, not yet cleared"),
    "game-score-pulse": (lambda d: game_state(d).get("score", 0) >= 3, "the line's points on the score"),
    "game-tempo-rise": (lambda d: game_state(d).get("tempo", 0) > 98, "the tempo raised"),
    "game-mid-burst": (lambda d: game_state(d).get("score", 0) >= 3, "the line cleared"),
    "game-over": (lambda d: sum(1 for p in game_state(d).get("pads", []) if p) == 25, "the grid full at the end"),
    "game-new-best": (lambda d: game_state(d).get("best", 0) > 0, "the best score raised"),
    "game-stopped": (lambda d: game_state(d).get("score", -1) == 0, "a game of no points, ending"),
    "help": (lambda d: active(d, "HelpScene/BackBtn"), "the help screen"),
    "ad-banner": (lambda d: active(d, "AdCanvas/BannerAd"), "the banner"),
    "ranking": (lambda d: active(d, "Leaderboard/LeaderboardView") and d.get("leaderboard", {}).get("state") not in (None, "loading"), "the leaderboard, loaded"),
    "share-sheet": (lambda d: d.get("share", {}).get("open") is True, "the share sheet open"),
    "privacy": (lambda d: active(d, "Velmora/VelmoraCanvas/WebViewFrame/Page"), "the page viewer with a page"),
    # Signed out, the modal's points are a dash.
    "reward-modal-signed-out": (lambda d: active(d, MODAL) and not active(d, PORTAL + "/ZelvoWebView") and "-" in d.get("texts", []), "the reward modal, signed out"),
    "portal-sign-in": (lambda d: active(d, PORTAL_PAGE + "/Field"), "the portal's forms"),
    "portal-signed-in": (lambda d: active(d, PORTAL_PAGE + "/Link") and not active(d, PORTAL_PAGE + "/Field"), "the portal signed in"),
    "portal-missions": (lambda d: active(d, PORTAL + "/ZelvoWebView/WebViewFrame/Page") and not active(d, PORTAL_PAGE + "/Field"), "a portal page, signed in"),
    "ad-interstitial": (lambda d: active(d, "AdCanvas/InterstitialAd"), "the interstitial"),
    "reward-modal-signed-in": (lambda d: active(d, MODAL) and "-" not in d.get("texts", []), "the modal, signed in"),
    "reward-modal-video": (lambda d: active(d, MODAL + "/ZelvoVideoBtn"), "the modal with its video button"),
    "ad-rewarded-video": (lambda d: active(d, "AdCanvas/RewardedAd"), "the rewarded video"),
}
for _kind in ALERTS:
    _alert = "Velmora/VelmoraCanvas/AlertObj/Alert" + _kind.capitalize()
    CHECKS["alert-" + _kind] = (lambda d, a=_alert: active(d, a), f"the start-up's {_kind} alert")


class Script:
    """Steps at logical times; a screenshot also gets a dump, read back by its time."""

    def __init__(self, folder=None):
        self.lines = []
        self.folder = folder
        self.shots = []  # (time, screen name, its own check or None)

    def at(self, t, step):
        self.lines.append((round(t, 3), step))

    def shot(self, t, name, check=None):
        self.shots.append((round(t, 3), name, check))
        if self.folder:
            self.at(t, f"screenshot {os.path.join(self.folder, name + '.png')}")
        self.at(t, "dump")

    def dumps(self, start, end, step):
        t = start
        while t < end:
            self.at(t, "dump")
            t += step

    def text(self):
        return "".join(f"{t:.3f} {s}\n" for t, s in sorted(self.lines, key=lambda x: x[0]))


def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


class Servers:
    """The companion servers of the tour, one per start-up state, each on its own data."""

    def __init__(self, work):
        self.work = work
        self.procs = []
        self.urls = {}

    def start(self, name):
        data = os.path.join(self.work, "server-" + name)
        port = free_port()
        log = open(os.path.join(self.work, f"server-{name}.log"), "w")
        p = subprocess.Popen(["dotnet", SERVER, "serve", "--urls", f"http://127.0.0.1:{port}", "--data", data,
                              "--default-country", "JP"], stdout=log, stderr=subprocess.STDOUT, start_new_session=True)
        self.procs.append(p)
        url = f"http://127.0.0.1:{port}"
        deadline = time.time() + 60
        while True:
            try:
                with urllib.request.urlopen(url + "/healthz", timeout=2) as r:
                    if r.read() == b"ok":
                        break
            except OSError:
                pass
            if p.poll() is not None or time.time() > deadline:
                raise RuntimeError(f"the {name} server did not start; see {log.name}")
            time.sleep(0.2)
        self.urls[name] = (url, data)
        return url

    def operate(self, name, *args):
        _, data = self.urls[name]
        r = subprocess.run(["dotnet", SERVER, *args, "--data", data], capture_output=True, text=True)
        if r.returncode != 0:
            raise RuntimeError(f"server command {' '.join(args)} failed: {r.stderr.strip()}")

    def stop(self):
        for p in self.procs:
            if p.poll() is None:
                p.send_signal(signal.SIGTERM)
        for p in self.procs:
            try:
                p.wait(timeout=15)
            except subprocess.TimeoutExpired:
                p.kill()
                p.wait()


def game_env(server_url):
    env = dict(os.environ)
    env.update({
        "QUINDLE_AppServerBaseUrl": server_url,
        "QUINDLE_WebSiteBaseUrl": server_url,
        "QUINDLE_RewardServiceBaseUrl": "",
        "TZ": "Asia/Tokyo",  # the reward day and the game's own date agree
    })
    return env


RUNNING = set()  # the games running now, each in its own process group
STOPPING = []  # set once the tour is ending: no game starts after that


def stop_games():
    STOPPING.append(True)
    for p in list(RUNNING):
        try:
            os.killpg(p.pid, signal.SIGTERM)
        except ProcessLookupError:
            pass


def run_game(args, env, timeout, window=None):
    """Runs the game; with window=(w, h) in a real window under its own Xvfb. Returns (code, stdout)."""
    cmd = ["dotnet", GAME, *args]
    if window:
        w, h = window
        cmd = ["xvfb-run", "-a", "-s", f"-screen 0 {w + 200}x{h + 200}x24", *cmd]
    if STOPPING:
        raise RuntimeError("the tour is stopping")
    p = subprocess.Popen(cmd, env=env, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True, start_new_session=True)
    RUNNING.add(p)
    try:
        out, _ = p.communicate(timeout=timeout)
    except subprocess.TimeoutExpired:
        # The whole group: xvfb-run, its Xvfb and the game.
        os.killpg(p.pid, signal.SIGTERM)
        try:
            out, _ = p.communicate(timeout=10)
        except subprocess.TimeoutExpired:
            os.killpg(p.pid, signal.SIGKILL)
            out, _ = p.communicate()
        return -1, out
    finally:
        RUNNING.discard(p)
    return p.returncode, out


def dumps_of(out):
    found = []
    for line in out.splitlines():
        if line.startswith("{"):
            try:
                found.append(json.loads(line))
            except json.JSONDecodeError:
                pass
    return found


# Straight lines of three neighbouring pads on the 5 x 5 grid, pads numbered row by row.
def lines_of_three():
    lines = []
    for r in range(5):
        for c in range(5):
            for dr, dc in ((0, 1), (1, 0), (1, 1), (1, -1)):
                cells = [(r + k * dr, c + k * dc) for k in range(3)]
                if all(0 <= y < 5 and 0 <= x < 5 for y, x in cells):
                    lines.append([y * 5 + x for y, x in cells])
    return lines


def title_and_start(s):
    s.shot(GAME_START - 0.8, "title")
    s.at(GAME_START, "tap StartBtn")


def plan_game(common, env, work):
    """The first game's plan: the player's beats and a free line, from a headless run with the seed."""
    s = Script()
    title_and_start(s)
    s.dumps(GAME_START, GAME_START + 8, 0.02)
    s.at(GAME_START + 8.1, "quit")
    path = os.path.join(work, "plan.script")
    open(path, "w").write(s.text())
    code, out = run_game(["--headless", "--script", path, "--data", os.path.join(work, "plan-data"), *common], env, 120)
    beats = {}
    taken = None
    for d in dumps_of(out):
        g = game_state(d)
        if g.get("turn") == "player" and g.get("padFlag"):
            b = g.get("beat")
            if b in (0, 1, 2) and (not beats or b >= max(beats)):
                beats.setdefault(b, [d["time"], d["time"]])[1] = d["time"]
                if taken is None:
                    taken = {i for i, p in enumerate(g["pads"]) if p}
        elif beats:
            break
    if sorted(beats) != [0, 1, 2] or taken is None:
        raise RuntimeError(f"the planning run found no player group (exit {code}): {out[-2000:]}")
    line = next(l for l in lines_of_three() if not taken & set(l))
    taps = [((beats[b][0] + beats[b][1]) / 2, line[b]) for b in range(3)]
    return taps


def game_taps(s, taps):
    for t, pad in taps:
        s.at(t, f"tap Pad{pad}")


def time_game(common, env, work, taps):
    """When the planned game's line clears and when it ends, from a second headless run."""
    s = Script()
    title_and_start(s)
    game_taps(s, taps)
    s.dumps(GAME_START, GAME_START + 150, 0.25)
    s.at(GAME_START + 150, "quit")
    path = os.path.join(work, "timing.script")
    open(path, "w").write(s.text())
    trace = os.path.join(work, "timing-trace.txt")
    code, out = run_game(["--headless", "--script", path, "--data", os.path.join(work, "timing-data"), "--log", trace, *common], env, 180)
    log = open(trace).read() if os.path.exists(trace) else ""
    last_tap = taps[-1][0]
    clears = [float(m.group(1)) for m in re.finditer(r"^\s*([0-9.]+) call GameScene\.NewClapCtr", log, re.M)]
    clear = next((t for t in clears if t > last_tap), None)
    end_capture = next((float(m.group(1)) for m in re.finditer(r"^\s*([0-9.]+) capture \S*screenshotR\.png", log, re.M)), None)
    ended = next((d["time"] for d in dumps_of(out) if d["time"] > GAME_START + 2 and not game_state(d).get("running", True)), None)
    if clear is None or end_capture is None or ended is None:
        raise RuntimeError(f"the timing run did not see the line clear and the game end (exit {code}); trace {trace}")
    # The end of a game over shows "game over" for a second, then the new best, at the capture.
    return clear, end_capture - 1.0, end_capture, ended


def main_script(folder, taps, clear, finish, best, ended, tag):
    s = Script(folder)
    title_and_start(s)
    game_taps(s, taps)
    pads = [pad for _, pad in taps]
    s.shot(taps[0][0] + 0.08, "game-number-placed", lambda d: game_state(d)["pads"][pads[0]] == 1)
    s.shot(taps[2][0] + 0.1, "game-line-formed",
           lambda d: [game_state(d)["pads"][p] for p in pads] == [1, 2, 3] and game_state(d)["score"] == 0)
    s.shot(clear + 0.07, "game-score-pulse")
    s.shot(clear + 0.12, "game-tempo-rise")
    s.shot(clear + 0.2, "game-mid-burst")
    s.shot(finish + 0.5, "game-over")
    s.shot(best + 0.6, "game-new-best")
    r = ended + 1.5
    s.at(r, "tap InterstitialClose")  # when the game's end brought one
    r += 1.0
    s.at(r, "tap HelpBtn")
    s.shot(r + 2.6, "help")
    s.at(r + 3, "tap HelpScene/BackBtn")
    s.shot(r + 5.5, "ad-banner")
    s.at(r + 6, "tap RankBtn")
    s.shot(r + 8.5, "ranking")
    s.at(r + 9, "tap LeaderboardClose")
    s.at(r + 10, "tap ShareBtn")
    s.shot(r + 11.5, "share-sheet")
    s.at(r + 12, "tap ShareClose")
    s.at(r + 13, "tap PrivacyBtn")
    s.shot(r + 16.5, "privacy")
    s.at(r + 17, f"tap {VIEWER}")
    r += 19
    s.at(r, "tap ZelvoBtn")
    s.shot(r + 2, "reward-modal-signed-out")
    s.at(r + 2.5, f"tap {MODAL}/ZelvoLink")
    s.shot(r + 6, "portal-sign-in")
    # The sign-up form's fields come after the sign-in form's two.
    s.at(r + 6.5, f"tap {PORTAL_PAGE}/Field")
    s.at(r + 6.6, "key Tab")
    s.at(r + 6.7, "key Tab")
    s.at(r + 6.8, f"type {PORTAL_NAME}-{tag}")
    s.at(r + 6.9, "key Tab")
    s.at(r + 7.0, f"type {PORTAL_PASSWORD}")
    s.at(r + 7.1, "key Tab")
    s.at(r + 7.2, f"type {PORTAL_PASSWORD}")
    s.at(r + 7.3, "key Enter")
    s.shot(r + 10, "portal-signed-in")
    s.at(r + 10.5, f"tap {PORTAL_PAGE}/Link")  # "Continue in the game": the game takes the token
    s.at(r + 12, f"tap {PORTAL}/BottomObj/Menu_mission")
    s.shot(r + 15, "portal-missions")
    s.at(r + 15.5, f"tap {PORTAL}/TopObj/CloseBtn")
    s.shot(r + 17, "ad-interstitial")  # closing the portal shows one
    s.at(r + 17.5, "tap InterstitialClose")
    s.shot(r + 19.5, "reward-modal-signed-in")
    s.at(r + 20, f"tap {MODAL}/ZelvoClose")
    g = r + 22
    s.at(g, "tap StartBtn")
    s.at(g + 5, "tap StopBtn")
    s.shot(g + 5.7, "game-stopped")
    s.at(g + 10, "tap InterstitialClose")
    s.at(g + 10.5, "tap NotNow")
    v = g + 12
    s.at(v, "tap ZelvoBtn")  # a game played today while signed in: the video mission
    s.shot(v + 2.5, "reward-modal-video")
    s.at(v + 3, f"tap {MODAL}/ZelvoVideoBtn")
    s.shot(v + 5, "ad-rewarded-video")
    s.at(v + 10, "tap RewardedClose")
    s.at(v + 12, "quit")
    return s


def alert_script(folder, name):
    s = Script(folder)
    s.shot(7.0, name)
    s.at(7.5, "quit")
    return s


def judge(script, out):
    """Each screenshot against the dump taken with it."""
    dumps = {round(d["time"], 3): d for d in dumps_of(out)}
    results = []
    for t, name, own in script.shots:
        png = os.path.join(script.folder, name + ".png")
        shot = os.path.exists(png) and os.path.getsize(png) > 0
        d = next((dumps[k] for k in dumps if abs(k - t) < 0.02), None)
        check, words = CHECKS[name]
        state = d is not None and (own or check)(d)
        results.append((name, shot, state, words))
    return results


def main():
    ap = argparse.ArgumentParser(description="Screenshots of every screen in the real window.")
    ap.add_argument("out", help="the folder for the screenshots (made when missing)")
    ap.add_argument("--lang", action="append", choices=list(LANGS), help="en or ja (default both; repeatable)")
    ap.add_argument("--size", action="append", choices=SIZES, help="a window size (default all four; repeatable)")
    ap.add_argument("--jobs", type=int, default=8, help="windows at once (default 8)")
    ap.add_argument("--keep", action="store_true", help="keep the work folder (scripts, logs, server data)")
    a = ap.parse_args()
    # A TERM ends the tour as Ctrl+C does: what it started is stopped on the way out.
    signal.signal(signal.SIGTERM, lambda *_: sys.exit(130))
    langs = a.lang or list(LANGS)
    sizes = a.size or SIZES
    out = os.path.abspath(a.out)
    os.makedirs(out, exist_ok=True)
    work = tempfile.mkdtemp(prefix="quindle-tour-")
    servers = Servers(work)
    started = time.time()
    finished_tour = False
    try:
        main_url = servers.start("main")
        servers.start("maintenance")
        servers.operate("maintenance", "maintenance", "on", "--bundle", BUNDLE)
        servers.start("update")
        servers.operate("update", "version", "set", "--bundle", BUNDLE, "--android", "99.0.0", "--ios", "99.0.0")
        servers.start("news")
        servers.operate("news", "news", "add", "--bundle", BUNDLE, "--en", "New boards are here: try them today",
                        "--jp", "新しい盤面が登場しました。今日から遊べます")
        # A port nobody listens on: every start-up question fails.
        urls = {"network": f"http://127.0.0.1:{free_port()}"}
        for name in ALERTS[1:]:
            urls[name] = servers.urls[name][0]

        jobs = []
        for lang in langs:
            for size in sizes:
                jobs.append((lang, size))

        def one_main(job):
            lang, size = job
            tag = f"{lang}-{size}"
            folder = os.path.join(out, tag)
            os.makedirs(folder, exist_ok=True)
            w, h = (int(x) for x in size.split("x"))
            jw = os.path.join(work, tag)
            os.makedirs(jw, exist_ok=True)
            common = ["--lang", LANGS[lang], "--seed", str(SEED), "--size", size]
            env = game_env(main_url)
            taps = plan_game(common, env, jw)
            clear, finish, best, ended = time_game(common, env, jw, taps)
            s = main_script(folder, taps, clear, finish, best, ended, tag.replace("x", "-"))
            path = os.path.join(jw, "main.script")
            open(path, "w").write(s.text())
            code, log = run_game(["--script", path, "--data", os.path.join(jw, "data"), "--clock", "frame:60", *common],
                                 env, 900, (w, h))
            open(os.path.join(jw, "main.out"), "w").write(log)
            return tag, code, judge(s, log)

        def one_alert(job):
            lang, size, name = job
            tag = f"{lang}-{size}"
            folder = os.path.join(out, tag)
            os.makedirs(folder, exist_ok=True)
            w, h = (int(x) for x in size.split("x"))
            jw = os.path.join(work, tag)
            os.makedirs(jw, exist_ok=True)
            s = alert_script(folder, "alert-" + name)
            path = os.path.join(jw, f"alert-{name}.script")
            open(path, "w").write(s.text())
            code, log = run_game(["--script", path, "--data", os.path.join(jw, "data-" + name), "--clock", "frame:60",
                                  "--lang", LANGS[lang], "--size", size], game_env(urls[name]), 240, (w, h))
            open(os.path.join(jw, f"alert-{name}.out"), "w").write(log)
            return tag, code, judge(s, log)

        pool = concurrent.futures.ThreadPoolExecutor(a.jobs)
        finished = False
        try:
            futures = [pool.submit(one_main, j) for j in jobs]
            futures += [pool.submit(one_alert, (l, z, n)) for l, z in jobs for n in ALERTS]
            results = {}
            failures = []
            for f in futures:
                try:
                    tag, code, res = f.result()
                except Exception as e:  # one run's trouble is reported; the others go on
                    failures.append(str(e))
                    continue
                if code != 0:
                    failures.append(f"{tag}: the game exited with {code}")
                results.setdefault(tag, []).extend(res)
            finished = True
        finally:
            # On Ctrl+C or TERM: nothing more starts, and the games running now are ended.
            pool.shutdown(wait=False, cancel_futures=True)
            if not finished:
                stop_games()
            pool.shutdown(wait=True)
        finished_tour = True
        report(out, results, failures, time.time() - started)
        missing = sum(1 for r in results.values() for _, shot, state, _ in r if not shot or not state)
        return 1 if failures or missing or len(results) < len(jobs) else 0
    finally:
        stop_games()
        servers.stop()
        if STOPPING and not finished_tour:
            print("tour: stopped; the games and servers it started are ended")
        if a.keep:
            print(f"tour: work folder kept in {work}")
        else:
            shutil.rmtree(work, ignore_errors=True)


def report(out, results, failures, seconds):
    names = list(CHECKS)
    lines = ["# Screenshot tour", "", f"{len(results)} runs of language and size, {seconds:.0f} s.", ""]
    tags = sorted(results)
    lines.append("| screen | " + " | ".join(tags) + " |")
    lines.append("|---|" + "---|" * len(tags))
    for name in names:
        row = []
        for tag in tags:
            r = next((x for x in results[tag] if x[0] == name), None)
            if r is None:
                row.append("-")
            elif not r[1]:
                row.append("missing")
            else:
                row.append(f"[ok]({tag}/{name}.png)" if r[2] else f"[not confirmed]({tag}/{name}.png)")
        lines.append(f"| {name} | " + " | ".join(row) + " |")
    lines.append("")
    lines.append("A screen is ok when its PNG was written and the dump taken with it showed: " +
                 "; ".join(f"{n}: {CHECKS[n][1]}" for n in names) + ".")
    if failures:
        lines += ["", "Failures:", *[f"- {f}" for f in failures]]
    open(os.path.join(out, "index.md"), "w").write("\n".join(lines) + "\n")
    shots = sum(1 for r in results.values() for x in r if x[1])
    confirmed = sum(1 for r in results.values() for x in r if x[1] and x[2])
    print(f"tour: {shots} screenshots in {out} ({confirmed} confirmed by their dump), {seconds:.0f} s; index in {out}/index.md")
    for tag in tags:
        bad = [f"{x[0]} ({'missing' if not x[1] else 'not confirmed'})" for x in results[tag] if not (x[1] and x[2])]
        print(f"  {tag}: {sum(1 for x in results[tag] if x[1])} screens" + (f"; {', '.join(bad)}" if bad else ""))
    for f in failures:
        print(f"  failure: {f}")


if __name__ == "__main__":
    sys.exit(main())
