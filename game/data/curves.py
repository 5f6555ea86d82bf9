#!/usr/bin/env python3
"""Writes the designed curves of curves.json from the formulas below (run from anywhere).

Every curve here has levelSpan 1 and peak "1000", so the figure at a level L is
trunc(1000 x shape(L)): a key holds (figure + 0.5) / 1000, and the half keeps single-precision
rounding from taking a whole unit off. Keys sit on every level up to 20 and on every fifth level
after, with the formula's own slope, so the figures between keys follow the formula closely.
Curves not named here are left as they stand in the file.
"""
import json
import math
import os

HERE = os.path.dirname(os.path.abspath(__file__))
PATH = os.path.join(HERE, "curves.json")
LEVELS = list(range(0, 21)) + list(range(25, 151, 5))


def exponential(start, growth):
    return lambda L: start * growth ** L, lambda L: start * growth ** L * math.log(growth)


def multiplier(L):
    """The game's level multiplier: x1 below 50, x1.5, x2, x2.5 from 150."""
    return 1 if L < 50 else 1.5 if L < 100 else 2 if L < 150 else 2.5


def shown(n):
    """The panel's text of a whole figure: digits below 1000, then one decimal of k, m, ..."""
    n = int(n)
    if n < 1000:
        return str(n)
    unit, v = 0, n
    while v >= 1000:
        f, v, unit = v / 1000, v // 1000, unit + 1
    return f"{math.floor(f * 10 + 0.5) / 10:.1f}/{unit}"


def research_factors(effect):
    """Every capacity factor 1 + S/100 the ordinary and legendary research of an effect can give."""
    with open(os.path.join(HERE, "research.json")) as f:
        research = json.load(f)
    d = next(e for e in research["effects"] if e["effect"] == effect)
    tiers = [0 if i["tier"] == "Legendary" else int(i["tier"][4:]) for i in research["items"] if i["effect"] == effect]
    sums = {0.0}
    for t in tiers:
        sums = {s + level * max(t, 1) * d["valueAdded"] for s in sums for level in range(d["maxLevel"] + 1)}
    return sorted(1 + s / 100 for s in sums)


def shown_steps(first, least, growth, factors=(1.0,), top=150):
    """Figures from level 1 on that grow by `growth` a level and by `least` at least, and by
    more where the panel would otherwise show the same text for two levels (the one decimal of
    the short suffixes), at the level multiplier and at every research factor in `factors`.
    Level 0 lies one step below level 1."""
    v = [0.0, float(first)]
    for L in range(2, top + 1):
        prev = v[-1]
        nxt = round(prev + max(least, prev * (growth - 1)))
        while any(shown(prev * r * multiplier(L - 1)) == shown(nxt * r * multiplier(L)) for r in factors):
            nxt += max(1, nxt // 200)
        v.append(nxt)
    v[0] = max(1.0, first - least)
    return v


def per_level(values):
    """A key on every level: the figures between keys are never read."""
    return {"levelSpan": 1, "peak": "1000",
            "keys": [[L, round((x + 0.5) / 1000, 7)] for L, x in enumerate(values)]}


def curve(design, levels=LEVELS):
    f, d = design
    keys = []
    for L in levels:
        v = round((f(L) + 0.5) / 1000, 7)
        s = round(d(L) / 1000, 8)
        keys.append([L, v, s, s])
    return {"levelSpan": 1, "peak": "1000", "keys": keys}


def powers(first, factor, count):
    """A key per level: first x factor^(L - 1) from level 1, level 0 below it."""
    keys = []
    for L in range(count + 1):
        v = first * factor ** (L - 1) if L > 0 else first / factor
        keys.append([L, round((v + 0.5) / 1000, 7)])
    return {"levelSpan": 1, "peak": "1000", "keys": keys}


DESIGN = {
    # Prices of the next level: what level L costs to leave.
    ("price", "PriceFence"): curve(exponential(25, 1.085)),
    ("price", "PriceTray"): curve(exponential(35, 1.085)),
    ("price", "PriceBarn"): curve(exponential(60, 1.09)),
    ("price", "PriceTruck"): curve(exponential(80, 1.09)),
    # Payouts: one more coin a level at least, so every level shows.
    ("price", "ProfitFence"): per_level(shown_steps(3, 1, 1.06)),
    ("price", "ProfitTray"): per_level(shown_steps(4, 1, 1.06)),
    # The next pen and the next lane, by the index of the last one built: cheap enough that the
    # first of each comes within the first farm's levels.
    ("price", "UnlockExpand_BuildFence"): per_level([250 * 4 ** i for i in range(8)]),
    # Barns: ten more chickens a level, which is ten more eggs a conveyor pass; level 0 holds 10.
    ("capacity", "CapacityBarn"): per_level([10] + shown_steps(20, 10, 1.0, research_factors("IncreaseCapacityBarn"))[1:]),
    # Trucks: a load every minute.
    ("capacity", "CapacityTruck"): per_level(shown_steps(300, 60, 1.0, research_factors("IncreaseCapacityVehicle"))),
    # Eggs sold for the next egg kind, by the kind's index.
    ("capacity", "CapacityEggForNextLevel"): powers(30000, 3, 20),
}


def dump(data):
    """One key a line, as the file has always been laid out."""
    out = ["{"]
    groups = list(data.items())
    for gi, (group, curves) in enumerate(groups):
        out.append(f'  "{group}": {{')
        items = list(curves.items())
        for ci, (name, c) in enumerate(items):
            out.append(f'    "{name}": {{')
            out.append(f'      "levelSpan": {c["levelSpan"]},')
            out.append(f'      "peak": "{c["peak"]}",')
            out.append('      "keys": [')
            for ki, k in enumerate(c["keys"]):
                out.append("        [" + ", ".join(repr(float(x)) if i else str(int(x)) for i, x in enumerate(k)) + "]" + ("," if ki < len(c["keys"]) - 1 else ""))
            out.append("      ]")
            out.append("    }" + ("," if ci < len(items) - 1 else ""))
        out.append("  }" + ("," if gi < len(groups) - 1 else ""))
    out.append("}")
    return "\n".join(out) + "\n"


def main():
    with open(PATH) as f:
        data = json.load(f)
    for (group, name), c in DESIGN.items():
        data[group][name] = c
    with open(PATH, "w") as f:
        f.write(dump(data))


if __name__ == "__main__":
    main()
