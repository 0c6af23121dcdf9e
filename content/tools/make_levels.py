#!/usr/bin/env python3
"""Writes the level descriptors content/Data/Levels_Mode{m}/{l}.json.

The levels are authored as a table of intentions per mode (length, bends, hills, hazards) and
turned into routes with a fixed seed, so rerunning this gives the same files. Edit a mode's table,
rerun, and commit the JSON; the game reads only the JSON.
"""
import json
import math
import os
import random
import re

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "Data")

MODES = {
    0: dict(name="career", env=["forest", "forest", "desert", "forest", "snow"], base=700, per=60, bend=28, hills=6, lives=3),
    1: dict(name="challenge", env=["desert", "forest", "snow"], base=650, per=45, bend=38, hills=8, lives=3),
    3: dict(name="adventure", env=["forest", "snow", "desert"], base=1100, per=90, bend=30, hills=10, lives=4),
    4: dict(name="survival", env=["desert", "desert", "snow"], base=800, per=50, bend=26, hills=7, lives=2),
    5: dict(name="pro", env=["snow", "forest", "desert"], base=1000, per=80, bend=40, hills=12, lives=2),
}

# Objectives name no environment or time of day: the player's choice of look may
# replace the level's own, and an objective must never promise a look the level does not show.
# Rain is the level's own, so "rain" may be named where the level rains.
MISSIONS = {
    0: [
        "Take the jeep down the trail and reach the finish flag.",
        "Fuel is low. Drive carefully to the finish before the tank runs dry.",
        "Cross the muddy track and splash through the stream to the finish.",
        "Get through the barrier gate and follow the trail to the end.",
        "Watch out for falling trees on the ridge road and reach the finish.",
        "Collect 30 coins along the trail.",
        "Rocks fall on the canyon road. Keep moving and reach the finish.",
        "A long offroad run with mud and water. Reach every checkpoint.",
        "Climb the steep hills and come back down to the finish.",
        "Collect 45 coins on the big career trail.",
    ],
    1: [
        "Challenge: clear the gate run.",
        "Challenge: dodge the rock fall and finish.",
        "Challenge: two barrier gates stand between you and the finish.",
        "Challenge: stay on the road, the edges are deadly.",
        "Challenge: mud, gates and falling rocks in one short run.",
        "Challenge: the high pass with falling trees.",
        "Challenge: a tight canyon with two rock falls.",
        "Challenge: barriers in a row. Time your pass.",
        "Challenge: every hazard on one track.",
        "Final challenge: the gauntlet. Survive it to the end.",
    ],
    3: [
        "Adventure: follow the long river trail to the lake camp.",
        "Adventure: cross the wide valley to the mountain hut.",
        "Adventure: drive across the open country to the far camp.",
        "Adventure: the long loop with three streams.",
        "Adventure: collect 25 coins on the way to the camp.",
        "Adventure: a long drive through the hills in the rain.",
        "Adventure: mud flats and rock falls on the old mine road.",
        "Adventure: the high pass, with falling trees.",
        "Adventure: collect 35 coins across the long valley.",
        "Adventure: the grand tour through every kind of terrain.",
    ],
    4: [
        "Survival: the tank is nearly empty. Reach the finish before it runs out.",
        "Survival: little fuel and a muddy road. Do not waste time.",
        "Survival: a long stretch on a small tank.",
        "Survival: the barrier slows you down. Keep your fuel in mind.",
        "Survival: steep hills on a short tank.",
        "Survival: mud and rocks on the way, fuel for one try.",
        "Survival: the longest road. Drive straight and fast.",
        "Survival: gates and water crossings on a tight tank.",
        "Survival: hills that drink fuel. Make it count.",
        "Survival: the last drop. Reach the finish on fumes.",
    ],
    5: [
        "Pro: a fast run with falling rocks.",
        "Pro: the gauntlet in the rain.",
        "Pro: a canyon with gates and deadly edges.",
        "Pro: a long run with every hazard.",
        "Pro: collect 40 coins on the mountain road.",
        "Pro: steep climbs, mud and two rock falls.",
        "Pro: the rainy pass. Keep it on the road.",
        "Pro: a marathon with gates, water and falling trees.",
        "Pro: collect 50 coins on the hardest trail.",
        "Pro: the final run. Everything at once.",
    ],
}

# Coin objective levels: (mode, level) -> coins placed. Mode 0 targets are fixed by the game
# (30 and 45); the other modes' targets are set from these counts by the level handler.
COIN_LEVELS = {(0, 5): 36, (0, 9): 52, (3, 4): 30, (3, 8): 42, (5, 4): 48, (5, 8): 60}
COIN_TARGETS = {(3, 4): 25, (3, 8): 35, (5, 4): 40, (5, 8): 50}

def hazards(mode, level, rng):
    """Hazards a level carries, harder with the level index; kinds are the trigger tags."""
    kinds = []
    if mode == 0:
        if level >= 2: kinds += ["Mud", "WaterTrigger"]
        elif level == 1: kinds += ["Mud"]
        if level in (3, 7, 8): kinds += ["Barrier"]
        if level in (4, 7, 8): kinds += ["Treebreaking"]
        if level in (6, 8): kinds += ["Stones"]
        if level in (7, 8): kinds += ["Mud"]
    elif mode == 1:
        pool = ["Barrier", "Stones", "Treebreaking", "Mud", "Failed", "Barrier", "Stones", "WaterTrigger", "Failed", "Treebreaking"]
        kinds = pool[: 2 + level // 2 + (1 if level >= 8 else 0)]
    elif mode == 3:
        kinds = ["WaterTrigger"] * (1 + level % 3) + ["Mud"] * (1 + level // 4)
        if level >= 3: kinds += ["Barrier"]
        if level >= 6: kinds += ["Stones"]
        if level >= 7: kinds += ["Treebreaking"]
    elif mode == 4:
        kinds = ["Mud"] * (1 + level // 3)
        if level in (3, 7): kinds += ["Barrier"]
        if level >= 5: kinds += ["Stones"]
        if level in (7, 8): kinds += ["WaterTrigger"]
    elif mode == 5:
        kinds = ["Stones", "Barrier", "Failed", "Mud", "Treebreaking", "WaterTrigger"][: 3 + level // 3]
        if level >= 6: kinds += ["Stones", "Failed"]
    rng.shuffle(kinds)
    return kinds

def route(mode, level, rng, plan):
    length = plan["base"] + plan["per"] * level
    step = 45.0
    n = max(4, int(round(length / step)))
    heading = 0.0
    x, z = 0.0, 0.0
    pts = [[0.0, 0.0]]
    bend = plan["bend"] + level * 1.5
    for i in range(n):
        # Bends alternate in sign more often than not, so routes snake instead of circling.
        turn = rng.uniform(0.3, 1.0) * bend * (1 if rng.random() < 0.5 else -1)
        if i == 0: turn = 0.0
        heading = max(-80.0, min(80.0, heading + turn))
        x += step * math.sin(math.radians(heading))
        z += step * math.cos(math.radians(heading))
        pts.append([round(x, 1), round(z, 1)])
    return pts

def profile(mode, level, rng, plan):
    hills = plan["hills"] + level * 0.8
    pts = [[0.0, 0.0]]
    for f in (0.2, 0.4, 0.6, 0.8):
        pts.append([f, round(rng.uniform(-0.4, 1.0) * hills, 1)])
    pts.append([1.0, round(rng.uniform(-0.2, 0.6) * hills, 1)])
    return pts

def place(kinds, checkpoints):
    """Spreads hazards between 0.12 and 0.9 of the route, keeping clear of checkpoints."""
    feats = []
    if not kinds: return feats
    slots = [0.12 + (0.9 - 0.12) * (i + 0.5) / len(kinds) for i in range(len(kinds))]
    for kind, at in zip(kinds, slots):
        for c in checkpoints:
            if abs(at - c) < 0.04: at = c + 0.05
        f = {"kind": kind, "at": round(at, 3)}
        if kind == "Mud": f["length"] = 16
        if kind == "WaterTrigger": f["length"] = 12
        if kind == "Stones": f["count"] = 6
        if kind == "Failed": f["offset"] = 14 if len(feats) % 2 == 0 else -14
        feats.append(f)
    return feats

def main():
    for mode, plan in MODES.items():
        folder = os.path.join(OUT, f"Levels_Mode{mode}")
        os.makedirs(folder, exist_ok=True)
        for level in range(10):
            rng = random.Random(mode * 1000 + level * 17 + 3)
            pts = route(mode, level, rng, plan)
            ncp = 2 + level // 3 + (1 if mode == 3 else 0)
            cps = [round((i + 1) / (ncp + 1), 3) for i in range(ncp)]
            coins = COIN_LEVELS.get((mode, level), 0)
            kinds = hazards(mode, level, rng)
            if coins == 0 and mode in (0, 3) and level % 4 == 2: kinds.append("CoinsPicker")
            feats = place(kinds, cps)
            # The career's second level shows its fuel pump and the ninth its garage beside the
            # start; elsewhere they stand at their default places.
            if mode == 0 and level == 1: feats.append({"kind": "FuelPump", "at": 0.03, "offset": 12})
            if mode == 0 and level == 8: feats.append({"kind": "Garage", "at": 0.045, "offset": -14})
            layout = {
                "environment": plan["env"][level % len(plan["env"])],
                "rain": (mode == 5 and level in (1, 6, 9)) or (mode == 3 and level == 5) or (mode == 0 and level == 7),
                "seed": mode * 100 + level + 1,
                "route": pts,
                "roadWidth": 10 if mode in (0, 3) else 9,
                "hillHeight": 8 + level + (4 if mode == 5 else 0),
                "roadProfile": profile(mode, level, rng, plan),
                "checkpoints": cps,
                "features": feats,
                "coins": coins,
                "coinTarget": COIN_TARGETS.get((mode, level), 0),
                "hasFinish": coins == 0,
                "fuel": fuel_for(mode, level, len(pts)),
                "trees": 140 + 10 * level,
                "rocks": 30 + 3 * level,
            }
            lives = max(1, plan["lives"] - (1 if level >= 7 and mode in (1, 5) else 0))
            doc = {"Lives": lives, "Hascutscene": True, "Missionstatement": MISSIONS[mode][level], "layout": layout}
            text = json.dumps(doc, indent=2)
            # Keep number pairs on one line: a route stays readable as a list of points.
            text = re.sub(r"\[\s+(-?[\d.]+),\s+(-?[\d.]+)\s+\]", r"[\1, \2]", text)
            with open(os.path.join(folder, f"{level}.json"), "w") as fh:
                fh.write(text + "\n")

def fuel_for(mode, level, points):
    """Fuel units (about one per second) at the start; 0 means the level has no fuel gauge."""
    if mode == 0: return 500
    if mode != 4: return 0
    # About 45 m per route point at a cruising 10 m/s, with a margin that shrinks with the level.
    seconds = points * 45 / 10.0
    return int(seconds * (2.6 - 0.1 * level)) + 20

if __name__ == "__main__":
    main()
