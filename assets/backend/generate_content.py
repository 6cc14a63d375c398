#!/usr/bin/env python3
"""Writes the backend content of assets/backend from a few balance rules.

Run it after changing the equipment or pet tables (ids, tiers, icons) or the rules below:
    python3 assets/backend/generate_content.py
It reads assets/data/EquipData.json and assets/data/PetData.json when they exist, so every weapon, ball and
pet piece sold or dropped names a real row.
"""
import json, os

HERE = os.path.dirname(os.path.abspath(__file__))
DATA = os.path.join(HERE, "..", "data")
CATALOG = "Test"
CHAPTERS, STAGES = 5, 20


def load_table(name):
    path = os.path.join(DATA, name + ".json")
    if not os.path.exists(path):
        return None
    with open(path, encoding="utf-8") as f:
        return json.load(f)["Items"]


# ---- what exists in the design tables -------------------------------------------------------------
equip = load_table("EquipData")
if equip:
    weapons = [(e["Id"], e.get("Tier", 1), e.get("IconResource", ""), e.get("Name", "")) for e in equip if e.get("Type") == "Weapon"]
    balls = [(e["Id"], e.get("Tier", 1), e.get("IconResource", ""), e.get("Name", "")) for e in equip if e.get("Type") == "Ball"]
else:
    tiers = [1, 1, 2, 2, 3, 3, 4, 5]
    weapons = [(i + 1, t, "weapon_%d" % (i + 1), "Weapon_Name%d" % (i + 1)) for i, t in enumerate(tiers)]
    balls = [(i + 1, t, "ball_%d" % (i + 1), "Ball_Name%d" % (i + 1)) for i, t in enumerate(tiers)]

pet_rows = load_table("PetData")
pets = {}
if pet_rows:
    for p in pet_rows:
        if p.get("PetID", -1) < 0 or p["PetID"] in pets:
            continue
        pets[p["PetID"]] = (p.get("Tier", 1), p.get("Resource", ""), p.get("Name", ""))
else:
    for i, t in enumerate([1, 1, 1, 2, 2, 2, 3, 3, 4, 4, 5, 5]):
        pets[i + 1] = (t, "%02d" % (i + 1), "Pet_Name%d" % (i + 1))
pet_ids = sorted(pets)

# ---- catalog ------------------------------------------------------------------------------------------
items = {}


def add(item_id, cls, name, image, custom=None, prices=None, bundle=None):
    if item_id in items:
        return item_id
    rec = {"ItemId": item_id, "ItemClass": cls, "DisplayName": name, "ItemImageUrl": image}
    if custom:
        rec["CustomData"] = custom
    if prices:
        rec["Prices"] = prices
    if bundle:
        rec["Bundle"] = bundle
    items[item_id] = rec
    return item_id


def grade_of_gold(n):
    return 1 if n <= 300 else 2 if n <= 1000 else 3 if n <= 3000 else 4


def gold(n):
    n = max(50, int(round(n / 50.0)) * 50)
    return add("Gold_%d" % n, "Gold", "Item_Gold/%d gold" % n, "Gold/%d" % grade_of_gold(n),
               prices={"ST": max(2, n // 25)}, bundle={"Currencies": {"GD": n}})


def gem(n):
    return add("Gem_%d" % n, "Gem", "Item_Gem/%d gems" % n, "Gem/%d" % (1 if n <= 10 else 2 if n <= 30 else 3),
               prices={"ST": n * 5}, bundle={"Currencies": {"GE": n}})


STONE_KIND = {"Weapon": ("UpgradeItemWeapon", "stone_weapon"), "Ball": ("UpgradeItemBall", "stone_ball"), "Dress": ("UpgradeItemDress", "stone_dress")}


def stone(kind, n):
    cls, res = STONE_KIND[kind]
    return add("Stone%s_%d" % (kind, n), cls, "Item_Stone%s/%d stones" % (kind, n), "%s/%d" % (res, 1 if n <= 2 else 2 if n <= 5 else 3),
               custom={"Count": n}, prices={"ST": n * 8})


def weapon(wid):
    w = next(x for x in weapons if x[0] == wid)
    return add("Weapon_%d" % wid, "Weapon", "%s/weapon %d" % (w[3] or "Weapon_Name%d" % wid, wid), "%s/%d" % (w[2], w[1]),
               custom={"Count": 1}, prices={"ST": 120 * w[1]})


def ball(bid):
    b = next(x for x in balls if x[0] == bid)
    return add("Ball_%d" % bid, "Ball", "%s/ball %d" % (b[3] or "Ball_Name%d" % bid, bid), "%s/%d" % (b[2], b[1]),
               custom={"Count": 1}, prices={"ST": 120 * b[1]})


def piece(pid, n):
    tier, res, name = pets[pid]
    return add("PetPiece_%d_%d" % (pid, n), "PetPiece", "%s/%d pieces of pet %d" % (name or "Pet_Name%d" % pid, n, pid),
               "%s/%d/%d" % (res, tier, pid), custom={"Count": n}, prices={"ST": n * 5 * tier})


def pets_up_to(tier):
    return [p for p in pet_ids if pets[p][0] <= tier] or pet_ids[:1]


def equip_up_to(tier, table):
    return [e[0] for e in table if e[1] <= tier] or [table[0][0]]


# ---- drop tables --------------------------------------------------------------------------------------
tables = []


def table(tid, nodes):
    merged = {}
    for item_id, w in nodes:
        merged[item_id] = merged.get(item_id, 0) + w
    tables.append({"TableId": tid, "Nodes": [{"ItemId": k, "Weight": v} for k, v in merged.items()]})
    return tid


def first_gold(c, s):
    g = (c - 1) * STAGES + s
    return 100 + 24 * (g - 1)


for c in range(1, CHAPTERS + 1):
    # repeat-clear gold, four bands a chapter, about 40 % of the first clear
    for band in range(4):
        base = first_gold(c, band * 5 + 3) * 0.4
        table("StageGold_Ch%d_B%d" % (c, band + 1), [(gold(base * 0.6), 45), (gold(base), 40), (gold(base * 2), 15)])
    chapter_pets = pets_up_to(min(5, c + 1))
    loot = [(stone("Weapon", 1 + c // 3), 24), (stone("Ball", 1 + c // 3), 24), (stone("Dress", 1), 10), (gem(5), 6)]
    for p in chapter_pets:
        loot.append((piece(p, 1 + c // 2), max(1, 12 // len(chapter_pets) * (6 - pets[p][0]))))
    for w in equip_up_to(max(1, c - 1), weapons):
        loot.append((weapon(w), 1))
    for b in equip_up_to(max(1, c - 1), balls):
        loot.append((ball(b), 1))
    table("StageLoot_Ch%d" % c, loot)
    boss = [(gem(10 * c), 20), (stone("Weapon", 2 + c), 20), (stone("Ball", 2 + c), 20), (stone("Dress", 1 + c // 2), 10)]
    for p in pets_up_to(min(5, c + 1)):
        boss.append((piece(p, 3 + c), 4 * (6 - pets[p][0])))
    for w in equip_up_to(min(5, c + 1), weapons):
        boss.append((weapon(w), 2))
    for b in equip_up_to(min(5, c + 1), balls):
        boss.append((ball(b), 2))
    table("StageBoss_Ch%d" % c, boss)
    # soul shop: every good has a soul-stone price; later chapters add rarer goods
    shop = [(gold(1000 * c), 20), (gem(10 * c), 8), (stone("Weapon", 2 * c), 14), (stone("Ball", 2 * c), 14), (stone("Dress", c), 8)]
    for p in pets_up_to(min(5, c + 1)):
        shop.append((piece(p, 5 * c), max(2, 10 - 2 * pets[p][0])))
    for w in equip_up_to(min(5, c), weapons):
        shop.append((weapon(w), 1))
    for b in equip_up_to(min(5, c), balls):
        shop.append((ball(b), 1))
    table("PetShop_Ch%d" % c, shop)

box_normal = [(gold(100), 25), (gold(200), 15), (gold(400), 6), (stone("Weapon", 2), 14), (stone("Ball", 2), 14), (stone("Dress", 1), 8), (gem(5), 4)]
# pets are a treat in a box, not its usual content: the first-clear rewards bring them along the map (the normal
# box holds only the first tier's, so the first day's free boxes do not make a deck that holds 1-1 on its own)
for p in pets_up_to(1):
    box_normal.append((piece(p, 2), 1))
for w in equip_up_to(2, weapons):
    box_normal.append((weapon(w), 1))
for b in equip_up_to(2, balls):
    box_normal.append((ball(b), 1))
table("Box_Normal", box_normal)
box_gold = [(gold(2000), 15), (gold(5000), 6), (stone("Weapon", 10), 12), (stone("Ball", 10), 12), (stone("Dress", 5), 8), (gem(20), 8), (gem(50), 2)]
for p in pets_up_to(3):
    box_gold.append((piece(p, 10), 1))
# the gold box brings the gear of chapter 2 early; later tiers come from bosses and the soul shop
for w in weapons:
    if w[1] == 2:
        box_gold.append((weapon(w[0]), 1))
for b in balls:
    if b[1] == 2:
        box_gold.append((ball(b[0]), 1))
table("Box_Gold", box_gold)

# ---- stage rewards ------------------------------------------------------------------------------------
for c in range(1, CHAPTERS + 1):
    for s in range(1, STAGES + 1):
        g = (c - 1) * STAGES + s
        first = [gold(first_gold(c, s))]
        first.append(stone("Weapon" if s % 2 else "Ball", 1 + g // 20))
        if s % 5 == 0:
            first.append(stone("Dress", 1 + c // 2))
            first.append(gem(10 * c if s in (10, 20) else 5 * c))
        if g == 1:
            first.append(piece(pet_ids[0], 10))
        elif s % 3 == 0:
            pool = pets_up_to(min(5, c + 1))
            first.append(piece(pool[(g // 3) % len(pool)], 3 + c))
        # the chapter's bosses hand out the next tier's bat (stage 10) and ball (stage 20) at their first clear
        if s == 10:
            first.append(weapon(next(w[0] for w in weapons if w[1] == min(5, c + 1))))
        if s == 20:
            first.append(ball(next(b[0] for b in balls if b[1] == min(5, c + 1))))
        add("StageReward_%d_%d_First" % (c, s), "StageReward", "Item_StageReward/first clear of %d-%d" % (c, s), "reward/1",
            bundle={"Items": first})
        repeat = ["StageGold_Ch%d_B%d" % (c, (s - 1) // 5 + 1), "StageLoot_Ch%d" % c]
        if s in (10, 20):
            repeat.append("StageBoss_Ch%d" % c)
        add("StageReward_%d_%d_Repeat" % (c, s), "StageReward", "Item_StageReward/repeat clear of %d-%d" % (c, s), "reward/1",
            bundle={"Tables": repeat})

# ---- boxes and packs ----------------------------------------------------------------------------------
for box, tid, n, grade in (("NormalBox", "Box_Normal", 3, 2), ("GoldBox", "Box_Gold", 5, 4)):
    for suffix in ("", "_AD"):
        add(box + suffix, "Box", "Item_%s/%s" % (box, box + suffix), "box_%s/%d" % (box[:-3].lower(), grade), bundle={"Tables": [tid] * n})
packs = [("GoldPack_1", "Gold", {"GD": 3000}, "GoldPack1/2"), ("GoldPack_2", "Gold", {"GD": 11000}, "GoldPack2/3"),
         ("GoldPack_3", "Gold", {"GD": 36000}, "GoldPack3/4"), ("GemPack_1", "Gem", {"GE": 10}, "GemPack1/2"),
         ("GemPack_2", "Gem", {"GE": 30}, "GemPack2/3")]
for pid, cls, cur, img in packs:
    add(pid, cls, "Item_%s/%s" % (pid.replace("_", ""), pid), img, bundle={"Currencies": cur})


def store_custom(free, bg, res, order):
    return {"FreeCount": str(free), "FreeReset": "Day", "BGFrame": bg, "Resource": res, "Order": str(order)}


stores = [
    {"StoreId": "Store_Box", "CatalogVersion": CATALOG, "MarketingDisplayName": "Treasure Chests", "Items": [
        {"ItemId": "NormalBox_AD", "Prices": {"GE": 0}, "CustomData": store_custom(10, "card_Blue", "box_normal", 0)},
        {"ItemId": "NormalBox", "Prices": {"GE": 30}, "CustomData": store_custom(0, "card_Blue", "box_normal", 0)},
        {"ItemId": "GoldBox_AD", "Prices": {"GE": 0}, "CustomData": store_custom(1, "card_Purple", "box_gold", 1)},
        {"ItemId": "GoldBox", "Prices": {"GE": 150}, "CustomData": store_custom(0, "card_Purple", "box_gold", 1)},
    ]},
    {"StoreId": "Store_Gold", "CatalogVersion": CATALOG, "MarketingDisplayName": "Coin & Gem Packs", "Items": [
        {"ItemId": "GoldPack_1", "Prices": {"GE": 30}, "CustomData": store_custom(0, "card_Green", "GoldPack1", 0)},
        {"ItemId": "GoldPack_2", "Prices": {"GE": 100}, "CustomData": store_custom(0, "card_Blue", "GoldPack2", 1)},
        {"ItemId": "GoldPack_3", "Prices": {"GE": 300}, "CustomData": store_custom(0, "card_Purple", "GoldPack3", 2)},
        {"ItemId": "GemPack_1", "Prices": {"GD": 6000}, "CustomData": store_custom(0, "card_Yellow", "GemPack1", 3)},
        {"ItemId": "GemPack_2", "Prices": {"GD": 16000}, "CustomData": store_custom(0, "card_Yellow", "GemPack2", 4)},
    ]},
]

title = {"Data": {
    "BluePotionDropRateBase": "4", "RedPotionDropRateBase": "4", "RepairKitDropRateBase": "2",
    "BluePotionRecover": "30", "BluePotionDropRateInc": "1",
    "RedPotionRecover": "25", "RedPotionDropRateInc": "1",
    "RepairKitRecover": "15", "RepairKitDropRateInc": "1",
    "TodayMagnetCount": "3", "EnergyFillSec": "300", "MaxBallCombo": "12",
    "DailyReward": "1000|2000",
}}

settings = {
    "StartingBalances": {"GD": 500, "GE": 30, "ST": 0},
    "SoulStoneIncome": [
        {"Chapter": 1, "PerHour": 10, "Max": 120}, {"Chapter": 2, "PerHour": 18, "Max": 216},
        {"Chapter": 3, "PerHour": 28, "Max": 336}, {"Chapter": 4, "PerHour": 40, "Max": 480},
        {"Chapter": 5, "PerHour": 55, "Max": 660},
    ],
    "FirstClearReward": "StageReward_{0}_{1}_First",
    "RepeatClearReward": "StageReward_{0}_{1}_Repeat",
    "RewardCatalog": CATALOG,
    "Chapters": CHAPTERS,
    "StagesPerChapter": STAGES,
    # the service's rules: a day of play for the daily grant totals (the energy tank, how many full recharges
    # after a video it allows, how often the pets' gold skill may be cast in a stage), the soul-shop tables,
    # and what a player may store
    "Limits": {
        "EnergyMax": 20, "EnergyVideosPerDay": 24, "GoldSkillCasts": 10,
        "SoulShopTable": "PetShop_Ch{0}", "SoulShopOffers": 6,
        "MaxArgumentBytes": 4096, "MaxPlayerBytes": 1048576, "MaxPlayerKeys": 256,
    },
}


def write(name, obj):
    with open(os.path.join(HERE, name), "w", encoding="utf-8") as f:
        json.dump(obj, f, indent=1, ensure_ascii=False)
        f.write("\n")


write("catalog.json", {"Catalogs": [{"CatalogVersion": CATALOG, "Items": list(items.values())}]})
write("droptables.json", {"Tables": tables})
write("stores.json", {"Stores": stores})
write("titledata.json", title)
write("settings.json", settings)
print("%d catalog items, %d drop tables" % (len(items), len(tables)))
