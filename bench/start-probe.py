#!/usr/bin/env python3
"""Start-up and quit of the published game, timed from outside: the median of N starts (7 by default) of
`harbor --content BUILT --headless --frames 12`, from the process start to the sample's "Main at frame" line and
to the process's exit, from the host's "quitting after frame" line (the last frame has ended) to the exit, and
the child's peak RSS.

  bench/start-probe.py BUILT [N] [PROGRAM] [--window]   (PROGRAM: .build/harbor/harbor by default)

--window: the same in a window (DISPLAY must be set; 90 frames, so that the peak RSS is the steady game's).

Build the catalog first: .build/harbor/harbor content build content BUILT
"""
import os, resource, statistics, subprocess, sys, tempfile, time

window = "--window" in sys.argv[1:]
argv = [a for a in sys.argv[1:] if a != "--window"]
if not argv: sys.exit(__doc__)
if window and not os.environ.get("DISPLAY"): sys.exit("--window: no DISPLAY")
built = argv[0]
runs = int(argv[1]) if len(argv) > 1 else 7
program = argv[2] if len(argv) > 2 else os.path.join(os.path.dirname(__file__), "..", ".build", "harbor", "harbor")
mode = ["--frames", "90"] if window else ["--headless", "--frames", "12"]
env = dict(os.environ, HARBOR__Game__Release="false")  # the sample's info lines show
to_main, to_exit, quit, rss = [], [], [], []
with tempfile.TemporaryDirectory(prefix="harbor-probe-") as data:
    for i in range(runs + 1):  # the first start warms the file cache and writes the data folder
        t0 = time.monotonic()
        p = subprocess.Popen([program, "--content", built, *mode, "--data-dir", data],
                             stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, env=env, text=True)
        main = last = None
        for line in p.stderr:
            if main is None and "Main at frame" in line: main = time.monotonic() - t0
            if last is None and "quitting after frame" in line: last = time.monotonic() - t0
        _, status, usage = os.wait4(p.pid, 0)
        end = time.monotonic() - t0
        p.returncode = os.waitstatus_to_exitcode(status)
        if p.returncode != 0 or main is None or last is None:
            sys.exit(f"run {i}: exit {p.returncode}, Main line {'seen' if main else 'missing'}, quit line {'seen' if last else 'missing'}")
        if i == 0: continue
        to_main.append(main); to_exit.append(end); quit.append(end - last); rss.append(usage.ru_maxrss / 1024)
load = os.getloadavg()[0]
print("in a window, 90 frames" if window else "headless, 12 frames")
print(f"start to Main: median {statistics.median(to_main) * 1000:.1f} ms (min {min(to_main) * 1000:.1f}, max {max(to_main) * 1000:.1f})")
print(f"start to exit: median {statistics.median(to_exit) * 1000:.1f} ms (min {min(to_exit) * 1000:.1f}, max {max(to_exit) * 1000:.1f})")
print(f"last frame to exit: median {statistics.median(quit) * 1000:.1f} ms (min {min(quit) * 1000:.1f}, max {max(quit) * 1000:.1f})")
print(f"peak RSS: median {statistics.median(rss):.0f} MB; {runs} runs, load average {load:.1f}")
