#!/usr/bin/env python3
"""Lists words of the system word list that split into the game's letter fragments.

Offline helper for choosing catalogue words by hand: prints each candidate with its
fragment splits (at most 4 fragments), shortest first. Proper names (capitalised entries),
possessives and words already in the catalogue are left out.

usage: scripts/word-candidates.py [--max N] [--dict FILE]
"""
import argparse
import pathlib
import re

ROOT = pathlib.Path(__file__).resolve().parent.parent
ENUM = ROOT / "src/WordIdle.Game/game/data/LetterType.cs"
CATALOGUE = ROOT / "src/WordIdle.Game/data/WordCatalogue.cs"


def fragments():
    text = ENUM.read_text()
    body = text[text.index("{", text.index("enum LetterType")) + 1:]
    return re.findall(r"\b([A-Z]+)\s*=\s*\d+", body)


def splits(word, frags, limit):
    out = []

    def walk(rest, path):
        if not rest:
            out.append(path)
            return
        if len(path) == limit:
            return
        for f in frags:
            if rest.startswith(f):
                walk(rest[len(f):], path + [f])

    walk(word, [])
    return out


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--max", type=int, default=4)
    ap.add_argument("--dict", default="/usr/share/dict/american-english")
    args = ap.parse_args()
    frags = fragments()
    known = set(re.findall(r'W\("([A-Z]+)"', CATALOGUE.read_text()))
    seen = set()
    rows = []
    for line in pathlib.Path(args.dict).read_text(encoding="utf-8", errors="replace").split():
        if not re.fullmatch(r"[a-z]+", line):
            continue
        word = line.upper()
        if word in seen or word in known:
            continue
        seen.add(word)
        found = splits(word, frags, args.max)
        if found:
            best = min(found, key=len)
            rows.append((len(best), len(word), word, found))
    for n, _, word, found in sorted(rows):
        print(f"{n} {word:14} " + " | ".join("-".join(s) for s in sorted(found, key=len)))


if __name__ == "__main__":
    main()
