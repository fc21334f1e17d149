#!/usr/bin/env python3
"""A person riding a Crankset race in the window, closed loop.

It starts the game with --telemetry, watches what the game shows (the telemetry lines stand in
for the screen: the clocks, the race state, the bicycle, the route ahead, the buttons on it) and
rides with real X key events (xdotool keydown/keyup, after giving the window the focus) and
real mouse clicks, under a person's rules:

  * it acts only on what it perceived at least REACTION seconds earlier (0.3 s): a telemetry
    line becomes visible to it REACTION seconds after it arrived;
  * every key it presses stays down at least MIN_HOLD seconds (0.3 s);
  * it never pauses, steps or slows the game; the game runs at whatever frame rate it gets.

It clicks the start button of the tutorial and the revive offer's video button when they are
shown, pedals, steers to the route a few metres ahead (further out the faster it goes), brakes
before sharp bends, backs off when stuck, and stops pedalling after the finish.

Usage:
  tools/person.py [--game DLL] [--out DIR] [--cores LIST] [--seconds S] [--] [game args...]
e.g.
  DISPLAY=:63 tools/person.py --out /tmp/run1 -- --scene BmxPark --track 1
Writes DIR/telemetry.txt, DIR/keys.txt (every key and click with its time), DIR/report.json
(the game's run report) and DIR/summary.json, and prints the summary.
"""

import argparse
import json
import os
import subprocess
import sys
import time

REACTION = 0.3
MIN_HOLD = 0.3
TICK = 0.05  # how often the person looks again (it still sees only what is REACTION old)


def parse_line(text):
    d = {}
    for field in text.split():
        k, _, v = field.partition("=")
        d[k] = v
    out = {}
    for k in ("real", "game", "fps", "x", "y", "z", "heading", "speed", "progress", "length", "off"):
        if k in d:
            out[k] = float(d[k])
    for k in ("started", "crashed", "controllable", "rank", "finished"):
        if k in d:
            out[k] = int(d[k])
    out["state"] = d.get("state", "None")
    ahead = []
    for item in d.get("ahead", "").split(","):
        parts = item.split(":")
        if len(parts) == 4:
            ahead.append(tuple(float(p) for p in parts))
    out["ahead"] = ahead
    cp = d.get("cp", "").split(":")
    out["cp"] = tuple(float(p) for p in cp) if len(cp) == 3 else None
    buttons = {}
    for item in d.get("buttons", "").split(","):
        parts = item.split(":")
        if len(parts) == 3:
            buttons[parts[0]] = (int(float(parts[1])), int(float(parts[2])))
    out["buttons"] = buttons
    return out


class Eyes:
    """Reads the telemetry file as it grows; a line is seen REACTION seconds after it arrived."""

    def __init__(self, path):
        self.path = path
        self.f = None
        self.partial = ""
        self.lines = []  # (arrival, parsed)

    def poll(self):
        if self.f is None:
            if not os.path.exists(self.path):
                return
            self.f = open(self.path, "r")
        chunk = self.f.read()
        if not chunk:
            return
        now = time.monotonic()
        chunk = self.partial + chunk
        rows = chunk.split("\n")
        self.partial = rows.pop()
        for row in rows:
            if row.strip():
                self.lines.append((now, parse_line(row)))
        if len(self.lines) > 400:
            del self.lines[:200]

    def seen(self, now, back=0):
        """The newest line perceived at least REACTION ago, or the one `back` lines before it."""
        idx = None
        for i in range(len(self.lines) - 1, -1, -1):
            if self.lines[i][0] <= now - REACTION:
                idx = i
                break
        if idx is None or idx - back < 0:
            return None
        return self.lines[idx - back][1]


class Hands:
    """Real X key and mouse events on the game's window, with the minimum hold enforced."""

    def __init__(self, window, log):
        self.window = window
        self.log = log
        self.down = {}  # key -> time pressed
        self.t0 = time.monotonic()

    def _x(self, *args):
        subprocess.Popen(["xdotool", *args], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL).wait()

    def _note(self, what):
        self.log.write(f"{time.monotonic() - self.t0:8.3f} {what}\n")
        self.log.flush()

    def focus(self):
        self._x("mousemove", "--window", self.window, "640", "300")
        self._x("windowfocus", "--sync", self.window)

    def press(self, key):
        if key in self.down:
            return
        self._x("keydown", key)
        self.down[key] = time.monotonic()
        self._note(f"down {key}")

    def release(self, key, force=False):
        t = self.down.get(key)
        if t is None:
            return True
        if not force and time.monotonic() - t < MIN_HOLD:
            return False
        self._x("keyup", key)
        del self.down[key]
        self._note(f"up {key} held {time.monotonic() - t:.2f}")
        return True

    def hold(self, key, want):
        if want:
            self.press(key)
        else:
            self.release(key)

    def held(self, key):
        return key in self.down

    def held_for(self, key):
        t = self.down.get(key)
        return 0.0 if t is None else time.monotonic() - t

    def click(self, x, y):
        # Like a finger or a mouse hand: onto the button, press, let go, and stay a moment.
        self._x("mousemove", "--window", self.window, str(x), str(y))
        time.sleep(0.15)
        self._x("mousedown", "1")
        time.sleep(0.15)
        self._x("mouseup", "1")
        self._note(f"click {x} {y}")
        time.sleep(0.3)

    def release_all(self, force=False):
        """Lets go of every key; one pressed less than MIN_HOLD ago is held out its time first."""
        for key in list(self.down):
            if not force:
                left = MIN_HOLD - (time.monotonic() - self.down[key])
                if left > 0:
                    time.sleep(left + 0.01)
            self.release(key, force=force)


def along(ahead, dist, col):
    """Column col (1 bearing, 3 route heading; degrees) of the route `dist` metres ahead, from the look-ahead table."""
    if not ahead:
        return 0.0
    if dist <= ahead[0][0]:
        return ahead[0][col]
    for a0, a1 in zip(ahead, ahead[1:]):
        if dist <= a1[0]:
            t = (dist - a0[0]) / (a1[0] - a0[0])
            return a0[col] + angle_diff(a1[col], a0[col]) * t
    return ahead[-1][col]


def angle_diff(a, b):
    return (a - b + 180.0) % 360.0 - 180.0


class Rider:
    """What the person decides from what it sees."""

    def __init__(self, hands, crash_at=None):
        self.crash_at = crash_at
        self.h = hands
        self.clicked = {}
        self.stuck_since = None
        self.stuck_progress = 0.0
        self.backing_until = 0.0
        self.back_steer = "a"
        self.brake_until = 0.0
        self.finished_at = None
        self.steer = None  # "a", "d" or None
        self.tapped = {}  # key -> when its last tap ended

    def act(self, now, s, prev):
        h = self.h
        # Buttons on screen: the tutorial's start, the revive offer's video.
        for name in ("b_OK", "b_WatchVideo"):
            if name in s["buttons"] and now - self.clicked.get(name, -10.0) > 2.0:
                h.release_all()
                x, y = s["buttons"][name]
                h.click(x, y)
                self.clicked[name] = now
                return
        if s.get("finished"):
            if self.finished_at is None:
                self.finished_at = now
            h.release("w")
            h.release("a")
            h.release("d")
            h.hold("s", now - self.finished_at < 2.0)
            return
        if not s.get("started") or not s.get("controllable", 1) or s.get("crashed"):
            h.release("w")
            h.release("s")
            h.release("a")
            h.release("d")
            self.stuck_since = None
            return
        if self.crash_at is not None and s.get("progress", 0.0) >= self.crash_at:
            self.crash_at = None
            h.release_all()
            h.press("r")
            return
        if h.held("r"):
            h.release("r")
        speed = s.get("speed", 0.0)  # km/h
        v = speed / 3.6
        # Stuck against something: back off with the bars turned, as a person would.
        if now < self.backing_until:
            h.release("w")
            h.press("s")
            other = "d" if self.back_steer == "a" else "a"
            h.release(other)
            h.press(self.back_steer)
            return
        prog = s.get("progress", 0.0)
        if self.stuck_since is None or prog > self.stuck_progress + 1.0:
            self.stuck_since = now
            self.stuck_progress = prog
        elif now - self.stuck_since > 3.0:
            self.stuck_since = None
            self.backing_until = now + 1.2
            self.back_steer = "a" if self.steer == "d" else "d"
            return

        # Steering: head along the route a little ahead (further out the faster), drawn back
        # towards the centre line, allowing for the turn the bicycle is already making until
        # a key pressed now takes effect (the reaction time and the bars' ramp).
        look = min(20.0, max(8.0, 6.0 + 0.6 * v))
        target = along(s["ahead"], look, 3) - math_deg(s.get("off", 0.0), CENTRE_PULL)
        rate = 0.0
        if prev is not None and s["real"] > prev["real"]:
            rate = angle_diff(s["heading"], prev["heading"]) / (s["real"] - prev["real"])
            rate = max(-150.0, min(150.0, rate))
        err = angle_diff(target, s["heading"] + rate * (REACTION + LEAD))
        # A small error gets a tap (one minimum hold, then a look at what it did before the
        # next tap that way); a large one keeps the key down.
        want = None
        if err > DEAD:
            want = "d"
        elif err < -DEAD:
            want = "a"
        for key in ("a", "d"):
            if not h.held(key):
                continue
            keep = key == want and abs(err) > BIG
            if not keep and h.release(key):
                self.tapped[key] = now
            elif not keep:
                want = key  # still inside its minimum hold
        if want is not None and not h.held(want):
            other = "a" if want == "d" else "d"
            if not h.held(other) and (abs(err) > BIG or now - self.tapped.get(want, -9.0) > TAP_GAP):
                h.press(want)
        self.steer = want

        # Speed: brake into a sharp bend when fast, pedal otherwise.
        bend = abs(angle_diff(along(s["ahead"], 18.0, 3), along(s["ahead"], 4.0, 3)))
        if bend > BEND and speed > BEND_SPEED and now >= self.brake_until:
            self.brake_until = now + MIN_HOLD
        if now < self.brake_until or (h.held("s") and h.held_for("s") < MIN_HOLD):
            if h.release("w"):
                h.press("s")
        else:
            if h.release("s"):
                h.press("w")


CENTRE_PULL = 6.0  # metres over which the person steers back to the centre line
BIG = 35.0  # degrees of heading error that keep a steering key down
TAP_GAP = 0.4  # seconds after a tap before the next one the same way: watching what it did
LEAD = 0.3  # seconds the bars take to come round after a key goes down
DEAD = 10.0  # degrees of heading error the person lets be
BEND = 50.0  # degrees the route turns between 4 m and 18 m ahead that count as a sharp bend
BEND_SPEED = 26.0  # km/h the person takes into a sharp bend


def math_deg(off, over):
    import math
    return math.degrees(math.atan2(off, over))


class Walker:
    """Rides through given points of a park with no race (same rules), stops at the last and taps a key."""

    def __init__(self, hands, points, then, rolling=False, reverse=0.0):
        self.rolling = rolling
        self.reverse = reverse
        self.stopped_at = None
        self.h = hands
        self.points = points
        self.then = then
        self.i = 0
        self.done_at = None
        self.tapped = False
        self.finished_at = None

    def act(self, now, s, prev):
        import math
        h = self.h
        if "x" not in s:
            return
        if self.i >= len(self.points):
            for k in ("w", "a", "d"):
                h.release(k)
            if self.rolling and self.then and not self.tapped:
                h.press(self.then)
                self.tapped = True
                return
            if s.get("speed", 0.0) > 1.0 and not self.rolling:
                h.press("s")
                return
            if self.reverse > 0.0:
                # Stopped: S now rides backwards; hold it, then let go and wait.
                if self.stopped_at is None:
                    if h.release("s"):
                        self.stopped_at = now
                    return
                if now - self.stopped_at < 0.5:
                    return
                if now - self.stopped_at < 0.5 + self.reverse:
                    h.press("s")
                    return
                h.release("s")
                if self.done_at is None and not h.held("s"):
                    self.done_at = now
                return
            h.release("s")
            if self.then and not self.tapped and not h.held("s"):
                h.press(self.then)
                self.tapped = True
                self.tap_at = now
            elif self.then and self.tapped:
                if h.release(self.then) and self.done_at is None:
                    self.done_at = now
            elif self.done_at is None:
                self.done_at = now
            return
        tx, tz = self.points[self.i]
        dx, dz = tx - s["x"], tz - s["z"]
        dist = math.hypot(dx, dz)
        last = self.i == len(self.points) - 1
        if dist < (2.5 if last else 4.0):
            self.i += 1
            return
        ax, az = dx, dz
        if last and self.i > 0:
            # Into the last point along the last leg, aiming past it, so the bicycle stops lined up with the leg.
            px, pz = self.points[self.i - 1]
            lx, lz = tx - px, tz - pz
            n = math.hypot(lx, lz) or 1.0
            ax, az = tx + lx / n * 10.0 - s["x"], tz + lz / n * 10.0 - s["z"]
        err = angle_diff(math.degrees(math.atan2(ax, az)), s["heading"])
        for key, want in (("d", err > DEAD), ("a", err < -DEAD)):
            if want:
                other = "a" if key == "d" else "d"
                if not h.held(other):
                    h.press(key)
            else:
                h.release(key)
        slow = last and dist < 12.0
        fast = s.get("speed", 0.0) > (8.0 if slow else 16.0)
        if fast:
            if h.release("w"):
                h.press("s")
        else:
            if h.release("s"):
                h.press("w")


def find_window(pid, timeout=60.0):
    end = time.monotonic() + timeout
    while time.monotonic() < end:
        r = subprocess.run(["xdotool", "search", "--pid", str(pid)], capture_output=True, text=True)
        ids = [w for w in r.stdout.split() if w.strip()]
        for w in ids:
            g = subprocess.run(["xdotool", "getwindowgeometry", w], capture_output=True, text=True).stdout
            if "x720" in g or "1280x" in g:
                return w
        time.sleep(0.2)
    return None


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--game", default=os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "app", "bin", "Release", "net10.0", "crankset.dll"))
    ap.add_argument("--out", required=True)
    ap.add_argument("--cores", default=None, help="taskset core list for the game and this script")
    ap.add_argument("--seconds", type=float, default=150.0, help="give up after this many real seconds")
    ap.add_argument("--crash-at", type=float, default=None, metavar="METRES",
                    help="press R (give up the ride: the revive offer) once past this progress, to ride through a revive")
    ap.add_argument("--shots", default=None, help="folder for screenshots of the whole screen at the start gate and in the berms")
    ap.add_argument("--shot-at", action="append", default=[], metavar="NAME:PROGRESS",
                    help="also a screenshot NAME.png once the route progress passes PROGRESS metres")
    ap.add_argument("--ride-to", default=None, metavar="X:Z,X:Z,...",
                    help="no race: ride through these points, stop at the last, then press --then (e.g. the test-ride park's wall)")
    ap.add_argument("--then", default=None, help="key to tap at the last --ride-to point (m: half turn)")
    ap.add_argument("--then-reverse", type=float, default=0.0, help="once stopped at the last point, hold S (reverse) this many seconds")
    ap.add_argument("--then-rolling", action="store_true", help="tap --then on reaching the last point while still rolling, not once stopped")
    ap.add_argument("game_args", nargs="*")
    a = ap.parse_args()
    os.makedirs(a.out, exist_ok=True)
    tele = os.path.join(a.out, "telemetry.txt")
    report = os.path.join(a.out, "report.json")
    for p in (tele, report):
        if os.path.exists(p):
            os.remove(p)
    data = os.path.join(a.out, "data")
    cmd = ["dotnet", a.game, "--data-dir", data, "--telemetry", tele, "--report", report, *a.game_args]
    if a.cores:
        cmd = ["taskset", "-c", a.cores, *cmd]
        os.sched_setaffinity(0, {int(c) for part in a.cores.split(",") for c in ([part] if "-" not in part else range(int(part.split("-")[0]), int(part.split("-")[1]) + 1))})
    game = subprocess.Popen(cmd, stdout=open(os.path.join(a.out, "game.out"), "w"), stderr=subprocess.STDOUT)
    window = find_window(game.pid)
    if window is None:
        game.terminate()
        sys.exit("no game window")
    log = open(os.path.join(a.out, "keys.txt"), "w")
    hands = Hands(window, log)
    hands.focus()
    eyes = Eyes(tele)
    rider = Rider(hands, a.crash_at) if not a.ride_to else Walker(hands, [tuple(float(c) for c in p.split(":")) for p in a.ride_to.split(",")], a.then, a.then_rolling, a.then_reverse)
    start = time.monotonic()
    fps = []
    finished = None
    last_seen = None
    marks = [("gate", None)] + [(m.split(":")[0], float(m.split(":")[1])) for m in a.shot_at]
    taken = set()
    try:
        while game.poll() is None and time.monotonic() - start < a.seconds:
            eyes.poll()
            now = time.monotonic()
            s = eyes.seen(now)
            if a.shots and eyes.lines:
                # The camera, not the person: the newest line, no reaction time.
                cur = eyes.lines[-1][1]
                for name, at in marks:
                    due = (cur.get("state") == "Racing" and not cur.get("started")) if at is None else cur.get("progress", 0.0) >= at and cur.get("started")
                    if name not in taken and due:
                        taken.add(name)
                        os.makedirs(a.shots, exist_ok=True)
                        subprocess.Popen(["import", "-window", "root", os.path.join(a.shots, name + ".png")])
            if s is not None and s is not last_seen:
                last_seen = s
                if s.get("started") and s.get("fps", 0) > 0:
                    fps.append(s["fps"])
                rider.act(now, s, eyes.seen(now, back=2))
                if s.get("finished") and finished is None:
                    finished = s
                if finished is not None and now - rider.finished_at > 4.0:
                    break
                if isinstance(rider, Walker) and rider.done_at is not None and now - rider.done_at > 3.0:
                    if a.shots:
                        os.makedirs(a.shots, exist_ok=True)
                        subprocess.run(["import", "-window", "root", os.path.join(a.shots, "wall.png")])
                    break
            time.sleep(TICK)
    finally:
        hands.release_all(force=game.poll() is not None)
        if game.poll() is None:
            game.terminate()
            try:
                game.wait(20)
            except subprocess.TimeoutExpired:
                game.kill()
    summary = {"finished": False}
    if os.path.exists(report):
        with open(report) as f:
            r = json.load(f)
        race = r.get("race", {})
        me = next((x for x in race.get("racers", []) if x.get("isPlayer")), {})
        summary = {
            "finished": bool(race.get("finished")),
            # The game's finishing position: the clock period the finish was reached in.
            "position": race.get("endPosition"),
            # The place across the line among the riders.
            "place": me.get("finishOrder"),
            "totalTime": me.get("totalTime"),
            "raceState": race.get("state"),
            "opponents": len(race.get("racers", [])) - 1,
            "coins": r.get("currency", {}).get("currency"),
        }
    if fps:
        fs = sorted(fps)
        summary["fps"] = {"min": fs[0], "median": fs[len(fs) // 2], "max": fs[-1]}
    summary["revived"] = getattr(rider, "clicked", {}).get("b_WatchVideo") is not None
    with open(os.path.join(a.out, "summary.json"), "w") as f:
        json.dump(summary, f, indent=1)
    print(json.dumps(summary))
    return 0 if summary.get("finished") else 1


if __name__ == "__main__":
    sys.exit(main())
