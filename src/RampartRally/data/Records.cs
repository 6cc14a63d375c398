namespace RampartRally;

// Design-table records. Every table ships as assets/data/<RecordName>.json in the wrapped form
// {"Items": [ {...}, ... ]}; member names in the assets are exactly the field names below.
// Lookups hand out the table's own record: callers read them and never change them, except where a
// copy is made on purpose (owned equipment, owned pets, the princess and castle stats with talents).

/// <summary>One stage of a chapter. The stage number is the row's 1-based position among its chapter's rows.</summary>
public class StageData
{
    public int Id;
    public string Name = "";
    public int Chapter;
    public int Energy;
    public long Exp;
    public string Reward = "";
    /// <summary>Wave script: waves split by ";", monsters by "|", each monster "id:level".</summary>
    public string Wave = "";
}

/// <summary>One princess level.</summary>
public class PrincessData
{
    public int Level;
    /// <summary>Experience needed to reach this level from the one below.</summary>
    public int Exp;
    public float Attack;
    public float Defense;
    public float HP;
    /// <summary>Critical chance in percent.</summary>
    public float CriRate;
    /// <summary>Critical damage in percent of normal damage (150 = x1.5).</summary>
    public float CritDamage;
    public int TalentPoint;
    public int Gem;
    public int Energy;
}

/// <summary>One castle-wall grade.</summary>
public class CastleData
{
    public int Grade;
    public int HP;
    public int Defense;
    /// <summary>Pet slots available at this grade.</summary>
    public int Slot;
    /// <summary>Gold to upgrade to this grade.</summary>
    public int RequiredGold;
}

/// <summary>One monster kind.</summary>
public class MonsterData
{
    public int ID;
    public string Name = "";
    /// <summary>The monster's template is "Mon" followed by this text.</summary>
    public string Resource = "";
    /// <summary>1 = boss, anything else = normal.</summary>
    public int Boss;
    /// <summary>Element: "Fire", "Water", "Nature", "Light" or "Dark".</summary>
    public string Attributes = "";
    public int Tier;
    public int AttackBase;
    public float AttackInc;
    public int DefenseBase;
    public float DefenseInc;
    public int HPBase;
    public float HPInc;
    public float CritRate;
    public float CritDamage;
    public float MoveSpeed;
    /// <summary>"0" for melee; otherwise "|"-separated projectile ids, one shot slot each.</summary>
    public string Projectile = "";
    /// <summary>"|"-separated; the first element is an integer percent applied to attack.</summary>
    public string DamageRate = "";
    public int DropGold;
    public int DropCount;
}

/// <summary>One projectile pattern (monster and pet shots).</summary>
public class ProjectileData
{
    public int ID;
    public string Name = "";
    /// <summary>Bullet template name under "Bullets/".</summary>
    public string Resource = "";
    public float Speed;
    /// <summary>Pause after each volley, also the wait before the first one.</summary>
    public float Cooltime;
    public float Accelate;
    /// <summary>0 = a fan spreading downward, other values = aimed shots.</summary>
    public int Target;
    public int Count;
    public float Angle;
    public float Rpm;
}

/// <summary>One weapon (bat) or ball kind; also the record of an owned item.</summary>
public class EquipData
{
    public int Id;
    public string Name = "";
    /// <summary>"Weapon" or "Ball".</summary>
    public string Type = "";
    public int Tier;
    public int Maxlevel;
    public string IconResource = "";
    public string Effect1 = "";
    public string Effect1ValueType = "";
    public float Effect1Value;
    public float Effect1UpValue;
    public string Effect2 = "";
    public string Effect2ValueType = "";
    public float Effect2Value;
    public float Effect2UpValue;
    public string Effect3 = "";
    public string Effect3ValueType = "";
    public float Effect3Value;
    public float Effect3UpValue;
    /// <summary>Owned item only: enhancement level.</summary>
    public int EnhanceLv;
    /// <summary>Owned item only: equipped.</summary>
    public bool IsEquip;

    /// <summary>A separate record with the same values (owned items are copies of their table row).</summary>
    public EquipData Clone() => (EquipData)MemberwiseClone();
}

/// <summary>Cost of one enhancement step.</summary>
public class EquipUpgradeData
{
    /// <summary>The enhancement level being reached.</summary>
    public int Level;
    public int RequiredGold;
    /// <summary>Enhancement stones.</summary>
    public int RequiredItem;
}

/// <summary>One pet at one grade (keyed by PetID and Grade); also an owned pet or a deck slot (PetID -1 = empty).</summary>
public class PetData
{
    public int ID;
    public int PetID;
    public string Name = "";
    public int Tier;
    public int Grade;
    public int RequiredPiece;
    public int RequiredGold;
    /// <summary>The pet's template path is "Pet/Pet" followed by this text.</summary>
    public string Resource = "";
    public string Attributes = "";
    public int MinRange;
    public int MaxRange;
    public float MoveSpeed;
    public float AttackSpeed;
    public int MPRegen;
    public float CritRate;
    public float CritDamage;
    public int Skill1;
    public int Skill2;
    public int Skill3;
    public int Skill4;
    /// <summary>Owned copy: pieces held.</summary>
    public int havePiece;
    /// <summary>Deck slot: locked.</summary>
    public int lockOn;

    /// <summary>A separate record with the same values (owned pets and deck slots are copies).</summary>
    public PetData Clone() => (PetData)MemberwiseClone();
}

/// <summary>One pet skill.</summary>
public class PetSkillData
{
    public int ID;
    public int Order;
    public string Name = "";
    public string Description = "";
    public string SkillType = "";
    public string SkillCondition = "";
    public float SkillConditionRate;
    public string Target = "";
    public string EffectType = "";
    public string TargetCondition = "";
    public float TargetConditionValue;
    public string EffectCondition = "";
    public float EffectConditionRate;
    public int ProjectileID;
    public string EffectResource = "";
    public float EffectDuration;
    /// <summary>"Time", "Count" or "Effect".</summary>
    public string EffectReiteration = "";
    public int MaxReiteration;
    /// <summary>Buff word.</summary>
    public string Effect = "";
    public string ValueType = "";
    public string TargetValue = "";
    public string OptionValue = "";
    public float Value;
}

/// <summary>One talent.</summary>
public class TalentData
{
    public int ID;
    public string Name = "";
    public string Description = "";
    public string Resource = "";
    public int OpenPoint;
    public int UsePoint;
    public int MaxPoint;
    /// <summary>Bonus word it feeds ("Attack", "CastleHP", "MaxCombo", ...).</summary>
    public string BuffType = "";
    public string ValueType = "";
    public float InitValue;
    public float IncValue;
    /// <summary>Points the player has put in (from the player record).</summary>
    public int CurrPoint;
}

/// <summary>One localized text.</summary>
public class LanguageData
{
    public string TextCode = "";
    public string Kor = "";
    public string Eng = "";
}

/// <summary>Loaded and kept; no game rule reads it yet.</summary>
public class CardData
{
    public int ID;
    public string Name = "";
    public int Chapter;
    public int PreviousID;
    public int Ratio;
    public string BuffType = "";
    public string ValueType = "";
    public float BuffValue;
    public string DurationType = "";
    public int DurationValue;
    public string Description = "";
}

/// <summary>Loaded and kept; no game rule reads it yet.</summary>
public class RewardData
{
    public int Id;
    public int RewardID;
    public string Type = "";
    public int ItemID;
    public int Count;
    public int Tier;
    public int Rate;
}

/// <summary>Loaded and kept; no game rule reads it yet.</summary>
public class ItemData
{
    public int ID;
    public string Name = "";
    public string IconResource = "";
    public string Type = "";
    public int TypeValue;
    public int Amount;
    public int Tier;
}

/// <summary>
/// The custom-data text of a store catalog item: one JSON object (no Items wrapper), every member text.
/// </summary>
public class ItemCustomData
{
    /// <summary>Free uses per period, an integer written as text.</summary>
    public string FreeCount = "";
    public string FreeReset = "";
    /// <summary>Background frame sprite name.</summary>
    public string BGFrame = "";
    /// <summary>Icon sprite name.</summary>
    public string Resource = "";
    /// <summary>List position, an integer written as text.</summary>
    public string Order = "";
}
