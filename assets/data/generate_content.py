#!/usr/bin/env python3
"""Writes every design table of assets/data (the wrapped {"Items": [...]} JSON the game reads).

The tables are the source the game ships; this script is how their numbers were made. Run it after
changing a curve below (python3 assets/data/generate_content.py), then run the content test
(dotnet test --filter ContentTests). Hand edits to the JSON files are lost when it runs again.
docs/content.md explains the curves.
"""
# ============================================================================
# common
# ============================================================================
import json, math, os, random
OUT = os.environ.get("OUT", os.path.dirname(os.path.abspath(__file__)))
def write(name, items):
    with open(os.path.join(OUT, name + ".json"), "w", encoding="utf-8") as f:
        f.write('{"Items": [\n')
        for i, it in enumerate(items):
            f.write("  " + json.dumps(it, ensure_ascii=False) + (",\n" if i < len(items) - 1 else "\n"))
        f.write("]}\n")
TEXT = []   # (key, kor, eng)
def text(key, kor, eng):
    TEXT.append((key, kor, eng))
    return key
def r1(x): return round(x, 1)
def r2(x): return round(x, 2)
ELEMENTS = ["Fire", "Water", "Nature", "Light", "Dark"]

# ============================================================================
# equip
# ============================================================================
# ---------------- equipment ----------------
# weapon "Attack" is a percentage on the princess's attack; ball "Attack" adds points; "AttackRate" adds ball speed.
WEAPONS = [
    # id, tier, maxlvl, atk%, up, speed, speedUp, kor, eng
    (1001, 1, 10, 5, 1.0, 0, 0, "나무 방망이", "Wooden Bat"),
    (1002, 2, 15, 12, 1.5, 0, 0, "강철 방망이", "Iron Bat"),
    (1003, 2, 15, 10, 1.2, 6, 0.4, "가시 곤봉", "Spiked Club"),
    (1004, 3, 20, 22, 2.0, 0, 0, "기사의 검", "Knight's Sword"),
    (1005, 3, 20, 18, 1.8, 10, 0.5, "산호 철퇴", "Coral Mace"),
    (1006, 4, 25, 35, 2.5, 0, 0, "화염의 검", "Flame Blade"),
    (1007, 4, 25, 30, 2.2, 15, 0.6, "천둥 망치", "Thunder Hammer"),
    (1008, 5, 30, 50, 3.0, 10, 0.5, "왕실의 홀", "Royal Scepter"),
]
BALLS = [
    (2001, 1, 10, 2, 1.0, 0, 0, "가죽 공", "Leather Ball"),
    (2002, 2, 15, 8, 2.0, 0, 0, "고무 공", "Rubber Ball"),
    (2003, 2, 15, 6, 1.6, 8, 0.5, "통통 공", "Bouncy Ball"),
    (2004, 3, 20, 20, 3.0, 0, 0, "쇠구슬", "Steel Ball"),
    (2005, 3, 20, 16, 2.6, 12, 0.6, "혜성 공", "Comet Ball"),
    (2006, 4, 25, 40, 4.5, 0, 0, "수정 구슬", "Crystal Ball"),
    (2007, 4, 25, 34, 4.0, 16, 0.7, "유성 공", "Meteor Ball"),
    (2008, 5, 30, 70, 6.0, 12, 0.5, "별빛 공", "Star Ball"),
]
def equip_rows():
    rows = []
    for kind, table, prefix in (("Weapon", WEAPONS, "weapon"), ("Ball", BALLS, "ball")):
        for n, (iid, tier, maxl, atk, up, spd, spdup, kor, eng) in enumerate(table, 1):
            name = text("%s_Name%d" % (kind, n), kor, eng)
            row = {"Id": iid, "Name": name, "Type": kind, "Tier": tier, "Maxlevel": maxl,
                   "IconResource": "%s_%d" % (prefix, n),
                   "Effect1": "Attack", "Effect1ValueType": "Rate" if kind == "Weapon" else "Float",
                   "Effect1Value": atk, "Effect1UpValue": up}
            if spd:
                row.update({"Effect2": "AttackRate", "Effect2ValueType": "Float", "Effect2Value": spd, "Effect2UpValue": spdup})
            else:
                row.update({"Effect2": "None", "Effect2ValueType": "", "Effect2Value": 0, "Effect2UpValue": 0})
            row.update({"Effect3": "None", "Effect3ValueType": "", "Effect3Value": 0, "Effect3UpValue": 0})
            rows.append(row)
    return rows

def upgrade_rows():
    rows = []
    for L in range(1, 31):
        gold = int(round(50 * L ** 2 / 10.0)) * 10
        rows.append({"Level": L, "RequiredGold": gold, "RequiredItem": 1 + (L - 1) // 2})
    return rows

# ============================================================================
# pets
# ============================================================================
PETS = [
    # PetID, element, tier, attackSpeed, moveSpeed, mpRegen, kor, eng
    (101, "Fire", 1, 42, 12, 10, "불씨 여우", "Ember Fox"),
    (102, "Water", 1, 40, 10, 12, "방울 개구리", "Bubble Frog"),
    (103, "Nature", 1, 38, 11, 12, "새싹 토끼", "Sprout Bunny"),
    (104, "Light", 1, 44, 14, 10, "반딧불 나방", "Glow Moth"),
    (105, "Dark", 1, 46, 13, 9, "그림자 박쥐", "Shade Bat"),
    (106, "Fire", 2, 46, 12, 10, "불꽃 도마뱀", "Flame Lizard"),
    (107, "Water", 2, 36, 8, 12, "물결 거북", "Tide Turtle"),
    (108, "Nature", 2, 44, 12, 10, "가시 고슴도치", "Thorn Hedgehog"),
    (109, "Light", 2, 42, 14, 11, "태양 부엉이", "Sun Owl"),
    (110, "Dark", 2, 50, 16, 9, "밤고양이", "Night Cat"),
    (111, "Fire", 3, 38, 9, 10, "용암 골렘", "Magma Golem"),
    (112, "Water", 3, 44, 12, 10, "서리 물개", "Frost Seal"),
    (113, "Nature", 3, 40, 10, 11, "이끼등 곰", "Mossback Bear"),
    (114, "Light", 3, 48, 15, 10, "후광 요정", "Halo Sprite"),
    (115, "Dark", 4, 48, 14, 9, "저주 까마귀", "Hex Raven"),
    (116, "Fire", 4, 46, 14, 10, "불사조 병아리", "Phoenix Chick"),
    (117, "Water", 4, 44, 13, 10, "폭풍 일각고래", "Storm Narwhal"),
    (118, "Nature", 5, 42, 12, 9, "숲의 드레이크", "Forest Drake"),
    (119, "Light", 5, 46, 15, 10, "별빛 유니콘", "Star Unicorn"),
    (120, "Dark", 5, 48, 14, 9, "공허의 용", "Void Dragon"),
]
TIER_ATK = {1: 3, 2: 5, 3: 8, 4: 12, 5: 18}
PIECES = [0, 2, 3, 5, 8, 12, 18, 25, 35, 50, 70]
PIECE_F = {1: 1.0, 2: 1.25, 3: 1.5, 4: 2.0, 5: 2.5}
GOLD_F = {1: 1.0, 2: 1.5, 3: 2.2, 4: 3.2, 5: 4.5}
UNLOCK = {2: 2, 3: 5, 4: 8}     # skill slot -> grade that opens it
MAX_GRADE = 10

def pet_atk(tier, g): return int(round(TIER_ATK[tier] * (1 + 0.18 * g)))
def pet_pieces(tier, g): return 0 if g == 0 else int(round(PIECES[g] * PIECE_F[tier]))
def pet_gold(tier, g): return 0 if g == 0 else int(round(250 * g ** 1.7 * GOLD_F[tier] / 10.0)) * 10

# projectiles fired by pets ("PetBullet/" + Resource); tier 4-5 pets fire two bullets at once
PET_PROJECTILES = []
for i, e in enumerate(ELEMENTS):
    PET_PROJECTILES.append({"ID": 101 + i, "Name": "Pet%sShot" % e, "Resource": "PlayerBullet%s" % e, "Speed": 7.0,
                            "Cooltime": 0, "Accelate": 0, "Target": 1, "Count": 1, "Angle": 0, "Rpm": 0})
    PET_PROJECTILES.append({"ID": 106 + i, "Name": "Pet%sTwinShot" % e, "Resource": "PlayerBullet%s" % e, "Speed": 7.5,
                            "Cooltime": 0, "Accelate": 0, "Target": 1, "Count": 2, "Angle": 8, "Rpm": 0.1})
def pet_projectile(element, tier):
    return (106 if tier >= 4 else 101) + ELEMENTS.index(element)

NORMAL_NAMES = {
    "Fire": ("불씨 쏘기", "Spark Shot", "가장 가까운 몬스터에게 불씨를 쏘아요.", "Shoots sparks at the nearest monster."),
    "Water": ("물방울 쏘기", "Bubble Shot", "가장 가까운 몬스터에게 물방울을 쏘아요.", "Shoots bubbles at the nearest monster."),
    "Nature": ("나뭇잎 쏘기", "Leaf Shot", "가장 가까운 몬스터에게 나뭇잎을 날려요.", "Throws leaves at the nearest monster."),
    "Light": ("빛 구슬 쏘기", "Light Shot", "가장 가까운 몬스터에게 빛 구슬을 쏘아요.", "Shoots motes of light at the nearest monster."),
    "Dark": ("그림자 쏘기", "Shadow Shot", "가장 가까운 몬스터에게 그림자 화살을 쏘아요.", "Shoots shadow darts at the nearest monster."),
}

def S(kind, target, etype, effect, value, kor, eng, kdesc, edesc, **kw):
    d = {"SkillType": kind, "Target": target, "EffectType": etype, "Effect": effect, "Value": value,
         "kor": kor, "eng": eng, "kdesc": kdesc, "edesc": edesc}
    d.update(kw)
    return d
def passive(target, effect, value, kor, eng, kdesc, edesc, **kw):
    return S("Passive", target, "Buff", effect, value, kor, eng, kdesc, edesc, EffectReiteration="Count", EffectDuration=1, **kw)
def active(target, etype, effect, value, kor, eng, kdesc, edesc, **kw):
    return S("Active", target, etype, effect, value, kor, eng, kdesc, edesc, **kw)
def kill(effect, value, kor, eng, kdesc, edesc, **kw):
    return S("Attack", "Self", "Buff", effect, value, kor, eng, kdesc, edesc, EffectCondition="KillTarget", **kw)
def hit(etype, target, effect, value, kor, eng, kdesc, edesc, **kw):
    # triggered by hits: "HitCritical" / "HitAttack" conditions, never applied at the stage start
    kw.setdefault("SkillCondition", "HitAttack")
    return S("Passive", target, etype, effect, value, kor, eng, kdesc, edesc, **kw)

SPECIAL = {
    101: [passive("Princess", "FireAttack", 10, "불꽃의 축복", "Fire Blessing", "공주가 불 속성 몬스터에게 주는 피해가 [10%] 늘어나요.", "The princess deals [10%] more damage to Fire monsters."),
          active("ClosestTarget", "Projectile", "Damage", 60, "화염구", "Fireball", "가장 가까운 몬스터에게 화염구를 던져 [60]의 피해를 줘요.", "Hurls a fireball at the nearest monster for [60] damage.", ProjectileID=101),
          kill("MPRecover", 10, "사냥꾼의 기세", "Hunter's Spirit", "몬스터를 쓰러뜨릴 때마다 MP를 [10] 회복해요.", "Recovers [10] MP whenever it defeats a monster.")],
    102: [passive("Princess", "WaterAttack", 10, "물의 축복", "Water Blessing", "공주가 물 속성 몬스터에게 주는 피해가 [10%] 늘어나요.", "The princess deals [10%] more damage to Water monsters."),
          active("Princess", "Buff", "HPRecover", 30, "치유 방울", "Healing Bubble", "공주의 HP를 [30] 회복해요.", "Heals the princess by [30] HP.", ValueType="Float"),
          passive("Castle", "CastleHP", 10, "든든한 해자", "Sturdy Moat", "성벽의 최대 HP가 [10%] 늘어나요.", "Raises the castle wall's max HP by [10%].")],
    103: [passive("Princess", "NatureAttack", 10, "숲의 축복", "Nature Blessing", "공주가 자연 속성 몬스터에게 주는 피해가 [10%] 늘어나요.", "The princess deals [10%] more damage to Nature monsters."),
          active("Castle", "Buff", "CastleHPRecover", 60, "덩굴 수리", "Vine Patch", "성벽을 [60]만큼 수리해요.", "Repairs the castle wall by [60] HP.", ValueType="Float"),
          passive("Princess", "HP", 10, "당근 간식", "Carrot Snack", "공주의 최대 HP가 [10%] 늘어나요.", "Raises the princess's max HP by [10%].")],
    104: [passive("Princess", "LightAttack", 10, "빛의 축복", "Light Blessing", "공주가 빛 속성 몬스터에게 주는 피해가 [10%] 늘어나요.", "The princess deals [10%] more damage to Light monsters."),
          active("Princess", "Buff", "Shield", 40, "반딧불 보호막", "Glow Shield", "공주에게 피해를 [40] 막아 주는 보호막을 씌워요.", "Gives the princess a shield that blocks [40] damage.", ValueType="Float"),
          passive("System", "AddGold", 10, "반짝이 가루", "Shiny Dust", "몬스터가 떨어뜨리는 골드가 [10%] 늘어나요.", "Monsters drop [10%] more gold.")],
    105: [passive("Princess", "DarkAttack", 10, "어둠의 축복", "Dark Blessing", "공주가 어둠 속성 몬스터에게 주는 피해가 [10%] 늘어나요.", "The princess deals [10%] more damage to Dark monsters."),
          active("AllTarget", "Debuff", "Attack", 20, "초음파", "Screech", "모든 몬스터의 공격력을 [20%] 낮춰요.", "Weakens the attacks of all monsters by [20%]."),
          kill("Attack", 15, "피의 질주", "Blood Rush", "몬스터를 쓰러뜨리면 [5]초 동안 공격력이 [15%] 올라요.", "Defeating a monster raises its attack by [15%] for [5] seconds.", EffectDuration=5)],
    106: [passive("Self", "AttackRate", 15, "뜨거운 탄환", "Hot Shot", "자신이 쏘는 탄환이 [15%] 더 빨리 날아가요.", "Its shots fly [15%] faster.", TargetCondition="Self"),
          active("Field", "Debuff", "DoT", 20, "화염 장벽", "Fire Wall", "불의 장벽을 세워 안에 있는 몬스터에게 [5]초 동안 매초 [20]의 피해를 줘요.", "Raises a wall of fire that burns monsters inside for [20] damage every second for [5] seconds.", EffectResource="FireWall", EffectDuration=5),
          hit("Debuff", "ClosestTarget", "DoT", 10, "불타는 이빨", "Searing Bite", "치명타를 입히면 [40%] 확률로 대상을 태워 [3]초 동안 매초 [10]의 피해를 줘요.", "Critical hits have a [40%] chance to burn the target for [10] damage per second for [3] seconds.", SkillCondition="HitCritical", EffectConditionRate=40, EffectDuration=3)],
    107: [passive("Castle", "Defense", 20, "등껍질 성벽", "Shell Wall", "성벽의 방어력이 [20%] 늘어나요.", "Raises the castle wall's defense by [20%]."),
          active("Castle", "Buff", "CastleHPRecover", 8, "밀물 수리", "Tidal Repair", "성벽의 HP를 [8%] 수리해요.", "Repairs [8%] of the castle wall's HP."),
          passive("Princess", "Defense", 15, "거북 수호", "Turtle Guard", "공주의 방어력이 [15%] 늘어나요.", "Raises the princess's defense by [15%].")],
    108: [hit("Debuff", "ClosestTarget", "Damage", 60, "마무리 가시", "Finishing Thorn", "HP가 [30%] 이하인 몬스터를 맞히면 [60]의 추가 피해를 줘요.", "Hits on a monster at [30%] HP or less deal [60] extra damage.", TargetCondition="HPUnder", TargetConditionValue=30),
          active("ClosestTarget", "Debuff", "DoT", 12, "독가시", "Poison Quill", "가장 가까운 몬스터를 중독시켜 [5]초 동안 매초 [12]의 피해를 줘요.", "Poisons the nearest monster for [12] damage per second for [5] seconds.", EffectDuration=5),
          passive("NaturePet", "AttackRate", 10, "숲의 리듬", "Forest Rhythm", "자연 속성 펫의 탄환이 [10%] 더 빨리 날아가요.", "Nature pets' shots fly [10%] faster.")],
    109: [passive("Princess", "AddComboAttack", 2, "콤보 응원", "Combo Cheer", "콤보 한 번마다 공격력이 [2%] 더 올라요.", "Each combo hit adds [2%] more attack."),
          active("Princess", "Buff", "Attack", 15, "햇살의 축복", "Sunbeam Blessing", "[8]초 동안 공주의 공격력이 [15%] 올라요.", "Raises the princess's attack by [15%] for [8] seconds.", EffectDuration=8),
          passive("AllPet", "CritRate", 10, "날카로운 눈", "Keen Eyes", "모든 펫의 치명타 확률이 [10%] 올라요.", "Raises all pets' critical rate by [10%].")],
    110: [hit("Buff", "Self", "Attack", 20, "살금살금", "Prowl", "치명타를 입히면 [50%] 확률로 [5]초 동안 공격력이 [20%] 올라요.", "Critical hits have a [50%] chance to raise its attack by [20%] for [5] seconds.", EffectCondition="HitCritical", EffectConditionRate=50, EffectDuration=5),
          active("RandomTarget", "Projectile", "Damage", 90, "그림자 덮치기", "Shadow Pounce", "무작위 몬스터에게 달려들어 [90]의 피해를 줘요.", "Pounces on a random monster for [90] damage.", ProjectileID=105),
          active("Self", "Buff", "AttackRate", 25, "한밤의 광란", "Night Frenzy", "[6]초 동안 탄환이 [25%] 더 빨리 날아가요.", "Its shots fly [25%] faster for [6] seconds.", EffectDuration=6)],
    111: [passive("FirePet", "CritDamage", 20, "녹아내린 심장", "Molten Core", "불 속성 펫의 치명타 피해가 [20%] 늘어나요.", "Raises Fire pets' critical damage by [20%]."),
          active("AllTarget", "Debuff", "Defense", 25, "용해", "Meltdown", "모든 몬스터의 방어력을 [25%] 낮춰요.", "Lowers the defense of all monsters by [25%]."),
          active("Self", "Buff", "Attack", 30, "용암 주먹", "Magma Fist", "[6]초 동안 자신의 공격력이 [30%] 올라요.", "Raises its attack by [30%] for [6] seconds.", EffectDuration=6)],
    112: [passive("Princess", "AddComboSpeed", -20, "미끄러운 얼음", "Slippery Ice", "콤보마다 공이 [20%] 더 빠르게 가속해요.", "With each combo the ball speeds up [20%] more."),
          active("AllTarget", "Debuff", "Silence", 0, "꽁꽁 얼리기", "Deep Freeze", "[4]초 동안 모든 몬스터의 공격을 얼려 멈춰요.", "Freezes every monster's attacks for [4] seconds.", EffectDuration=4),
          passive("WaterPet", "CritRate", 15, "차가운 집중", "Cold Focus", "물 속성 펫의 치명타 확률이 [15%] 올라요.", "Raises Water pets' critical rate by [15%].")],
    113: [passive("Castle", "CastleHP", 15, "이끼 성벽", "Moss Rampart", "성벽의 최대 HP가 [15%] 늘어나요.", "Raises the castle wall's max HP by [15%]."),
          active("Princess", "Buff", "HPRecover", 15, "꿀 치료", "Honey Heal", "공주의 HP를 [15%] 회복해요.", "Heals [15%] of the princess's HP."),
          active("Field", "Debuff", "DoT", 30, "포자 구름", "Spore Cloud", "독구름을 퍼뜨려 [5]초 동안 매초 [30]의 피해를 줘요.", "Releases a poison cloud that deals [30] damage per second for [5] seconds.", EffectResource="PoisonCloud", EffectDuration=5)],
    114: [passive("Princess", "AddComboCritDamage", 10, "찬란한 콤보", "Radiant Combo", "공주의 콤보 치명타 피해가 [10%] 늘어나요.", "Raises the princess's combo critical damage by [10%]."),
          active("Princess", "Buff", "CritRate", 10, "별의 눈", "Star Sight", "[6]초 동안 공주의 치명타 확률이 [10] 올라요.", "Raises the princess's critical rate by [10] for [6] seconds.", EffectDuration=6),
          active("AllPet", "Buff", "CritRate", 20, "후광", "Halo Light", "[6]초 동안 모든 펫의 치명타 확률이 [20%] 올라요.", "Raises all pets' critical rate by [20%] for [6] seconds.", EffectDuration=6)],
    115: [hit("Debuff", "ClosestTarget", "DoT", 25, "저주", "Hex Curse", "스킬 탄환을 쏜 뒤의 공격은 [50%] 확률로 대상을 저주해 [4]초 동안 매초 [25]의 피해를 줘요.", "After its skill shot, hits have a [50%] chance to curse the target for [25] damage per second for [4] seconds.", EffectConditionRate=50, EffectDuration=4),
          active("LongestTarget", "Projectile", "Damage", 220, "어둠의 깃털", "Dark Feather", "저주받은 깃털을 쏘아 [220]의 피해를 줘요.", "Fires a cursed feather for [220] damage.", ProjectileID=110, EffectCondition="HitAttack"),
          hit("Debuff", "ClosestTarget", "Defense", 20, "갑옷 부수기", "Armor Break", "스킬 탄환에 맞은 대상의 방어력을 [20%] 낮춰요.", "Its skill shot lowers the target's defense by [20%].")],
    116: [passive("AllPet", "Attack", 10, "따뜻한 마음", "Warm Heart", "모든 펫의 공격력이 [10%] 올라요.", "Raises all pets' attack by [10%]."),
          active("AllPet", "Buff", "Attack", 20, "솟아오르는 불꽃", "Rising Flame", "[6]초 동안 모든 펫의 공격력이 [20%] 올라요.", "Raises all pets' attack by [20%] for [6] seconds.", EffectDuration=6),
          active("AllPet", "Regen", "MPRecover", 5, "부활의 노래", "Rebirth Song", "모든 펫의 MP를 바로 [5] 채우고 [5]초 동안 매초 [5]씩 더 채워요.", "Gives all pets [5] MP at once and [5] more every second for [5] seconds.", EffectDuration=5)],
    117: [hit("Debuff", "ClosestTarget", "DoT", 30, "이안류", "Riptide", "치명타를 입히면 [40%] 확률로 [3]초 동안 매초 [30]의 피해를 줘요.", "Critical hits have a [40%] chance to deal [30] damage per second for [3] seconds.", EffectCondition="HitCritical", EffectConditionRate=40, EffectDuration=3),
          active("AllTarget", "Debuff", "DoT", 25, "산성비", "Acid Rain", "모든 몬스터에게 [4]초 동안 매초 [25]의 피해를 줘요.", "Soaks every monster for [25] damage per second for [4] seconds.", EffectDuration=4),
          active("System", "Buff", "GainGold", 10, "보물 잠수", "Treasure Dive", "이번 스테이지에서 모은 골드가 [10%] 늘어나요.", "Adds [10%] to the gold gathered in this stage.")],
    118: [passive("NaturePet", "Attack", 15, "야생의 포효", "Wild Roar", "자연 속성 펫의 공격력이 [15%] 올라요.", "Raises Nature pets' attack by [15%]."),
          active("ClosestTarget", "Projectile", "Damage", 480, "에메랄드 숨결", "Emerald Breath", "대상에게 숨결을 뿜어 [480]의 피해를 줘요.", "Breathes a blast at its target for [480] damage.", ProjectileID=108),
          active("RandomTarget", "Mark", "Mark", 0, "사냥감 표시", "Hunter's Mark", "스킬을 쓸 때 무작위 몬스터를 표적으로 삼아요.", "Picks a random monster as the target of its skills.")],
    119: [passive("LightPet", "CritDamage", 25, "별빛 뿔", "Starlight Horn", "빛 속성 펫의 치명타 피해가 [25%] 늘어나요.", "Raises Light pets' critical damage by [25%]."),
          active("Princess", "Buff", "Defense", 30, "수호의 기운", "Guardian Aura", "[8]초 동안 공주의 방어력이 [30%] 올라요.", "Raises the princess's defense by [30%] for [8] seconds.", EffectDuration=8),
          active("LongestTarget", "Debuff", "DoT", 60, "별똥별", "Starfall", "대상을 별빛으로 태워 [5]초 동안 매초 [60]의 피해를 줘요.", "Burns its target with starlight for [60] damage per second for [5] seconds.", EffectDuration=5)],
    120: [passive("DarkPet", "CritRate", 20, "공허의 눈", "Void Eyes", "어둠 속성 펫의 치명타 확률이 [20%] 올라요.", "Raises Dark pets' critical rate by [20%]."),
          active("ClosestTarget", "Projectile", "Damage", 600, "공허의 숨결", "Void Breath", "가장 가까운 몬스터에게 공허의 숨결을 뿜어 [600]의 피해를 줘요.", "Breathes void fire at the nearest monster for [600] damage.", ProjectileID=110),
          passive("Princess", "Attack", 15, "용의 계약", "Dragon's Pact", "공주의 공격력이 [15%] 올라요.", "Raises the princess's attack by [15%].")],
}

SKILL_DEFAULTS = {"SkillCondition": "None", "SkillConditionRate": 0, "TargetCondition": "None", "TargetConditionValue": 0,
                  "EffectCondition": "None", "EffectConditionRate": 100, "ProjectileID": 0, "EffectResource": "",
                  "EffectDuration": 0, "EffectReiteration": "Time", "MaxReiteration": 0, "ValueType": "Rate",
                  "TargetValue": "", "OptionValue": ""}
ORDER = ["ID", "Order", "Name", "Description", "SkillType", "SkillCondition", "SkillConditionRate", "Target", "EffectType",
         "TargetCondition", "TargetConditionValue", "EffectCondition", "EffectConditionRate", "ProjectileID", "EffectResource",
         "EffectDuration", "EffectReiteration", "MaxReiteration", "Effect", "ValueType", "TargetValue", "OptionValue", "Value"]

def skill_row(d):
    row = dict(SKILL_DEFAULTS); row.update({k: v for k, v in d.items() if k not in ("kor", "eng", "kdesc", "edesc")})
    return {k: row[k] for k in ORDER}

def pet_tables():
    for e, (kn, en, kd, ed) in NORMAL_NAMES.items():
        text("PetSkill_Name_Attack_%s" % e, kn, en)
        text("PetSkill_Description_Attack_%s" % e, kd, ed)
    skills, pets = [], []
    for (pid, elem, tier, aspd, mspd, regen, kor, eng) in PETS:
        name = text("Pet_Name%d" % pid, kor, eng)
        proj = pet_projectile(elem, tier)
        for g in range(MAX_GRADE + 1):
            skills.append(skill_row({"ID": pid * 100 + g, "Order": 1, "Name": "PetSkill_Name_Attack_%s" % elem,
                                     "Description": "PetSkill_Description_Attack_%s" % elem, "SkillType": "Attack",
                                     "Target": "ClosestTarget", "EffectType": "Projectile", "ProjectileID": proj,
                                     "Effect": "Damage", "ValueType": "Float", "Value": pet_atk(tier, g)}))
        for slot, sk in zip((2, 3, 4), SPECIAL[pid]):
            sid = pid * 100 + 50 + slot
            d = dict(sk); d["ID"] = sid; d["Order"] = slot
            d["Name"] = text("PetSkill_Name%d" % sid, sk["kor"], sk["eng"])
            d["Description"] = text("PetSkill_Description%d" % sid, sk["kdesc"], sk["edesc"])
            skills.append(skill_row(d))
        for g in range(MAX_GRADE + 1):
            pets.append({"ID": pid, "PetID": pid, "Name": name, "Tier": tier, "Grade": g,
                         "RequiredPiece": pet_pieces(tier, g), "RequiredGold": pet_gold(tier, g),
                         "Resource": str(pid), "Attributes": elem, "MinRange": 1, "MaxRange": 3 + tier // 2,
                         "MoveSpeed": mspd, "AttackSpeed": r1(aspd + 1.5 * g), "MPRegen": regen + g // 3,
                         "CritRate": r1(5 + tier + 0.5 * g), "CritDamage": 150 + 10 * tier + 3 * g,
                         "Skill1": pid * 100 + g,
                         "Skill2": pid * 100 + 52 if g >= UNLOCK[2] else 0,
                         "Skill3": pid * 100 + 53 if g >= UNLOCK[3] else 0,
                         "Skill4": pid * 100 + 54 if g >= UNLOCK[4] else 0})
    skills.sort(key=lambda s: s["ID"])
    return pets, skills

# ============================================================================
# world
# ============================================================================
# ---------------- the player's expected power (used to size the monsters) ----------------
def princess_attack(L): return 10 + 3 * (L - 1) + 0.04 * (L - 1) ** 2
def princess_defense(L): return 2 + 0.6 * (L - 1) + 0.01 * (L - 1) ** 2
def princess_hp(L): return 120 + 24 * (L - 1) + 0.5 * (L - 1) ** 2
def expected_level(d): return 1 + int((d - 1) * 0.56)
def chapter_stage(d): return (d - 1) // 20 + 1, (d - 1) % 20 + 1

def expected_attack(d):
    """Ball hit of a player who keeps the chapter's tier of bat and ball and enhances them a little each stage."""
    c, s = chapter_stage(d)
    w = next(x for x in WEAPONS if x[1] == c)
    b = next(x for x in BALLS if x[1] == c)
    e = 0 if d <= 2 else min(w[2], 2 + (s - 1) // 2)
    return (princess_attack(expected_level(d)) + b[3] + b[4] * e) * (1 + (w[3] + w[4] * e) / 100.0)

def normal_hits(d): return 3.6 + 9.4 * ((d - 1) / 99.0) ** 0.8     # ball hits to break a standard monster
def boss_hits(d): return 130 + 1.0 * (d - 1)                 # ball hits to break the boss
def standard_hp(d): return normal_hits(d) * expected_attack(d) * 0.95
def standard_def(d): return 0.045 * expected_attack(d) if d > 2 else 0
def standard_shot(d):                                       # damage of one bullet before the princess's defence
    L = expected_level(d)
    return (0.06 + 0.03 * (d - 1) / 99.0) * princess_hp(L) + princess_defense(L)

def stage_level(s): return 1 + int((s - 1) * 0.6)            # monster level of a stage within its chapter (1..12)
LMAX = stage_level(20)

# ---------------- projectiles fired by monsters ("Bullets/" + Resource) ----------------
MONSTER_PROJECTILES = [
    # id, name, resource, speed, cooltime, accel, target, count, angle, rpm
    (1, "SeedFan", "EnemyBulletGreen", 2.2, 4.5, 0, 0, 3, 20, 30),
    (2, "SparkBolt", "EnemyBulletRed", 2.6, 4.0, 0, 1, 1, 0, 40),
    (3, "BubbleFan", "EnemyBulletBlue", 2.0, 4.0, 0, 0, 3, 25, 30),
    (4, "HexBolt", "EnemyBulletPurple", 2.8, 4.0, 0, 1, 2, 12, 45),
    (5, "AshFan", "EnemyBulletPurple", 2.4, 3.8, 0.2, 0, 4, 18, 36),
    (6, "NeedleShot", "EnemyBulletGreen", 3.0, 3.6, 0, 1, 2, 10, 50),
    (7, "PrismFan", "EnemyBulletYellow", 2.4, 3.6, 0.2, 0, 5, 15, 40),
    (8, "LightArrow", "EnemyBulletYellow", 3.2, 3.4, 0, 1, 3, 10, 60),
    (9, "GloomFan", "EnemyBulletPurple", 2.6, 3.4, 0.3, 0, 5, 14, 45),
    (10, "FrostLance", "EnemyBulletBlue", 3.4, 3.2, 0, 1, 3, 8, 60),
    (11, "SlimeRain", "EnemyBulletBlue", 2.0, 3.5, 0, 0, 5, 18, 40),
    (12, "RoyalGlob", "EnemyBulletBlue", 2.4, 3.0, 0, 1, 1, 0, 30),
    (13, "TidalFan", "EnemyBulletBlue", 2.2, 3.4, 0.2, 0, 6, 15, 40),
    (14, "SerpentSpit", "EnemyBulletGreen", 2.8, 3.0, 0, 1, 2, 10, 45),
    (15, "InfernoFan", "EnemyBulletRed", 2.4, 3.2, 0.3, 0, 7, 14, 45),
    (16, "Fireball", "EnemyBulletRed", 3.0, 2.8, 0, 1, 3, 12, 50),
    (17, "HolyFan", "EnemyBulletYellow", 2.6, 3.0, 0.3, 0, 7, 13, 50),
    (18, "Judgment", "EnemyBulletYellow", 3.4, 2.6, 0, 1, 3, 8, 60),
    (19, "ShadowFan", "EnemyBulletPurple", 2.8, 2.8, 0.4, 0, 8, 12, 55),
    (20, "DoomBolt", "EnemyBulletPurple", 3.6, 2.4, 0, 1, 4, 8, 60),
]
def projectile_rows():
    return [{"ID": i, "Name": n, "Resource": r, "Speed": sp, "Cooltime": ct, "Accelate": ac, "Target": t,
             "Count": c, "Angle": a, "Rpm": rpm} for (i, n, r, sp, ct, ac, t, c, a, rpm) in MONSTER_PROJECTILES]

# ---------------- monsters ----------------
# kind: hp, def and shot multipliers on the standard monster, speed factor, coins, tier offset, DamageRate
KINDS = {
    "basic": (1.0, 0.5, 1.0, 1.0, 2, 1, "100"),
    "fast":  (0.7, 0.3, 1.0, 1.5, 2, 2, "100"),
    "fan":   (0.9, 0.4, 0.8, 0.8, 3, 2, "80"),
    "tank":  (1.8, 1.8, 1.0, 0.75, 4, 3, "100"),
    "aimed": (0.8, 0.4, 1.2, 0.9, 3, 3, "120"),
    "boss":  (None, 1.2, 1.5, 0.85, 10, 5, "150"),
}
CHAPTERS = [
    # chapter name (kor, eng), base walk speed, coin value, monsters: (id, kind, element, projectile, kor, eng)
    (("초록 들판", "Green Meadow"), 1.2, 8, [
        (10002, "basic", "Nature", "0", "초록 슬라임", "Green Slime"),
        (10003, "fast", "Dark", "0", "솜털 박쥐", "Puff Bat"),
        (10004, "fan", "Nature", "1", "포자 버섯", "Spore Shroom"),
        (10005, "tank", "Light", "0", "조약돌 골렘", "Pebble Golem"),
        (10006, "aimed", "Fire", "2", "불똥 임프", "Spark Imp"),
        (10007, "boss", "Water", "11|12", "킹 슬라임", "King Slime")]),
    (("안개 호수", "Misty Lake"), 1.3, 12, [
        (20001, "basic", "Water", "0", "웅덩이 슬라임", "Puddle Slime"),
        (20002, "tank", "Water", "0", "갈대 게", "Reed Crab"),
        (20003, "fan", "Light", "3", "안개 해파리", "Mist Jelly"),
        (20004, "fast", "Nature", "0", "늪 두꺼비", "Marsh Toad"),
        (20005, "aimed", "Dark", "4", "늪지 마녀", "Bog Witch"),
        (20006, "boss", "Water", "13|14", "호수의 뱀", "Lake Serpent")]),
    (("잿불 협곡", "Ember Canyon"), 1.4, 18, [
        (30001, "basic", "Fire", "0", "잿불 슬라임", "Cinder Slime"),
        (30002, "tank", "Fire", "0", "용암 딱정벌레", "Lava Beetle"),
        (30003, "fan", "Dark", "5", "재의 망령", "Ash Wraith"),
        (30004, "fast", "Fire", "0", "불꽃 사냥개", "Flame Hound"),
        (30005, "aimed", "Nature", "6", "선인장 주술사", "Cactus Shaman"),
        (30006, "boss", "Fire", "15|16", "업화의 드레이크", "Inferno Drake")]),
    (("수정 신전", "Crystal Temple"), 1.5, 25, [
        (40001, "basic", "Light", "0", "프리즘 슬라임", "Prism Slime"),
        (40002, "tank", "Light", "0", "수정 기사", "Crystal Knight"),
        (40003, "fan", "Light", "7", "빛의 구체", "Lumen Orb"),
        (40004, "fast", "Water", "0", "유리 나방", "Glass Moth"),
        (40005, "aimed", "Nature", "8", "신전 궁수", "Temple Archer"),
        (40006, "boss", "Light", "17|18", "세라프 수호자", "Seraph Guardian")]),
    (("그림자 성채", "Shadow Keep"), 1.6, 34, [
        (50001, "basic", "Dark", "0", "어스름 슬라임", "Gloom Slime"),
        (50002, "tank", "Dark", "0", "해골 기사", "Bone Knight"),
        (50003, "fan", "Dark", "9", "그림자 눈알", "Shadow Eye"),
        (50004, "fast", "Fire", "0", "악몽 늑대", "Nightmare Wolf"),
        (50005, "aimed", "Water", "10", "리치 마법사", "Lich Mage"),
        (50006, "boss", "Dark", "19|20", "그림자 왕", "Shadow King")]),
]

FIRST_SLIME_HP = 48
# the first chapter's boss is a wall: it asks for an upgrade or two before it falls (but not for a long wait)
BOSS_CHAPTER_F = {1: 1.4, 2: 1.2, 3: 1.2, 4: 1.15, 5: 1.1}
# the boss of stage 10 and of stage 20 of a chapter apart: the last boss of the game is its hardest fight
# (both share one template whose HP is a line over the levels: the stage-20 boss at most ~2.2 times the stage-10 one)
BOSS_STAGE_F = {1: (0.86, 0.88), 2: (0.9, 1.0), 3: (1.0, 0.92), 4: (0.8, 0.95), 5: (0.91, 1.45)}

def line(v1, v20):
    """Base value at level 1 and increase per level so a chapter's monsters meet v1 at its first stage and v20 at its last."""
    inc = (v20 - v1) / (LMAX - 1)
    return v1, inc

def monster_rows():
    rows = []
    for c, ((ck, ce), walk, coin, mons) in enumerate(CHAPTERS, 1):
        text("Chapter_Name%d" % c, ck, ce)
        d1, d20 = (c - 1) * 20 + 1, c * 20
        for (mid, kind, elem, proj, kor, eng) in mons:
            hpm, defm, shotm, spdm, drops, tier_off, rate = KINDS[kind]
            if kind == "boss":
                # stage 10 meets the boss at level stage_level(10), stage 20 at LMAX
                f10, f20 = BOSS_STAGE_F.get(c, (1.0, 1.0))
                h10 = boss_hits(d1 + 9) * expected_attack(d1 + 9) * 0.95 * BOSS_CHAPTER_F[c] * f10
                h20 = boss_hits(d20) * expected_attack(d20) * 0.95 * BOSS_CHAPTER_F[c] * f20
                l10 = stage_level(10)
                inc = (h20 - h10) / (LMAX - l10)
                hp1, hpinc = h10 - inc * (l10 - 1), inc
            else:
                v1 = standard_hp(d1) * hpm
                # the first slime takes the four hits of a new player's basic bat and ball (12 each) it can take
                if c == 1 and kind == "basic": v1 = max(v1, FIRST_SLIME_HP)
                hp1, hpinc = line(v1, standard_hp(d20) * hpm)
            def1, definc = line(standard_def(d1) * defm, standard_def(d20) * defm)
            atk1, atkinc = line(standard_shot(d1) * shotm, standard_shot(d20) * shotm)
            rows.append({
                "ID": mid, "Name": text("Monster_Name%d" % mid, kor, eng), "Resource": str(mid),
                "Boss": 1 if kind == "boss" else 0, "Attributes": elem, "Tier": min(5, tier_off + (c - 1) // 2),
                # HP on the field is half of (HPBase + HPInc x (level - 1))
                "AttackBase": int(round(atk1)), "AttackInc": r2(atkinc),
                "DefenseBase": int(round(def1)), "DefenseInc": r2(definc),
                "HPBase": int(round(hp1 * 2)), "HPInc": r1(hpinc * 2),
                "CritRate": 0, "CritDamage": 0, "MoveSpeed": r2(walk * spdm),
                "Projectile": proj, "DamageRate": rate, "DropGold": coin, "DropCount": drops})
    return rows

# ---------------- stages ----------------
def stage_waves(d): return 3 + int(round((d - 1) * 5 / 99.0))       # 3 waves at 1-1 .. 8 at 5-20
def stage_monsters(d):
    """Normal monsters of a stage: 18 at 1-1 rising to 40 at 5-20 (18 slimes are enough that the pets of a new
    player's first chests alone do not hold the wall of 1-1)."""
    return max(FIRST_STAGE_MONSTERS, int(round(15 + 25 * ((d - 1) / 99.0) ** 0.75)))

FIRST_STAGE_MONSTERS = 18

def wave_sizes(total, waves):
    """Split a stage's normal monsters over its waves, later waves a little fuller (at most 6, one per column)."""
    weights = [1 + 0.6 * i / max(1, waves - 1) for i in range(waves)]
    exact = [total * w / sum(weights) for w in weights]
    sizes = [int(x) for x in exact]
    for i in sorted(range(waves), key=lambda i: exact[i] - sizes[i], reverse=True)[: total - sum(sizes)]:
        sizes[i] += 1
    # a wave past six gives its extra monsters to the waves before it (the stage keeps its count while it can)
    extra = 0
    for i in reversed(range(waves)):
        sizes[i] += extra
        extra = max(0, sizes[i] - 6)
        sizes[i] -= extra
    return [max(1, n) for n in sizes]

KIND_WEIGHTS = {"basic": 5, "fast": 3, "fan": 2, "tank": 2, "aimed": 2}

def stage_kinds(c, s):
    """The kinds a stage draws from: chapter 1 introduces them one by one."""
    if c > 1:
        return ["basic", "fast", "fan", "tank", "aimed"]
    return ["basic"] + (["fast"] if s >= 2 else []) + (["fan"] if s >= 3 else []) + \
           (["tank"] if s >= 5 else []) + (["aimed"] if s >= 7 else [])

def deal(pool, n, rng):
    """n kinds in the proportions of KIND_WEIGHTS (largest remainder), in a shuffled order."""
    total = sum(KIND_WEIGHTS[k] for k in pool)
    exact = [(k, n * KIND_WEIGHTS[k] / total) for k in pool]
    counts = {k: int(x) for k, x in exact}
    for k, x in sorted(exact, key=lambda kx: kx[1] - int(kx[1]), reverse=True)[: n - sum(counts.values())]:
        counts[k] += 1
    kinds = [k for k in pool for _ in range(counts[k])]
    rng.shuffle(kinds)
    return kinds

def stage_rows():
    rows = []
    rng = random.Random(20261223)
    for c, (_, _, _, mons) in enumerate(CHAPTERS, 1):
        ids = {m[1]: m[0] for m in mons}
        for s in range(1, 21):
            d = (c - 1) * 20 + s
            waves = stage_waves(d)
            lvl = stage_level(s)
            if s in (10, 20):
                # the boss stands for a fifth of the stage; its wave brings two or three escorts, the last boss
                # of the game a guard of five
                escorts = 2 if s == 10 else (5 if d == 100 else 3)
                sizes = wave_sizes(int(round(stage_monsters(d) * 0.8)) - escorts, waves - 1) + [escorts]
            else:
                sizes = wave_sizes(stage_monsters(d), waves)
            kinds = deal(stage_kinds(c, s), sum(sizes), rng)
            # a kind met for the first time comes two at a time at most (the rest of its share are basic walkers)
            if c == 1 and s > 1:
                new = set(stage_kinds(c, s)) - set(stage_kinds(c, s - 1))
                seen = {}
                for i, k in enumerate(kinds):
                    if k in new:
                        seen[k] = seen.get(k, 0) + 1
                        if seen[k] > 2: kinds[i] = "basic"
            script, at = [], 0
            for w in range(1, waves + 1):
                mlvl = min(LMAX, lvl + (1 if w > (waves * 2) // 3 and s > 1 else 0))
                entries = ["%d:%d" % (ids[k], mlvl) for k in kinds[at:at + sizes[w - 1]]]
                at += sizes[w - 1]
                if w == waves and s in (10, 20):
                    entries.append("%d:%d" % (ids["boss"], lvl))   # the boss comes last: its wave shows the warning
                script.append("|".join(entries))
            rows.append({"Id": c * 100 + s, "Name": "%d-%d" % (c, s), "Chapter": c,
                         "Energy": 3 + (d - 1) * 5 // 99, "Exp": stage_exp(d), "Reward": "", "Wave": ";".join(script)})
    return rows

def stage_exp(d): return int(round(15 * 1.042 ** (d - 1) + (d - 1)))

# ---------------- princess ----------------
def princess_rows(levels=70):
    rows = []
    prev = 0
    for L in range(1, levels + 1):
        d = (L - 1) / 0.56 + 1
        exp = 0 if L == 1 else max(prev + 5, int(round(1.8 * stage_exp(d) / 5.0)) * 5)
        prev = exp
        rows.append({"Level": L, "Exp": exp, "Attack": r1(princess_attack(L)), "Defense": r1(princess_defense(L)),
                     "HP": r1(princess_hp(L)), "CriRate": r1(min(20, 5 + 0.2 * (L - 1))), "CritDamage": 150 + (L - 1),
                     "TalentPoint": 0 if L == 1 else (2 if L % 10 == 0 else 1),
                     "Gem": 0 if L == 1 else (50 if L % 10 == 0 else 10),
                     "Energy": 0 if L == 1 else (20 if L % 10 == 0 else 10)})
    return rows

# ---------------- castle ----------------
def castle_rows(grades=20):
    rows = []
    for g in range(1, grades + 1):
        n = g - 1
        rows.append({"Grade": g, "HP": int(round(1000 + 300 * n + 40 * n * n, -1)),
                     "Defense": int(round(2 + 2 * n + 0.15 * n * n)),
                     "Slot": min(8, 2 + (n * 6) // 14),
                     "RequiredGold": 0 if g == 1 else int(round(200 * n ** 1.7, -1))})
    return rows

# ============================================================================
# misc
# ============================================================================
TALENTS = [
    # OpenPoint, BuffType, IncValue, MaxPoint, kor name, eng name, kor desc, eng desc
    # The talent screen shows a description as: the part before "#", a space, points x IncValue, the part after.
    (0, "Attack", 2, 10, "공주의 힘", "Royal Strength", "공주의 공격력#% 증가", "Princess attack up by#%"),
    (0, "HP", 3, 10, "튼튼한 체력", "Hearty", "공주의 최대 HP#% 증가", "Princess max HP up by#%"),
    (0, "CastleHP", 3, 10, "높은 성벽", "Tall Walls", "성벽의 최대 HP#% 증가", "Castle wall max HP up by#%"),
    (5, "Defense", 3, 10, "단단한 갑옷", "Sturdy Armor", "공주의 방어력#% 증가", "Princess defense up by#%"),
    (5, "CritRate", 1, 10, "예리한 눈", "Sharp Eyes", "공주의 치명타 확률#만큼 증가", "Princess critical rate up by#"),
    (5, "AddGold", 3, 10, "황금 손", "Golden Touch", "몬스터가 주는 골드#% 증가", "Gold from monsters up by#%"),
    (10, "CritDamage", 5, 10, "치명적인 일격", "Deadly Blow", "공주의 치명타 피해#% 증가", "Princess critical damage up by#%"),
    (10, "CastleDefense", 5, 10, "돌벽 보강", "Stone Bracing", "성벽의 방어력#% 증가", "Castle wall defense up by#%"),
    (10, "PetDamage", 3, 10, "펫 훈련", "Pet Training", "펫의 공격력#% 증가", "Pet attack up by#%"),
    (20, "MaxCombo", 1, 5, "끝없는 랠리", "Endless Rally", "최대 콤보#회 증가", "Max combo up by#"),
    (20, "AddComboAttack", 1, 5, "콤보 달인", "Combo Master", "콤보마다 오르는 공격력#% 추가", "Each combo adds#% more attack"),
    (20, "PetCritRate", 5, 10, "펫의 집중", "Pet Focus", "펫의 치명타 확률#% 증가", "Pet critical rate up by#%"),
    (30, "PetCritDamage", 5, 10, "펫의 급소 공격", "Pet Precision", "펫의 치명타 피해#% 증가", "Pet critical damage up by#%"),
    (30, "PetAttackRate", 2, 10, "빠른 발톱", "Quick Claws", "펫의 연사 간격#% 단축", "Pet shot delay down by#%"),
    # the combo speed-up only acts on a negative total: every point makes the ball accelerate 5 % more
    (30, "AddComboSpeed", -5, 5, "질주하는 공", "Rushing Ball", "콤보 가속 강화:#%", "Combo acceleration boost:#%"),
]
def talent_rows():
    rows = []
    for i, (op, word, inc, mx, kn, en, kd, ed) in enumerate(TALENTS, 1):
        rows.append({"ID": i, "Name": text("Talent_Name%d" % i, kn, en), "Description": text("Talent_Description%d" % i, kd, ed),
                     "Resource": "talent_%s" % word[0].lower() + word[1:], "OpenPoint": op, "UsePoint": 1, "MaxPoint": mx,
                     "BuffType": word, "ValueType": "Rate" if word not in ("CritRate", "MaxCombo") else "Float",
                     "InitValue": 0, "IncValue": inc, "CurrPoint": 0})
    return rows

def card_rows():
    cards = [
        (1, 1, 0, 40, "Attack", "Rate", 10, "Stage", 1, "힘의 카드", "Power Card", "이번 스테이지 동안 공격력이 [10%] 올라요.", "Attack +[10%] for this stage."),
        (2, 1, 1, 30, "Defense", "Rate", 10, "Stage", 1, "방패 카드", "Shield Card", "이번 스테이지 동안 방어력이 [10%] 올라요.", "Defense +[10%] for this stage."),
        (3, 2, 1, 20, "CritRate", "Float", 5, "Stage", 1, "행운 카드", "Lucky Card", "이번 스테이지 동안 치명타 확률이 [5] 올라요.", "Critical rate +[5] for this stage."),
        (4, 3, 2, 10, "AddGold", "Rate", 20, "Stage", 1, "황금 카드", "Gold Card", "이번 스테이지 동안 골드를 [20%] 더 얻어요.", "Gold +[20%] for this stage."),
        (5, 4, 3, 5, "AddCombo", "Float", 1, "Time", 30, "콤보 카드", "Combo Card", "[30]초 동안 최대 콤보가 [1] 늘어나요.", "Max combo +[1] for [30] seconds."),
    ]
    return [{"ID": i, "Name": text("Card_Name%d" % i, kn, en), "Chapter": ch, "PreviousID": prev, "Ratio": ratio,
             "BuffType": bt, "ValueType": vt, "BuffValue": bv, "DurationType": dt, "DurationValue": dv,
             "Description": text("Card_Description%d" % i, kd, ed)}
            for (i, ch, prev, ratio, bt, vt, bv, dt, dv, kn, en, kd, ed) in cards]

ITEMS = [
    (1, "Gold", 0, 100, 1, "골드", "Gold", "status_icon_coin"),
    (2, "Gem", 0, 10, 2, "보석", "Gems", "status_icon_gem"),
    (3, "UpgradeItemWeapon", 0, 1, 2, "무기 강화석", "Bat Enhancement Stone", "reinforce_stone_0"),
    (4, "UpgradeItemBall", 1, 1, 2, "공 강화석", "Ball Enhancement Stone", "reinforce_stone_1"),
    (5, "UpgradeItemDress", 2, 1, 3, "의상 강화석", "Dress Enhancement Stone", "reinforce_stone_2"),
    (6, "Energy", 0, 5, 1, "에너지", "Energy", "status_icon_energy"),
    (7, "SoulStone", 0, 10, 3, "영혼석", "Soul Stones", "status_icon_soul"),
    (8, "PetPiece", 0, 1, 3, "펫 조각", "Pet Piece", "pet_piece"),
]
def item_rows():
    return [{"ID": i, "Name": text("Item_Name%d" % i, kn, en), "IconResource": icon, "Type": t, "TypeValue": tv,
             "Amount": amt, "Tier": tier} for (i, t, tv, amt, tier, kn, en, icon) in ITEMS]

def reward_rows():
    rows = []
    rid = 1
    for reward in (1, 2):
        for (t, item, count, tier, rate) in (("Gold", 1, 200 * reward, 1, 60), ("Gem", 2, 5 * reward, 2, 25),
                                             ("UpgradeItemWeapon", 3, reward, 2, 15)):
            rows.append({"Id": rid, "RewardID": reward, "Type": t, "ItemID": item, "Count": count, "Tier": tier, "Rate": rate})
            rid += 1
    return rows

# ============================================================================
# texts
# ============================================================================
UI = {
    1: ("공을 튕겨 몬스터를 물리치세요! 손을 떼면 공이 발사돼요.", "Bounce the ball to knock out the monsters! Lift your finger to fire."),
    2: ("공을 놓치지 않고 계속 맞히면 콤보가 쌓여 공격력과 속도가 올라가요.", "Keep the ball in play to build a combo: every hit makes it stronger and faster."),
    3: ("펫을 성벽에 배치하면 스스로 싸우며 스킬을 써 줘요.", "Pets on the castle wall fight on their own and cast skills to help you."),
    4: ("시작", "Start"),
    5: ("상점에서 골드를 더 받을까요?", "Get more gold in the store?"),
    6: ("상점에서 보석을 더 받을까요?", "Get more gems in the store?"),
    7: ("해제", "Unequip"),
    8: ("강화", "Enhance"),
    9: ("강화석이 부족해요.", "Not enough enhancement stones."),
    10: ("골드가 부족해요.", "Not enough gold."),
    11: ("승리!", "Victory!"),
    12: ("패배", "Defeat"),
    13: ("다시 하기", "Retry"),
    14: ("홈", "Home"),
    15: ("레벨 업!", "Level Up!"),
    16: ("일시 정지", "Paused"),
    17: ("계속하기", "Resume"),
    18: ("도감", "Collection"),
    19: ("덱", "Deck"),
    20: ("성벽", "Castle Wall"),
    21: ("업그레이드", "Upgrade"),
    22: ("최대 레벨", "Max Level"),
    23: ("에너지", "Energy"),
    24: ("에너지가 부족해요.", "Not enough energy."),
    25: ("보스 등장!", "Boss incoming!"),
    26: ("부활", "Revive"),
    27: ("남은 포인트", "Free points"),
    28: ("사용한 포인트", "Points spent"),
    29: ("필요 포인트", "Points needed"),
    30: ("총#포인트를 사용하면 열려요.", "Opens after spending# points."),
    31: ("보석이 부족해요.", "Not enough gems."),
    32: ("성벽을 강화하면 이 자리가 열려요. 성벽 강화로 이동할까요?", "Upgrade the castle wall to open this slot. Go there now?"),
    33: ("장착", "Equip"),
    34: ("하나뿐인 장비는 해제할 수 없어요.", "You can't unequip your only item of this kind."),
    35: ("등급 업 비용", "Grade-up cost"),
    36: ("장비를 하나 장착한 뒤에 닫아 주세요.", "Please equip an item before closing."),
    37: ("보석 100개로 모든 재능을 초기화할까요?", "Reset all talents for 100 gems?"),
    38: ("설정", "Settings"),
    39: ("배경음악", "Music"),
    40: ("효과음", "Sound Effects"),
    41: ("언어", "Language"),
    42: ("개인정보 처리방침", "Privacy Policy"),
    43: ("새 언어는 다음에 게임을 시작할 때 적용돼요. 지금 다시 시작할까요?", "The new language applies the next time the game starts. Restart now?"),
    44: ("상점에서 무료 선물을 받아 가세요! 이동할까요?", "Free gifts are waiting in the store! Go there now?"),
    45: ("출석 보상", "Daily Attendance"),
    46: ("받기", "Claim"),
    47: ("영혼 상점", "Soul Shop"),
    48: ("광고 보기", "Watch a Video"),
    49: ("등급에 열려요", "grade to unlock"),
    50: ("무료", "Free"),
    51: ("자석", "Magnet"),
    52: ("슈퍼 파워 모드!", "Super Power Mode!"),
    53: ("골드 2배", "Gold x2"),
    54: ("스테이지 클리어", "Stage Clear"),
    55: ("펫 조각이 부족해요.", "Not enough pet pieces."),
    56: ("보관함", "Inventory"),
    57: ("상점", "Store"),
    58: ("재능", "Talents"),
    59: ("지금은 볼 수 있는 광고가 없어요. 잠시 후에 다시 시도해 주세요.", "No video is ready right now. Please try again in a moment."),
}

TUTORIAL = [
    ("1. 화면을 터치하면 공이 발사\n2. 좌우로 움직여 공 맞추기. 콤보 증가 시 공격력과 속도가 증가\n3. 콤보 Miss 시 공격력, 속도 초기화\n4. 스테이지의 진행상황을 나타냅니다",
     "1. Touch the screen to fire the ball.\n2. Move princess to hit the ball. Combo makes Attack & speed increase.\n3. When you MISS combo, Attack Power & Speed are reset.\n4. The top gauge indicates the progress of the stage"),
    ("1. 볼과 방망이를 업그레이드 하세요. 공주의 공격력이 강화 됩니다.\n2. 성벽을 강화하세요. 획득한 펫을 추가 배치할 수 있습니다.",
     "1. Upgrade your ball and bat. Princess attack power is getting stronger\n2. You can place more pets by upgrading the walls."),
    ("1. 자석으로 아이템과 동전 자동 획득. 자석은 최초 3회 무료 제공, 광고 시청 후 3회 추가 제공.\n2. 광고 시청 후 보상 획득. 일반 보물상자는 하루 10회, 황금 보물상자는 하루 1회 무상 제공.",
     "1. Magnets let you automatically acquire items and coins. Free for the first 3 times, additional 3 times after watching ADs\n2. Earn rewards after watching ADs. Normal chests are provided 10 times a day & golden chests are provided once a day for free."),
    ("1. 공주의 체력이 0이 되면 게임 패배.\n2. 광고 시청 후 수퍼 파워 모드로 게임 이어서 가능.\n3. 적의 공격으로 성벽의 체력이 0이 되면 게임에서 패배",
     "1. When HP reaches 0, the game is defeated.\n2. After watching the AD, you can continue playing the game in Super Power Mode.\n3. Enemy attacks reduce wall HP and lose game when wall HP reaches 0."),
    ("1. 광고 시청 후 특별한 능력의 공으로 적 공격 가능\n2. 관통, 헤비, 불꽃, 해피볼을 체험하세요.",
     "1. After watching the AD, you can attack the enemy with a ball of special ability.\n2. Experience Special Ball : Passing Through, Heavy, Fireworks and Happy balls"),
]
REVIEW = ("저희 게임을 이용해 주셔서 감사해요\n잠시 스토어 별점 리뷰를 남겨주시겠어요?\n여러분의 리뷰가 저희에게 큰 도움이 됩니다.",
          "Do you like this game?\nTake a moment to rate us\nIt can be Helpful to us. Please!!!")

# display names of the backend catalog items (the part before "/" of a display name)
CATALOG = {
    "Item_Gold": ("골드", "Gold"),
    "Item_Gem": ("보석", "Gems"),
    "Item_GoldPack1": ("골드 주머니", "Pouch of Gold"),
    "Item_GoldPack2": ("골드 상자", "Chest of Gold"),
    "Item_GoldPack3": ("골드 수레", "Cart of Gold"),
    "Item_GemPack1": ("보석 한 줌", "Handful of Gems"),
    "Item_GemPack2": ("보석 자루", "Sack of Gems"),
    "Item_NormalBox": ("보물상자", "Treasure Chest"),
    "Item_GoldBox": ("황금 보물상자", "Golden Chest"),
    "Item_StageReward": ("스테이지 보상", "Stage Reward"),
    "Item_StoneWeapon": ("무기 강화석", "Bat Enhancement Stone"),
    "Item_StoneBall": ("공 강화석", "Ball Enhancement Stone"),
    "Item_StoneDress": ("의상 강화석", "Dress Enhancement Stone"),
}

def ui_texts():
    for n in range(1, 60):
        if n in UI:
            text("UI_Name%d" % n, *UI[n])
    for i, (k, e) in enumerate(TUTORIAL, 1):
        text("Tuto_Page%d" % i, k, e)
    text("Review_Text", *REVIEW)
    for key, (k, e) in CATALOG.items():
        text(key, k, e)

# ============================================================================
# main
# ============================================================================
ui_texts()
write("EquipData", equip_rows())
write("EquipUpgradeData", upgrade_rows())
pet_rows, skill_rows = pet_tables()
write("PetData", pet_rows)
write("PetSkillData", skill_rows)
write("ProjectileData", projectile_rows() + PET_PROJECTILES)
write("MonsterData", monster_rows())
write("StageData", stage_rows())
write("PrincessData", princess_rows())
write("CastleData", castle_rows())
write("TalentData", talent_rows())
write("CardData", card_rows())
write("ItemData", item_rows())
write("RewardData", reward_rows())
seen = set()
for k, _, _ in TEXT:
    assert k not in seen, "duplicate text key " + k
    seen.add(k)
# Texts added to the table by hand (screen labels written with their screens) are kept after the generated ones.
texts = [{"TextCode": k, "Kor": ko, "Eng": en} for (k, ko, en) in TEXT]
lang_path = os.path.join(OUT, "LanguageData.json")
if os.path.exists(lang_path):
    with open(lang_path, encoding="utf-8") as f:
        for row in json.load(f)["Items"]:
            if row.get("TextCode") not in seen:
                texts.append(row)
                seen.add(row.get("TextCode"))
write("LanguageData", texts)
print("texts", len(TEXT))
