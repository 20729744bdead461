#!/usr/bin/python3
"""Rebuilds the bundled font subsets from assets/fonts/charset.txt.

Usage: tools/subset_fonts.py [--add-from FILE ...]

  --add-from FILE   first add to charset.txt every CJK character (with full-width and
                    quotation punctuation) of FILE that it does not list yet

Every character of charset.txt except line breaks is kept. DejaVu Sans gets the ones it
has (ASCII, Latin punctuation); Droid Sans Fallback gets the rest. The licences are
copied beside the subsets. Needs Debian's fonts-dejavu-core, fonts-droid-fallback and
python3-fonttools (run with /usr/bin/python3, where python3-fonttools lives).
"""
import os
import sys

try:
    from fontTools import subset
    from fontTools.ttLib import TTFont
except ImportError:
    sys.exit("fontTools is missing: apt-get install -y python3-fonttools (and run with /usr/bin/python3)")

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
FONTS = os.path.join(ROOT, "assets", "fonts")
CHARSET = os.path.join(FONTS, "charset.txt")
LATIN_SRC = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"
CJK_SRC = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"
LATIN_OUT = os.path.join(FONTS, "DejaVuSans-Subset.ttf")
CJK_OUT = os.path.join(FONTS, "DroidSansFallback-Subset.ttf")
# Each licence file: the package's copyright notice, then the full licence text it points to.
LICENCES = {
    "LICENSE-DejaVu.txt": ["/usr/share/doc/fonts-dejavu-core/copyright"],
    "LICENSE-DroidSansFallback.txt": ["/usr/share/doc/fonts-droid-fallback/copyright",
                                      "/usr/share/common-licenses/Apache-2.0"],
}
ASCII = "".join(chr(c) for c in range(0x20, 0x7F))
QUOTES = "“”‘’…—·"


def wanted(ch):
    return ord(ch) >= 0x2E80 or ch in QUOTES


def read_charset():
    with open(CHARSET, encoding="utf-8") as f:
        text = f.read()
    seen = []
    for ch in text:
        if ch not in "\r\n\ufeff" and ch not in seen:
            seen.append(ch)
    return seen


def write_charset(chars):
    rest = [c for c in chars if c not in ASCII]
    lines = [ASCII] + ["".join(rest[i:i + 40]) for i in range(0, len(rest), 40)]
    with open(CHARSET, "w", encoding="utf-8") as f:
        f.write("\n".join(lines) + "\n")


def add_from(paths):
    chars = read_charset() if os.path.exists(CHARSET) else list(ASCII)
    added = 0
    for path in paths:
        with open(path, encoding="utf-8") as f:
            for ch in f.read():
                if wanted(ch) and ch not in chars:
                    chars.append(ch)
                    added += 1
    write_charset(chars)
    print(f"charset.txt: {added} characters added, {len(chars)} in all")


def make_subset(src, out, chars):
    options = subset.Options()
    options.hinting = False          # the rasteriser ignores hints
    options.notdef_outline = True    # a missing character shows a box, not nothing
    options.name_IDs = ["*"]         # keep the copyright and licence names
    options.layout_features = []
    font = subset.load_font(src, options)
    sub = subset.Subsetter(options)
    sub.populate(unicodes=[ord(c) for c in chars])
    sub.subset(font)
    subset.save_font(font, out, options)
    return len(chars)


def main(argv):
    extra = []
    i = 0
    while i < len(argv):
        if argv[i] == "--add-from" and i + 1 < len(argv):
            extra.append(argv[i + 1])
            i += 2
        else:
            sys.exit(__doc__)
    if extra:
        add_from(extra)

    chars = read_charset()
    for c in ASCII:
        if c not in chars:
            chars.append(c)
    latin_cmap = TTFont(LATIN_SRC).getBestCmap()
    cjk_cmap = TTFont(CJK_SRC).getBestCmap()
    latin = [c for c in chars if ord(c) in latin_cmap]
    cjk = [c for c in chars if ord(c) not in latin_cmap]
    missing = [c for c in cjk if ord(c) not in cjk_cmap]
    if missing:
        sys.exit("no font has: " + " ".join(f"{c} U+{ord(c):04X}" for c in missing))

    n1 = make_subset(LATIN_SRC, LATIN_OUT, latin)
    n2 = make_subset(CJK_SRC, CJK_OUT, cjk)
    for name, sources in LICENCES.items():
        with open(os.path.join(FONTS, name), "w", encoding="utf-8") as out:
            out.write("\n\n".join(open(src, encoding="utf-8").read().rstrip() for src in sources) + "\n")
    print(f"{os.path.basename(LATIN_OUT)}: {n1} characters, {os.path.getsize(LATIN_OUT)} bytes")
    print(f"{os.path.basename(CJK_OUT)}: {n2} characters, {os.path.getsize(CJK_OUT)} bytes")


if __name__ == "__main__":
    main(sys.argv[1:])
