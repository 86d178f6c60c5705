#!/usr/bin/env python3
"""Prints the projects of the game library and what each references, then which game namespaces each
namespace uses, and any loop among them.

A namespace uses another when one of its files names it in a using line or in a qualified name
(Pourway.X.Y). Run from the repository root: python3 tools/namespace-graph.py"""
import pathlib, re, sys, itertools

projects = ['Pourway.Platform', 'Pourway.Core', 'Pourway', 'Pourway.Desktop']
for project in projects:
    csproj = pathlib.Path('src', project, project + '.csproj').read_text(encoding='utf-8')
    refs = re.findall(r'ProjectReference Include="[^"]*?([\w.]+)\.csproj"', csproj)
    print(f"project {project:17} -> {', '.join(refs) or '-'}")
print()

uses = {}
home = {}
# the rules are a global using of the game's project: a file uses them when it names one of their types
rules_types = set()
for path in pathlib.Path('src/Pourway.Core/Rules').glob('*.cs'):
    rules_types |= set(re.findall(r'^(?:public|internal) (?:sealed |static |abstract |readonly )*(?:partial )?(?:record struct|record|class|struct|enum|interface) (\w+)', path.read_text(encoding='utf-8'), re.M))
for path in itertools.chain.from_iterable(pathlib.Path('src', p).rglob('*.cs') for p in projects[:3]):
    if 'obj' in path.parts or 'bin' in path.parts:
        continue
    text = path.read_text(encoding='utf-8')
    m = re.search(r'^namespace (Pourway(?:\.\w+)?)', text, re.M)
    if not m:
        continue
    ns = m.group(1)
    home.setdefault(ns, path.parts[1])
    code = re.sub(r'//.*', '', text)
    found = set(re.findall(r'\bPourway\.(\w+)', code))
    if ns != 'Pourway.Rules' and any(re.search(r'\b' + t + r'\b', code) for t in rules_types):
        found.add('Rules')
    # a plain name from the same parent namespace (for example "Play.GameRun" inside Pourway.X)
    found |= set(re.findall(r'(?<![\w.])(Rules|Play|Art|Game|Screens|Tutorial|LevelScreen|Editor|Platform)\.[A-Z]\w*', code))
    deps = {'Pourway.' + f for f in found} - {ns}
    uses.setdefault(ns, set()).update(d for d in deps if d.count('.') == 1)

order = sorted(uses)
for ns in order:
    print(f"{ns:22} ({home[ns]:16}) -> {', '.join(sorted(d for d in uses[ns] if d in uses)) or '-'}")

def reach(a, b, seen=()):
    return any(d == b or (d not in seen and reach(d, b, seen + (d,))) for d in uses.get(a, ()))

loops = [(a, b) for a, b in itertools.combinations(order, 2) if reach(a, b) and reach(b, a)]
for a, b in loops:
    print(f"loop: {a} <-> {b}")
print("no loops" if not loops else f"{len(loops)} loops")
sys.exit(1 if loops else 0)
