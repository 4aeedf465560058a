#!/usr/bin/env python3
"""Rebuilds content/fonts/NotoSansCJKsc-subset.otf: Noto Sans CJK SC cut down to the Chinese characters the
game uses (its text table content/My/lang, and whatever else content/ and src/ hold) plus ASCII and common punctuation, so the shipped font stays small.

Needs Debian's fonts-noto-cjk and python3-fonttools. Run from anywhere: python3 tools/make-cjk-font.py
Run it again whenever new Chinese text lands; a test fails while a character has no glyph.
"""
import os
import re
import subprocess
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
# The collection holds JP, KR, SC, TC and HK faces; index 2 is Simplified Chinese.
FONT_NUMBER = "2"
LICENCE_SOURCE = "/usr/share/doc/fonts-noto-cjk/copyright"
OUT_DIR = os.path.join(ROOT, "content", "fonts")
OUT = os.path.join(OUT_DIR, "NotoSansCJKsc-subset.otf")
SCANNED = ("content", "src")
# The string table has no extension, so it is named here.
TABLE = os.path.join(ROOT, "content", "My", "lang")
TEXT_EXTENSIONS = {".cs", ".txt", ".json", ".csv", ".xml", ".md", ".lang", ".yml", ".yaml"}

# Kept in step with the test that reads the font back (CjkFontTests.IsCjk).
CJK = re.compile("[\u2e80-\u2fdf\u3000-\u303f\u3040-\u30ff\u3400-\u4dbf\u4e00-\u9fff\uf900-\ufaff\uff00-\uffef]")

# Latin text of the UI: ASCII, Latin-1, dashes, quotes, bullets, ellipsis, arrows, multiplication sign.
BASE = "U+0020-007E,U+00A0-00FF,U+2010-2027,U+2030-203A,U+2190-2193,U+2212,U+25A0-25CF"


def collect():
    found = set()
    with open(TABLE, encoding="utf-8") as f:
        found.update(CJK.findall(f.read()))
    for top in SCANNED:
        for folder, dirs, files in os.walk(os.path.join(ROOT, top)):
            dirs[:] = [d for d in dirs if d not in ("bin", "obj")]
            for name in files:
                if os.path.splitext(name)[1].lower() not in TEXT_EXTENSIONS:
                    continue
                try:
                    with open(os.path.join(folder, name), encoding="utf-8") as f:
                        found.update(CJK.findall(f.read()))
                except (UnicodeDecodeError, OSError):
                    continue
    return found


def find_python():
    for candidate in (sys.executable, "/usr/bin/python3", "python3"):
        if subprocess.run([candidate, "-c", "import fontTools"], capture_output=True).returncode == 0:
            return candidate
    sys.exit("fontTools is missing: apt-get install -y python3-fonttools")


def write_licence(python):
    # The copyright notice comes from the font itself, so it stays true to the version installed.
    notice = subprocess.run([python, "-c", "import sys; from fontTools.ttLib import TTFont; "
                             "print(TTFont(sys.argv[1])['name'].getDebugName(0))", OUT],
                            capture_output=True, text=True, check=True).stdout.strip()
    with open(LICENCE_SOURCE, encoding="utf-8") as f:
        lines = f.read().splitlines()
    # Debian's copyright file carries the OFL as a "License: SIL-1.1" paragraph, each line indented, "." for blanks.
    start = next(i for i, l in enumerate(lines) if l.strip() == "License: SIL-1.1" and i + 1 < len(lines) and lines[i + 1].startswith(" "))
    body = []
    for line in lines[start + 1:]:
        if not line.startswith(" "):
            break
        text = line[1:]
        body.append("" if text == "." else text)
    header = [
        "Noto Sans CJK SC (subset in NotoSansCJKsc-subset.otf)",
        notice,
        "",
        "This Font Software is licensed under the SIL Open Font License, Version 1.1.",
        "",
    ]
    with open(os.path.join(OUT_DIR, "OFL.txt"), "w", encoding="utf-8") as f:
        f.write("\n".join(header + body).rstrip() + "\n")


def main():
    if not os.path.exists(SOURCE):
        sys.exit(f"{SOURCE} is missing: apt-get install -y fonts-noto-cjk")
    chars = sorted(collect())
    os.makedirs(OUT_DIR, exist_ok=True)
    unicodes = BASE + "".join(f",U+{ord(c):04X}" for c in chars)
    python = find_python()
    subprocess.run([
        python, "-m", "fontTools.subset", SOURCE,
        f"--font-number={FONT_NUMBER}",
        f"--unicodes={unicodes}",
        f"--output-file={OUT}",
        "--layout-features=*",
        "--name-IDs=*",
        "--name-languages=*",
        "--notdef-outline",
    ], check=True)
    write_licence(python)
    print(f"{OUT}: {len(chars)} Chinese characters, {os.path.getsize(OUT)} bytes")


if __name__ == "__main__":
    main()
