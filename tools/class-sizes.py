#!/usr/bin/env python3
"""The largest C# types of a tree, by lines, the parts of a partial type summed.

    tools/class-sizes.py [DIR ...] [--most N]      (default: src/, 10 rows)

A type's size is the lines from its declaration to its closing brace (a nested type counts inside its outer type and
again on its own row). Types are keyed by namespace and name, so the partial parts of one type in several files add up.
Strings, characters and comments are read past, so braces inside them do not count.
"""
import os
import re
import sys

DECL = re.compile(r"\b(class|struct|record|interface)\s+(?:struct\s+|class\s+)?([A-Za-z_][A-Za-z0-9_]*)")
NAMESPACE = re.compile(r"^\s*namespace\s+([A-Za-z0-9_.]+)\s*;", re.M)


def code_only(text):
    """The text with strings, characters and comments blanked (newlines kept, so line numbers stay)."""
    out = []
    i, n = 0, len(text)

    def blank(s):
        out.append(re.sub(r"[^\n]", " ", s))

    def read_string(i, interpolated, verbatim):
        # i points just past the opening quote; returns the index past the closing one
        while i < n:
            c = text[i]
            if verbatim and c == '"':
                if i + 1 < n and text[i + 1] == '"':
                    i += 2
                    continue
                return i + 1
            if not verbatim and c == "\\":
                i += 2
                continue
            if not verbatim and c == '"':
                return i + 1
            if interpolated and c == "{":
                if i + 1 < n and text[i + 1] == "{":
                    i += 2
                    continue
                i = read_hole(i + 1)
                continue
            i += 1
        return i

    def read_hole(i):
        depth = 1
        while i < n and depth:
            j = skip_literal(i)
            if j != i:
                i = j
                continue
            c = text[i]
            if c == "{":
                depth += 1
            elif c == "}":
                depth -= 1
            i += 1
        return i

    def skip_literal(i):
        """If a string, character or comment starts at i, the index past it; else i."""
        if text.startswith("//", i):
            j = text.find("\n", i)
            return n if j < 0 else j
        if text.startswith("/*", i):
            j = text.find("*/", i + 2)
            return n if j < 0 else j + 2
        m = re.match(r'(\$*)(@?)(\$*)("""+)', text[i:i + 12])
        if m:  # raw string literal
            quotes = m.group(4)
            j = text.find(quotes, i + m.end())
            return n if j < 0 else j + len(quotes)
        m = re.match(r'(\$?@|@\$|\$)?"', text[i:i + 3])
        if m:
            prefix = m.group(1) or ""
            return read_string(i + m.end(), "$" in prefix, "@" in prefix)
        if text[i] == "'":
            m = re.match(r"'(\\.[^']*|[^\\'])'", text[i:i + 12])
            if m:
                return i + m.end()
        return i

    while i < n:
        j = skip_literal(i)
        if j != i:
            blank(text[i:j])
            i = j
        else:
            out.append(text[i])
            i += 1
    return "".join(out)


def types_in(path):
    with open(path, encoding="utf-8-sig") as f:
        code = code_only(f.read())
    ns = NAMESPACE.search(code)
    namespace = ns.group(1) if ns else ""
    found = []
    for m in DECL.finditer(code):
        # the body is the first brace after the declaration, unless a ';' ends it first (a record with no body)
        k = m.end()
        while k < len(code) and code[k] not in "{;":
            k += 1
        if k >= len(code) or code[k] == ";":
            continue
        depth, j = 0, k
        while j < len(code):
            if code[j] == "{":
                depth += 1
            elif code[j] == "}":
                depth -= 1
                if depth == 0:
                    break
            j += 1
        start = code.count("\n", 0, m.start())
        end = code.count("\n", 0, j)
        found.append((f"{namespace}.{m.group(2)}".lstrip("."), end - start + 1, path))
    return found


def main(argv):
    most = 10
    roots = []
    args = iter(argv)
    for a in args:
        if a == "--most":
            most = int(next(args))
        else:
            roots.append(a)
    roots = roots or ["src"]
    sizes, files = {}, {}
    for root in roots:
        for dirpath, dirnames, filenames in os.walk(root):
            dirnames[:] = [d for d in dirnames if d not in ("bin", "obj")]
            for name in filenames:
                if name.endswith(".cs"):
                    for key, lines, path in types_in(os.path.join(dirpath, name)):
                        sizes[key] = sizes.get(key, 0) + lines
                        files.setdefault(key, set()).add(path)
    rows = sorted(sizes.items(), key=lambda kv: (-kv[1], kv[0]))[:most]
    for key, lines in rows:
        parts = len(files[key])
        print(f"{lines:6d}  {key}" + (f"  ({parts} files)" if parts > 1 else ""))


if __name__ == "__main__":
    main(sys.argv[1:])
