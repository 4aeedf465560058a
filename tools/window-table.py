#!/usr/bin/env python3
"""The window benchmark: campaign levels played by the autopilot in the real game window, one process per run.

Each run records its input with --record; the recording holds every frame's real time (the window's own frame time,
swap included), which is what the table is made of. The first seconds of a run (loading screen, objective dialog,
shader compiles) are left out of the play figures and reported apart as the worst loading frame.

    python3 tools/window-table.py --game [LABEL=]PATH-TO-IronConvoy [[LABEL=]PATH ...] [--levels 1 6 12]
                                  [--qualities default low medium high] [--seconds 30] [--runs 1]

Needs DISPLAY (an Xvfb of 1280x720 will do). Prints one line per level, quality and game: fps (frames over wall
time), p50, p99 and max frame in ms, and the worst frame of the loading part. Several games (two builds, say) are
run in turn for each level and quality, so the machine's other work weighs on them alike.

With --cpu-frames N each run is instead N frames of the level with the throttle held, and the line gives the CPU
time the game's process spent per frame (all its threads: the software renderer's too). On a machine busy with
other work a frame's wall time swings with the load; the CPU it takes barely does.
"""
import argparse
import os
import statistics
import subprocess
import sys
import tempfile

LOADING_SECONDS = 3.0


def frame_times(path):
    """Every frame's time in seconds, frames the recording leaves out repeating the one before."""
    times = []
    dt = 0.0
    last = 0
    with open(path, encoding="utf-8") as f:
        for line in f:
            parts = line.split()
            if not parts or not parts[0].isdigit():
                if parts and parts[0] == "end" and len(parts) > 1:
                    times.extend([dt] * (int(parts[1]) - last))
                continue
            frame = int(parts[0])
            times.extend([dt] * (frame - last - 1))
            for token in parts[1:]:
                if token.startswith("dt="):
                    dt = float(token[3:])
            times.append(dt)
            last = frame
    return times


def percentile(sorted_ms, p):
    index = max(0, min(len(sorted_ms) - 1, int(-(-len(sorted_ms) * p // 100)) - 1))
    return sorted_ms[index]


def run(game, level, quality, seconds, workdir):
    record = os.path.join(workdir, f"l{level}-{quality}.rec")
    args = [game, "--data-dir", os.path.join(workdir, f"data-{level}-{quality}"), "--level", str(level), "--autopilot",
            "--seconds", str(seconds), "--windowed", "--size", "1280x720", "--record", record]
    if quality != "default":
        args += ["--quality", quality]
    subprocess.run(args, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=seconds * 4 + 60, check=False)
    times = frame_times(record)
    elapsed = 0.0
    loading, play = [], []
    for t in times[1:]:
        (loading if elapsed < LOADING_SECONDS else play).append(t * 1000)
        elapsed += t
    if not play:
        return None
    ordered = sorted(play)
    return {
        "fps": len(play) / (sum(play) / 1000),
        "p50": statistics.median(ordered),
        "p99": percentile(ordered, 99),
        "max": ordered[-1],
        "load_max": max(loading) if loading else 0.0,
        "frames": len(play),
    }


def cpu_run(game, level, quality, frames, workdir):
    args = [game, "--data-dir", os.path.join(workdir, f"cpu-{level}-{quality}"), "--level", str(level), "--throttle", "1",
            "--frames", str(frames), "--windowed", "--size", "1280x720"]
    if quality != "default":
        args += ["--quality", quality]
    child = subprocess.Popen(args, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    _, _, usage = os.wait4(child.pid, 0)
    return (usage.ru_utime + usage.ru_stime) * 1000 / frames


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--game", required=True, nargs="+")
    parser.add_argument("--levels", type=int, nargs="+", default=[1, 6, 12])
    parser.add_argument("--qualities", nargs="+", default=["default", "low", "medium", "high"])
    parser.add_argument("--seconds", type=float, default=30)
    parser.add_argument("--runs", type=int, default=1)
    parser.add_argument("--cpu-frames", type=int, default=0)
    a = parser.parse_args()
    if not os.environ.get("DISPLAY"):
        sys.exit("window-table: DISPLAY is not set (start an Xvfb of 1280x720 and point DISPLAY at it)")
    with open("/proc/loadavg", encoding="ascii") as f:
        print(f"load average at start: {' '.join(f.read().split()[:3])}")
    games = [(g.split("=", 1) if "=" in g else (os.path.basename(os.path.dirname(os.path.abspath(g))), g)) for g in a.game]
    if a.cpu_frames > 0:
        print(f"{'level':>5} {'quality':>8} {'game':>8} {'cpu-ms/frame':>12}")
        with tempfile.TemporaryDirectory(prefix="ic-window-") as workdir:
            for level in a.levels:
                for quality in a.qualities:
                    for _ in range(a.runs):
                        for label, game in games:
                            ms = cpu_run(game, level, quality, a.cpu_frames, workdir)
                            print(f"{level:>5} {quality:>8} {label:>8} {ms:12.1f}", flush=True)
        with open("/proc/loadavg", encoding="ascii") as f:
            print(f"load average at end: {' '.join(f.read().split()[:3])}")
        return
    print(f"{'level':>5} {'quality':>8} {'game':>8} {'fps':>6} {'p50':>6} {'p99':>6} {'max':>6} {'load-max':>8} {'frames':>6}")
    with tempfile.TemporaryDirectory(prefix="ic-window-") as workdir:
        for level in a.levels:
            for quality in a.qualities:
                for _ in range(a.runs):
                    for label, game in games:
                        r = run(game, level, quality, a.seconds, workdir)
                        if r is None:
                            print(f"{level:>5} {quality:>8} {label:>8}  no frames (the run did not start)")
                            continue
                        print(f"{level:>5} {quality:>8} {label:>8} {r['fps']:6.1f} {r['p50']:6.1f} {r['p99']:6.1f} {r['max']:6.1f} "
                              f"{r['load_max']:8.1f} {r['frames']:6d}", flush=True)
    with open("/proc/loadavg", encoding="ascii") as f:
        print(f"load average at end: {' '.join(f.read().split()[:3])}")


if __name__ == "__main__":
    main()
