#!/usr/bin/env python3
"""Draws which folders of src/Quorbel (or, with --engine, src/Quorbel.Engine) use which, from the types
each file names, and fails when a folder uses one above it or beside it (a loop).

The game's layers, top to bottom; a folder uses only folders of lower layers:
  (root)                     GameStart: registers the scenes and opens the first one
  play, menu, online         the scenes, which never use each other
  tournament                 building tournaments, and the tournament service's client and settings
  platform                   the host's services: adverts, the review prompt, sharing, host settings
  ui                         widgets, colours, scene names, avatars, scoreboard lines
  data                       the saved game and its records, word lists, hints, random players

The engine's layers, top to bottom (--engine):
  Testing                    the headless host
  Hosting                    the host loop both hosts run, input scripts, scene dumps
  UI                         the widgets: they join the frame loop through its phase interface
  Scene, Behaviours          one unit: the tree, its behaviours and the frame loop
  Services                   the outside services' interfaces and the set a game is given
  Prefs, Web                 the preference stores; web requests and clients (beside each other, apart)
  Core                       clock, log, colour, random, the main-thread queue: needs nothing

A type is named where its file names it outside comments and strings, and not after a dot (the
part of a qualified name such as System.Text). A partial class that spans
folders (DB, Helper) is resolved member by member: `DB.Name` belongs to the folder whose part declares
`Name`. Usage: python3 tools/folder-graph.py [--graph] [--root DIR] (DIR: another tree laid out the same)
"""
import os
import re
import sys

SRC = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src")
ENGINE = "--engine" in sys.argv
ROOT = os.path.join(SRC, "Quorbel.Engine" if ENGINE else "Quorbel")
LAYERS = ([["Testing"], ["Hosting"], ["UI"], ["Scene", "Behaviours"], ["Services"], ["Prefs", "Web"], ["Core"]] if ENGINE
          else [["(root)"], ["play", "menu", "online"], ["tournament"], ["platform"], ["ui"], ["data"]])
# Layers whose folders are one unit: they may use each other.
UNITS = [["Scene", "Behaviours"]] if ENGINE else []
LEVEL = {folder: level for level, folders in enumerate(LAYERS) for folder in folders}
UNIT = {folder: i for i, folders in enumerate(UNITS) for folder in folders}

COMMENT_OR_TEXT = re.compile(
    r'//[^\n]*|/\*.*?\*/|@"(?:[^"]|"")*"|\$?"""[\s\S]*?"""|\$?@?"(?:\\.|[^"\\\n])*"|\'(?:\\.|[^\'\\])\'',
    re.S)
TYPE_DECL = re.compile(r'\b(?:class|struct|record|enum|interface)\s+(\w+)')
PARTIAL_DECL = re.compile(r'\bpartial\s+class\s+(\w+)')
MEMBER_DECL = re.compile(
    r'^\s+(?:(?:public|internal|private|protected|static|readonly|const|async|override|sealed|'
    r'virtual|required|partial|unsafe|extern|new|volatile|event)\s+)+[\w<>\[\],?. ()]*?\b(\w+)\s*'
    r'(?:<[^>]*>)?\s*(?:\(|=|\{|;|=>)', re.M)
IDENT = re.compile(r'\b[A-Za-z_]\w*\b')


if "--root" in sys.argv:
    ROOT = sys.argv[sys.argv.index("--root") + 1]


def folder_of(path):
    rel = os.path.relpath(path, ROOT)
    return rel.split(os.sep)[0] if os.sep in rel else "(root)"


def sources():
    for base, dirs, files in os.walk(ROOT):
        dirs[:] = [d for d in dirs if d not in ("bin", "obj", "resources")]
        for name in sorted(files):
            if name.endswith(".cs"):
                path = os.path.join(base, name)
                with open(path, encoding="utf-8") as f:
                    yield path, COMMENT_OR_TEXT.sub('""', f.read())


def main():
    files = list(sources())
    homes = {}      # type -> folders declaring it
    members = {}    # (partial type, member) -> folders declaring that member
    for path, text in files:
        folder = folder_of(path)
        for name in TYPE_DECL.findall(text):
            homes.setdefault(name, set()).add(folder)
        for name in PARTIAL_DECL.findall(text):
            for member in MEMBER_DECL.findall(text):
                members.setdefault((name, member), set()).add(folder)
    split = {name for name, folders in homes.items() if len(folders) > 1}

    uses = {}       # (from, to) -> sorted examples
    for path, text in files:
        here = folder_of(path)
        own = set(TYPE_DECL.findall(text))
        tokens = [(m.group(0), m.start()) for m in IDENT.finditer(text)]
        for i, (word, at) in enumerate(tokens):
            if word not in homes or word in own and here in homes[word]:
                continue
            before = at - 1
            while before >= 0 and text[before].isspace():
                before -= 1
            if before >= 0 and text[before] == ".":
                continue
            if word in split:
                after = text[at + len(word):at + len(word) + 1]
                if after != "." or i + 1 >= len(tokens):
                    continue
                targets = members.get((word, tokens[i + 1][0]), set())
                label = f"{word}.{tokens[i + 1][0]}"
            else:
                targets, label = homes[word], word
            for there in targets:
                if there != here:
                    uses.setdefault((here, there), set()).add(
                        f"{label} ({os.path.relpath(path, ROOT)})")

    def allowed(a, b):
        if a not in LEVEL or b not in LEVEL:
            return False  # a folder of no layer has no place yet
        return LEVEL[b] > LEVEL[a] or (a in UNIT and UNIT.get(b) == UNIT[a])
    wrong = [(a, b) for (a, b) in uses if not allowed(a, b)]
    if "--graph" in sys.argv or wrong:
        for (a, b) in sorted(uses):
            mark = "  WRONG WAY" if (a, b) in wrong else ""
            print(f"{a} -> {b}{mark}")
            if mark:
                for example in sorted(uses[(a, b)])[:12]:
                    print(f"    {example}")
    if wrong:
        print(f"{len(wrong)} folder uses point sideways or up", file=sys.stderr)
        return 1
    print("folders point one way")
    return 0


if __name__ == "__main__":
    sys.exit(main())
