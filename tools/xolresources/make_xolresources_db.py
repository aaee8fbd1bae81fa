#!/usr/bin/env python3
"""Builds game/resources/XOLResources.db: per-level statistics of the main hall and the satellite tower (levels
1 to 30) and of the three resource farms. The farm rows come from the server's rules (server/rules.json), so the
detail table shows what the upgrade panel and the server say; run it again whenever those rules change. The rows
are computed, so running it again gives the same file.

    python3 tools/xolresources/make_xolresources_db.py [output path]
"""
import json
import os
import sqlite3
import sys

LEVELS = range(1, 31)

# What the satellite tower's scouting reveals, by the level from which it applies.
SCOUT_EFFECTS = [
    (1, "Shows incoming marches"),
    (4, "Shows the attacker's name"),
    (7, "Shows the march arrival time"),
    (10, "Shows the attacker's troop total"),
    (14, "Shows the attacker's troop types"),
    (18, "Shows the attacker's commander"),
    (22, "Shows troop counts per type"),
    (26, "Shows the attacker's boosts"),
    (30, "Shows every detail of the attack"),
]


def grow(base, rate, level):
    """base at level 1, multiplied by rate for each level above; rounded half up to a whole number."""
    return int(base * rate ** (level - 1) + 0.5)


def scout_effect(level):
    return [text for start, text in SCOUT_EFFECTS if start <= level][-1]


def farm_rows(rules, building_type):
    """One row per level of the farm's rule: output and storage as the server works them out (rounded half to
    even, as the server rounds), and the power each level adds to the city's battle power."""
    rule = next(b for b in rules["buildings"] if b["type"] == building_type)
    p = rule["produces"]
    for lvl in range(1, rule["maxLevel"] + 1):
        steps = lvl - 1
        output = round(p["perHour"] * p["perHourGrowth"] ** steps)
        capacity = round(p["capacity"] * p["capacityGrowth"] ** steps)
        yield (lvl, output, capacity, rule["power"] * lvl)


def build(path, rules_path):
    with open(rules_path, encoding="utf-8") as f:
        rules = json.load(f)
    if os.path.exists(path):
        os.remove(path)
    db = sqlite3.connect(path)
    db.executescript("""
        PRAGMA page_size = 4096;
        CREATE TABLE MainHallDetails (Level INT, SpeedBoost INT, BattlePower INT);
        CREATE TABLE SateliteTowerDetails (Level INT, ScoutEffect TEXT, BattlePower INT);
        CREATE TABLE FoodFarmDetails (Level INT, FoodOutput INT, FoodCapacity INT, BattlePower INT);
        CREATE TABLE SteelFarmDetails (Level INT, SteelOutput INT, SteelCapacity INT, BattlePower INT);
        CREATE TABLE OilFarmDetails (Level INT, OilOutput INT, OilCapacity INT, BattlePower INT);
    """)
    db.executemany("INSERT INTO MainHallDetails VALUES (?, ?, ?)",
                   [(lvl, 2 * lvl, grow(60, 1.18, lvl)) for lvl in LEVELS])
    db.executemany("INSERT INTO SateliteTowerDetails VALUES (?, ?, ?)",
                   [(lvl, scout_effect(lvl), grow(20, 1.14, lvl)) for lvl in LEVELS])
    db.executemany("INSERT INTO FoodFarmDetails VALUES (?, ?, ?, ?)", list(farm_rows(rules, "StellarGranary")))
    db.executemany("INSERT INTO SteelFarmDetails VALUES (?, ?, ?, ?)", list(farm_rows(rules, "MetalDepot")))
    db.executemany("INSERT INTO OilFarmDetails VALUES (?, ?, ?, ?)", list(farm_rows(rules, "LiquidOxygenRefinery")))
    db.commit()
    db.execute("VACUUM")
    db.close()


if __name__ == "__main__":
    here = os.path.dirname(os.path.abspath(__file__))
    default = os.path.join(here, "..", "..", "game", "resources", "XOLResources.db")
    rules = os.path.join(here, "..", "..", "server", "rules.json")
    build(os.path.abspath(sys.argv[1] if len(sys.argv) > 1 else default), os.path.abspath(rules))
