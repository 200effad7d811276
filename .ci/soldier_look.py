#!/usr/bin/env python3
"""Checks that jointed models drawn by their render group look as they did drawn the old way.

Usage: soldier_look.py [EXECUTABLE]   (default: the Release build under app/bin)
Runs the BenchmarkCrowd scene twice under a virtual display, time frozen from the first frame:
once as usual and once with RIDGELINE_CPU_PARTS=1 (every part transformed on the processor, as
before). The pictures below the frame-rate label must match: at most 0.3 % of pixels may differ
by more than 4 levels of 255 (rounding and the odd edge pixel). Exit 1 when they do not.
"""
import os
import subprocess
import sys
import tempfile

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from png_check import read_png  # noqa: E402

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))


def shoot(exe, workdir, name, cpu_parts):
    shot = os.path.join(workdir, name + ".png")
    script = os.path.join(workdir, "freeze.txt")
    with open(script, "w") as f:
        f.write("0 cmd timescale 0\n")
    env = dict(os.environ)
    if cpu_parts:
        env["RIDGELINE_CPU_PARTS"] = "1"
    else:
        env.pop("RIDGELINE_CPU_PARTS", None)
    cmd = ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", exe, "--scene", "BenchmarkCrowd", "--msaa", "0",
           "--frames", "20", "--script", script, "--screenshot", shot,
           "--settings", os.path.join(workdir, "progress.txt"), "--seed", "1", "--mute"]
    subprocess.run(cmd, env=env, check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=300)
    return read_png(shot)


def main():
    exe = sys.argv[1] if len(sys.argv) > 1 else os.path.join(ROOT, "app", "bin", "Release", "net10.0", "Ridgeline.Desktop")
    with tempfile.TemporaryDirectory() as workdir:
        w, h, ch, gpu = shoot(exe, workdir, "groups", cpu_parts=False)
        w2, h2, ch2, cpu = shoot(exe, workdir, "cpu", cpu_parts=True)
    if (w, h, ch) != (w2, h2, ch2):
        print(f"the pictures differ in size: {w}x{h} and {w2}x{h2}")
        return 1
    total = big = pixels = 0
    for y in range(80, h):  # below the frame-rate label
        a, b = gpu[y], cpu[y]
        for x in range(0, w * ch, ch):
            d = max(abs(a[x] - b[x]), abs(a[x + 1] - b[x + 1]), abs(a[x + 2] - b[x + 2]))
            total += d
            big += d > 4
            pixels += 1
    mean = total / pixels
    share = 100.0 * big / pixels
    print(f"render groups against the old path: mean difference {mean:.3f} of 255, {share:.3f} % of pixels off by more than 4")
    return 0 if share <= 0.3 else 1


if __name__ == "__main__":
    sys.exit(main())
