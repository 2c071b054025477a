#!/usr/bin/python3
"""Cut the game's font: a subset of Noto Sans CJK JP Regular (Debian fonts-noto-cjk).

Covers the Latin, punctuation, kana and symbols the game shows, the Joyo kanji (from Debian's
kanjidic), the JIS X 0208 level-1 kanji (common kanji for typed names), the KS X 1001 Hangul
syllables, and every character that occurs in the game's texts (the text files given as arguments).

usage: cut_font.py OUT_DIR TEXT_FILE...
"""
import codecs
import os
import re
import sys

from fontTools import subset
from fontTools.ttLib import TTCollection

SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
KANJIDIC = "/usr/share/edict/kanjidic"
OUT_NAME = "NotoSansCJKjp-Regular-Subset.otf"

RANGES = [
    (0x0020, 0x007E),  # ASCII
    (0x00A0, 0x00FF),  # Latin-1
    (0x0100, 0x017F),  # Latin Extended-A (typed names)
    (0x2000, 0x206F),  # general punctuation
    (0x2100, 0x214F),  # letterlike symbols (No., TM, degrees)
    (0x2150, 0x218F),  # number forms (Roman numerals)
    (0x2190, 0x21FF),  # arrows
    (0x2200, 0x22FF),  # mathematical operators (infinity, minus, ...)
    (0x2460, 0x24FF),  # circled numbers
    (0x2500, 0x257F),  # box drawing
    (0x25A0, 0x25FF),  # geometric shapes
    (0x2600, 0x26FF),  # misc symbols (stars, hearts, notes)
    (0x2700, 0x27BF),  # dingbats
    (0x3000, 0x303F),  # CJK symbols and punctuation
    (0x3040, 0x309F),  # hiragana, incl. the combining marks U+3099 / U+309A
    (0x30A0, 0x30FF),  # katakana
    (0x3130, 0x318F),  # Hangul compatibility jamo (typed Korean before it composes)
    (0x31F0, 0x31FF),  # katakana phonetic extensions
    (0x3200, 0x32FF),  # enclosed CJK letters
    (0xFF00, 0xFFEF),  # half-width and full-width forms
]

# Joyo kanji of the 2010 list that lie outside JIS X 0208 (and so outside kanjidic)
JOYO_OUTSIDE_0208 = "\U00020B9F\u5861\u525D\u9830"


def joyo_kanji():
    text = open(KANJIDIC, "rb").read().decode("euc_jp", errors="replace")
    found = set()
    for line in text.splitlines()[1:]:
        code = re.search(r" U([0-9a-f]+) ", line)
        grade = re.search(r" G(\d+) ", line)
        if code and grade and int(grade.group(1)) <= 8:
            found.add(int(code.group(1), 16))
    found.update(ord(c) for c in JOYO_OUTSIDE_0208)
    return found


def double_byte_rows(codec, first_row, last_row):
    found = set()
    for hi in range(first_row, last_row + 1):
        for lo in range(0xA1, 0xFF):
            try:
                found.update(ord(c) for c in bytes([hi, lo]).decode(codec))
            except UnicodeDecodeError:
                pass
    return found


def main():
    out_dir, texts = sys.argv[1], sys.argv[2:]
    wanted = set()
    for lo, hi in RANGES:
        wanted.update(range(lo, hi + 1))
    joyo = joyo_kanji()
    jis1 = double_byte_rows("euc_jp", 0xB0, 0xCF)   # rows 16-47: JIS X 0208 level 1
    ksx = double_byte_rows("euc_kr", 0xB0, 0xC8)    # rows 16-40: the 2,350 Hangul syllables
    ksx = {c for c in ksx if 0xAC00 <= c <= 0xD7A3}
    from_texts = set()
    for path in texts:
        from_texts.update(ord(c) for c in open(path, encoding="utf-8").read() if ord(c) >= 0x20)
    wanted |= joyo | jis1 | ksx | from_texts

    font = TTCollection(SOURCE).fonts[0]   # face 0 of the collection is Noto Sans CJK JP
    cmap = font.getBestCmap()
    present = {c for c in wanted if c in cmap}
    missing_needed = sorted(c for c in (joyo | ksx | from_texts) if c not in cmap)

    options = subset.Options()
    options.layout_features = ["*"]
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.glyph_names = False
    options.hinting = False
    options.desubroutinize = False
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=sorted(present))
    subsetter.subset(font)
    os.makedirs(out_dir, exist_ok=True)
    out = os.path.join(out_dir, OUT_NAME)
    font.recalcTimestamp = False   # the same bytes on every cut
    font.save(out)

    hangul = sum(1 for c in present if 0xAC00 <= c <= 0xD7A3)
    kanji = sum(1 for c in present if 0x4E00 <= c <= 0x9FFF or c >= 0x20000)
    print(f"{out}: {len(present)} code points ({kanji} kanji, {hangul} Hangul syllables), "
          f"{os.path.getsize(out)} bytes")
    print(f"joyo {len(joyo)}, JIS level 1 {len(jis1)}, KS X 1001 Hangul {len(ksx)}, from texts {len(from_texts)}")
    if missing_needed:
        print("not in the source face:", " ".join(f"U+{c:04X}" for c in missing_needed))
    with open(os.path.join(out_dir, "coverage.txt"), "w", encoding="utf-8") as f:
        f.write("# Code points in " + OUT_NAME + " (one U+XXXX per line), written by tools/fonts/cut_font.py\n")
        for c in sorted(present):
            f.write(f"U+{c:04X}\n")


if __name__ == "__main__":
    main()
