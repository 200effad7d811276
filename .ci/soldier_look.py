#!/usr/bin/env python3
"""Checks that jointed models drawn by their render group look as they did drawn the old way.

Usage: soldier_look.py [EXECUTABLE]   (default: the Release build under app/bin)
Runs two scenes twice each under a virtual display, time frozen from the first frame: once as
usual and once with RIDGELINE_CPU_PARTS=1 (every part transformed on the processor, as before).
Below the frame-rate label:
- BenchmarkCrowd, soldiers close by: the pictures must match. At most 0.3 % of pixels may differ
  by more than 4 levels of 255 (rounding and the odd edge pixel).
- Benchmark with 200 soldiers a few dozen pixels tall: far off, a soldier's boxes and balls are
  cards, which differ from the boxes by a pixel here and there but must cover the same places
  in the same colours. Compared in 8 x 8 blocks: at most 3 % of blocks may differ on average
  by more than 16 levels (cards make about 1.8 %, a crowd left out entirely about 9 %).
Exit 1 when either does not hold.
"""
import os
import subprocess
import sys
import tempfile

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from png_check import read_png  # noqa: E402

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))


def shoot(exe, workdir, name, cpu_parts, scene, extra=()):
    shot = os.path.join(workdir, name + ".png")
    script = os.path.join(workdir, "freeze.txt")
    with open(script, "w") as f:
        f.write("0 cmd timescale 0\n")
    env = dict(os.environ)
    if cpu_parts:
        env["RIDGELINE_CPU_PARTS"] = "1"
    else:
        env.pop("RIDGELINE_CPU_PARTS", None)
    cmd = ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", exe, "--scene", scene, *extra, "--msaa", "0",
           "--frames", "20", "--script", script, "--screenshot", shot,
           "--settings", os.path.join(workdir, "progress.txt"), "--seed", "1", "--mute"]
    subprocess.run(cmd, env=env, check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=300)
    return read_png(shot)


def pixel_share(w, h, ch, gpu, cpu):
    total = big = pixels = 0
    for y in range(80, h):  # below the frame-rate label
        a, b = gpu[y], cpu[y]
        for x in range(0, w * ch, ch):
            d = max(abs(a[x] - b[x]), abs(a[x + 1] - b[x + 1]), abs(a[x + 2] - b[x + 2]))
            total += d
            big += d > 4
            pixels += 1
    return total / pixels, 100.0 * big / pixels


def block_share(w, h, ch, gpu, cpu, k=8, limit=16):
    big = blocks = 0
    for by in range(80 // k, h // k):  # below the frame-rate label
        sums = [[0, 0, 0, 0, 0, 0] for _ in range(w // k)]
        for y in range(by * k, by * k + k):
            a, b = gpu[y], cpu[y]
            for bx in range(w // k):
                s = sums[bx]
                for x in range(bx * k * ch, (bx * k + k) * ch, ch):
                    s[0] += a[x]
                    s[1] += a[x + 1]
                    s[2] += a[x + 2]
                    s[3] += b[x]
                    s[4] += b[x + 1]
                    s[5] += b[x + 2]
        for s in sums:
            d = max(abs(s[0] - s[3]), abs(s[1] - s[4]), abs(s[2] - s[5])) / (k * k)
            big += d > limit
            blocks += 1
    return 100.0 * big / blocks


def pair(exe, workdir, scene, extra=()):
    w, h, ch, gpu = shoot(exe, workdir, scene + "-groups", False, scene, extra)
    w2, h2, ch2, cpu = shoot(exe, workdir, scene + "-cpu", True, scene, extra)
    if (w, h, ch) != (w2, h2, ch2):
        print(f"{scene}: the pictures differ in size: {w}x{h} and {w2}x{h2}")
        return None
    return w, h, ch, gpu, cpu


def main():
    exe = sys.argv[1] if len(sys.argv) > 1 else os.path.join(ROOT, "app", "bin", "Release", "net10.0", "Ridgeline.Desktop")
    with tempfile.TemporaryDirectory() as workdir:
        near = pair(exe, workdir, "BenchmarkCrowd")
        far = pair(exe, workdir, "Benchmark", ("--soldiers", "200"))
    if near is None or far is None:
        return 1
    mean, share = pixel_share(*near)
    print(f"render groups against the old path, close by: mean difference {mean:.3f} of 255, {share:.3f} % of pixels off by more than 4")
    blocks = block_share(*far)
    print(f"render groups against the old path, far off: {blocks:.3f} % of 8 x 8 blocks off by more than 16")
    return 0 if share <= 0.3 and blocks <= 3.0 else 1


if __name__ == "__main__":
    sys.exit(main())
