#!/usr/bin/env python3
"""Rewrites namespace and using lines after tools/layers-moves.sh so that every folder of src/Game is one namespace.

Re-runnable: a file already in its folder's namespace is left alone, a using line already there is not added twice.
Run from anywhere inside the repository, then build; nothing but namespace, using and qualified-name text changes.
"""
import pathlib
import re
import subprocess

root = pathlib.Path(subprocess.check_output(["git", "rev-parse", "--show-toplevel"], text=True).strip())
game = root / "src" / "Game"

# Types that left a namespace: (old namespace, new namespace, type names). Files that could see the old namespace
# (in it, under it, or with its using line) get the new using line; qualified names are rewritten.
moved = [
    ("Game.Scenes", "Game.Ui", ["Widgets", "VerticalLayout"]),
    ("Game.Chat", "Game.Ui", ["InputLock"]),
    ("Game.Course", "Game.Ui", ["CameraFollow2D"]),
    ("Game.Course", "Game.Scenes", ["CourseScene"]),
    ("Game.Hosting", "Game.Lobby", ["BotFillButton", "IBotSeatFiller"]),
    ("Game.Services", "Game.Services.Screen", ["ServicesScreen", "TestScript"]),
    ("Game.Bots", "Game.Bots.Drivers", ["TableBot", "FigureBot", "DuelBot", "MenuBot", "MenuBotState", "BotOptions"]),
    ("Engine.Desktop", "Engine", ["HeadlessHost", "HeadlessClock", "CompanionDevices"]),
    ("App", "Game.Hosting", ["BotSeatFiller", "GameWatch", "DuelOpponentOnArrival", "FillSeatsOnArrival"]),
    ("App", "Game.Hosting.Demo", ["PlaceholderScene", "PlaceholderArt", "PlaceholderController", "FallingBall"]),
    ("Cardgame", "Game.Ui", ["ObjectTemplate"]),
    ("Game.Lobby", "Game.Rooms", ["MenuScreen"]),
]
renamed = {"Cardgame.Model": "Game.Table.Model", "Cardgame": "Game.Table"}


def folder_namespace(path: pathlib.Path) -> str:
    parts = path.relative_to(game).parent.parts
    return ".".join(["Game"] + [p[:1].upper() + p[1:] for p in parts])


def sources():
    for p in root.rglob("*.cs"):
        rel = p.relative_to(root).parts
        if "obj" in rel or "bin" in rel or rel[0] not in ("src", "tests", "bench", "tools"):
            continue
        yield p


def namespace_of(text: str) -> str | None:
    m = re.search(r"^namespace ([\w.]+);", text, re.M)
    return m.group(1) if m else None


def add_using(text: str, ns: str) -> str:
    if re.search(rf"^(global )?using {re.escape(ns)};", text, re.M) or namespace_of(text) == ns:
        return text
    lines = text.split("\n")
    last = max((i for i, l in enumerate(lines) if re.match(r"^using [\w.]+;", l)), default=-1)
    if last < 0:
        return f"using {ns};\n" + ("\n" if text.startswith("namespace") else "") + text
    lines.insert(last + 1, f"using {ns};")
    return "\n".join(lines)


files = {p: p.read_text() for p in sources()}
original = dict(files)

# 1. the class that was the kit's all-in-one helper: the namespace Game.Ui would hide a class named Ui
for p, t in files.items():
    if "src/Game" in str(p) or "tests/Game.Tests" in str(p) or "bench" in str(p):
        t = re.sub(r"\bUi\.(Canvas|Node|Panel|Label|Button|Image)\(", r"Widgets.\1(", t)
        t = t.replace("internal static class Ui\n", "internal static class Widgets\n")
        files[p] = t

left_from = {}
# 2. a file of src/Game takes its folder's namespace; the engine's host files take the engine's
for p, t in files.items():
    old = namespace_of(t)
    if old is None:
        continue
    if game in p.parents:
        new = folder_namespace(p)
    elif p.parent == root / "src" / "Engine" / "Platform":
        new = "Engine"
    else:
        continue
    if old != new:
        left_from[p] = renamed.get(old, old)
        files[p] = re.sub(r"^namespace [\w.]+;", f"namespace {new};", t, count=1, flags=re.M)

# 3. the table's namespaces renamed everywhere (using lines and qualified names)
for p, t in files.items():
    t = re.sub(r"\bCardgame\.Model\b", "Game.Table.Model", t)
    t = re.sub(r"\bCardgame\b(?!\.Model)", "Game.Table", t)
    files[p] = t

# 4. files that could see a moved type where it was now see it where it is
for p, t in files.items():
    before = original[p]
    ns = namespace_of(before) or ""
    ns = renamed.get(ns, ns)
    for old, new, types in moved:
        old_r = renamed.get(old, old)
        sees = ns == old_r or ns.startswith(old_r + ".") or re.search(rf"^using {re.escape(old)};", before, re.M)
        for ty in types:
            t = re.sub(rf"\b{re.escape(old_r)}\.{ty}\b", f"{new}.{ty}", t)
            # qualified from inside the game's root namespace ("Course.CourseScene"): the using line serves
            t = re.sub(rf"(?<![\w.]){re.escape(old_r.split('.')[-1])}\.{ty}\b", ty, t)
        if not sees or not any(re.search(rf"(?<!\.)\b{ty}\b", t) for ty in types):
            continue
        if namespace_of(t) != new:
            t = add_using(t, new)
    files[p] = t

# 5. a moved file still sees the namespace it came from, where that namespace still lives in the same project
declared = {namespace_of(t) for p, t in files.items() if game in p.parents}
for p, old in left_from.items():
    if old in declared:
        files[p] = add_using(files[p], old)

for p, t in files.items():
    if t != original[p]:
        p.write_text(t)

for proj in [root / "src/Game/table/model/Game.TableModel.csproj", root / "tests/Game.Tests/Game.Tests.csproj"]:
    s = proj.read_text()
    proj.write_text(s.replace("Cardgame.Model", "Game.Table.Model"))
