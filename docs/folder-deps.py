#!/usr/bin/env python3
"""Which folders of src/Game use which: a folder uses another when one of its files names a type
declared there. Prints every use and then the pairs that use each other both ways.

    python3 docs/folder-deps.py [--depth 2]

--depth 1 counts the top folders (core, entities, ui, ...); --depth 2 splits them one level down
(entities/mumo, ui/ingame, ...)."""
import argparse
import collections
import pathlib
import re

ROOT = pathlib.Path(__file__).resolve().parent.parent / "src" / "Game"
# Types at the top of a file (namespaces are file-scoped): nested types are reached through their outer type.
DECLARATION = re.compile(
    r"^(?:(?:public|internal|static|sealed|abstract|partial|readonly|file)\s+)*"
    r"(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?|delegate\s+[\w<>\[\],? ]+?)\s+([A-Z]\w*)",
    re.M,
)
COMMENT_OR_TEXT = re.compile(r'//[^\n]*|/\*.*?\*/|@"(?:[^"]|"")*"|"(?:\\.|[^"\\\n])*"|\'(?:\\.|[^\'\\])\'', re.S)
WORD = re.compile(r"\b[A-Z]\w*")
# A property or field named like a type (`ServerSettings Settings =>`) hides that type in its file.
MEMBER = re.compile(r"\b[A-Z][\w<>\[\],?]*\s+([A-Z]\w*)\s*(?:=>|\{|=[^=]|;)")


def folder_of(path: pathlib.Path, depth: int) -> str:
    parts = path.relative_to(ROOT).parts[:-1]
    return "/".join(parts[:depth]) or "."


def main() -> None:
    parser = argparse.ArgumentParser()
    parser.add_argument("--depth", type=int, default=1)
    depth = parser.parse_args().depth
    files = [p for p in ROOT.rglob("*.cs") if not {"bin", "obj"} & set(p.relative_to(ROOT).parts)]
    code = {p: COMMENT_OR_TEXT.sub(" ", p.read_text(encoding="utf-8")) for p in files}
    declared_in = collections.defaultdict(set)
    for p, text in code.items():
        for name in DECLARATION.findall(text):
            declared_in[name].add(folder_of(p, depth))
    uses = collections.defaultdict(lambda: collections.defaultdict(set))
    for p, text in code.items():
        here = folder_of(p, depth)
        for name in set(WORD.findall(text)) - set(MEMBER.findall(text)):
            for there in declared_in.get(name, ()):
                if there != here:
                    uses[here][there].add(name)
    for here in sorted(uses):
        for there in sorted(uses[here]):
            print(f"{here} -> {there}: {', '.join(sorted(uses[here][there]))}")
    pairs = sorted({tuple(sorted((a, b))) for a in uses for b in uses[a] if a in uses.get(b, {})})
    print(f"\n{len(pairs)} pairs use each other both ways")
    for a, b in pairs:
        print(f"  {a} <-> {b}")


if __name__ == "__main__":
    main()
