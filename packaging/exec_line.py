#!/usr/bin/env python3
"""Reads a desktop entry's Exec line the way a launcher does and checks it starts PROGRAM with the link.

Independent of the game's code on purpose: the key's string escapes (\\s, \\n, \\t, \\r, \\\\) are
undone, then the line is split into arguments by the Exec rules (double quotes, a backslash
escaping the next character inside them), and %% becomes %. The first argument must be PROGRAM
exactly and the second the link's field code %u.
"""
import sys

STRING_ESCAPES = {"s": " ", "n": "\n", "t": "\t", "r": "\r", "\\": "\\"}


def exec_value(path):
    for line in open(path, encoding="utf-8"):
        if line.startswith("Exec="):
            return line[len("Exec="):].rstrip("\n")
    raise ValueError("no Exec key")


def unescape_string(value):
    out, i = [], 0
    while i < len(value):
        if value[i] == "\\" and i + 1 < len(value):
            out.append(STRING_ESCAPES.get(value[i + 1], "\\" + value[i + 1]))
            i += 2
        else:
            out.append(value[i])
            i += 1
    return "".join(out)


def split_exec(line):
    args, current, quoted, started, i = [], [], False, False, 0
    while i < len(line):
        c = line[i]
        if quoted:
            if c == "\\" and i + 1 < len(line):
                current.append(line[i + 1])
                i += 1
            elif c == '"':
                quoted = False
            else:
                current.append(c)
        elif c == '"':
            quoted = started = True
        elif c == " ":
            if started:
                args.append("".join(current))
                current, started = [], False
        else:
            current.append(c)
            started = True
        i += 1
    if started:
        args.append("".join(current))
    return [a if a == "%u" else a.replace("%%", "%") for a in args]


def main(entry, program):
    args = split_exec(unescape_string(exec_value(entry)))
    print(f"exec_line: a launcher starts {args}")
    if args != [program, "%u"]:
        print(f"exec_line: expected [{program!r}, '%u']")
        return 1
    return 0


if __name__ == "__main__":
    if len(sys.argv) != 3:
        print("usage: exec_line.py ENTRY.desktop PROGRAM")
        sys.exit(2)
    sys.exit(main(sys.argv[1], sys.argv[2]))
