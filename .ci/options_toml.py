#!/usr/bin/env python3
"""The options file round-tripped through Python's own TOML reader (tomllib).

    python3 .ci/options_toml.py GAME_COMMAND... (run with --headless and the flags below added)

Writes an options file in TOML forms the game's own writer never uses (literal strings, quoted
keys, comments, floats with exponents, an unknown key and section, a multi-line string), lets the
game read it, change two values and save, then checks with tomllib that every option the game
reports is what tomllib reads from the same file, that the saved file is TOML tomllib reads, and
that what the game does not know came through unchanged. Exit 0 when all holds.
"""
import os
import subprocess
import sys
import tempfile
import tomllib

FIRST = """\
# written by hand, in forms of TOML's own
'field_of_view' = 88           # a quoted key and a comment
mouse_sensitivity = 135e-2
crosshair_style = 'dot'
"window_mode" = \"\"\"borderless\"\"\"
brightness = 1_20
vsync = false
shoe_size = 44
odd = { a = 1, b = [1, 2] }

[bindings]
jump = 'J, Pad.South'
"next weapon" = "X"

[video]
gamma = 2.2
name = "tab\\there"
"""


def same(game_value, toml_value):
    if isinstance(toml_value, bool):
        return game_value == ("true" if toml_value else "false")
    if isinstance(toml_value, (int, float)):
        return abs(float(game_value) - float(toml_value)) < 1e-6
    return game_value == toml_value


def main():
    game = sys.argv[1:]
    if not game:
        print("usage: options_toml.py GAME_COMMAND...", file=sys.stderr)
        return 2
    problems = []
    with tempfile.TemporaryDirectory() as d:
        path = os.path.join(d, "options.toml")
        with open(path, "w", encoding="utf-8") as f:
            f.write(FIRST)
        script = os.path.join(d, "script.txt")
        with open(script, "w", encoding="utf-8") as f:
            f.write("0.1 cmd options\n0.2 cmd set master_volume 40\n0.3 cmd set bind.fire Mouse.Right\n0.4 cmd options\n")
        log = os.path.join(d, "log.txt")
        run = subprocess.run(game + ["--headless", "--scene", "Placeholder", "--script", script,
                                     "--settings", os.path.join(d, "progress.txt"), "--options", path, "--log", log],
                             capture_output=True, text=True, timeout=300)
        if run.returncode != 0:
            print(f"the game ended with {run.returncode}: {run.stderr[-2000:]}")
            return 1
        first = tomllib.loads(FIRST)
        # What the game read from the hand-written file is what tomllib reads from it.
        with open(log, encoding="utf-8") as f:
            text = f.read()
        start = text.index("> options")
        first_values, first_bindings = options_reported_text(text[start:text.index("> set")])
        values, _ = options_reported_text(text[text.rindex("> options"):])
        for key in ("field_of_view", "mouse_sensitivity", "crosshair_style", "window_mode", "brightness", "vsync"):
            if not same(first_values.get(key, "?"), first[key]):
                problems.append(f"{key}: the game read {first_values.get(key)!r}, tomllib {first[key]!r}")
        if first_bindings.get("jump") != first["bindings"]["jump"] or first_bindings.get("next_weapon") != "X":
            problems.append(f"bindings read as {first_bindings}")
        # What the game saved is TOML, with its change and everything it did not know.
        with open(path, "rb") as f:
            try:
                saved = tomllib.load(f)
            except tomllib.TOMLDecodeError as e:
                problems.append(f"the saved file is not TOML: {e}")
                saved = {}
        if saved:
            for key, value in values.items():
                if key not in saved or not same(value, saved[key]):
                    problems.append(f"{key}: the game says {value!r}, the saved file {saved.get(key)!r}")
            if saved.get("master_volume") != 40:
                problems.append(f"master_volume saved as {saved.get('master_volume')!r}")
            for key in ("shoe_size", "odd", "video"):
                if saved.get(key) != first[key]:
                    problems.append(f"{key} came back as {saved.get(key)!r}, was {first[key]!r}")
            if saved.get("bindings", {}).get("fire") != "Mouse.Right" or saved.get("bindings", {}).get("jump") != "J, Pad.South":
                problems.append(f"bindings saved as {saved.get('bindings')}")
    for p in problems:
        print("  " + p)
    print("Options file round trip through tomllib: " + ("passed" if not problems else "FAILED"))
    return 0 if not problems else 1


def options_reported_text(text):
    values, bindings = {}, {}
    for line in text.splitlines():
        key, sep, value = line.partition(" = ")
        if not sep or line.startswith(("Script ", ">")):
            continue
        if key.startswith("bind."):
            bindings[key[5:]] = value
        else:
            values[key] = value
    return values, bindings


if __name__ == "__main__":
    sys.exit(main())
