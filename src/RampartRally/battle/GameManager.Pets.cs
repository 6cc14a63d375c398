using System.Globalization;
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>The stage's share of the pets: the damage zones their skills place and the mana they give each other.</summary>
public partial class GameManager
{
    public const string POISON_CLOUD_TEMPLATE = "Field/PoisonCloud";
    public const string FIRE_WALL_TEMPLATE = "Field/FireWall";

    /// <summary>A poison cloud over the middle of the field (scaled to 3).</summary>
    public GameObject? SetPoisonCloudEff(PetSkillData skill) => SpawnZone(POISON_CLOUD_TEMPLATE, 3f, skill);

    /// <summary>A wall of fire across the middle of the field.</summary>
    public GameObject? SetLavaEff(PetSkillData skill) => SpawnZone(FIRE_WALL_TEMPLATE, 1f, skill);

    private GameObject? SpawnZone(string template, float scale, PetSkillData skill)
    {
        PetArt.Register(scene.Resources);
        if (!scene.Resources.HasTemplate(template))
        {
            Log.Warn("no template for the zone " + template);
            return null;
        }
        var zone = scene.Instantiate(template, battleFieldRoot?.transform);
        zone.transform.position = Vector2.Zero;
        zone.transform.localScale = new Vector2(scale, scale);
        var dot = zone.GetComponent<DotDebuff>() ?? zone.AddComponent<DotDebuff>();
        dot.SetData(skill);
        return zone;
    }

    /// <summary>The pets' field pieces: their templates and the two ends of the wall they turn back at.</summary>
    public void EnsurePetField()
    {
        PetArt.Register(scene.Resources);
        // a pet only cares about the wall's ends: no contacts with monsters, bullets, pickups or other pets
        for (var layer = 0; layer < 32; layer++)
            if (layer != PetArt.WALL_END_LAYER) scene.Physics.IgnoreLayerCollision(PetArt.PET_LAYER, layer);
        if (castleWallObj == null || castleWallObj.isDestroyed) return;
        if (_wallEnds[0] != null && !_wallEnds[0]!.isDestroyed) return;
        for (var i = 0; i < 2; i++)
        {
            var end = scene.Instantiate(PetArt.WALL_END_TEMPLATE, battleFieldRoot?.transform);
            end.transform.position = new Vector2(i == 0 ? -WALL_END_X : WALL_END_X, petArrangeSlotTrans != null ? petArrangeSlotTrans.position.Y : -3.78f);
            _wallEnds[i] = end;
        }
    }

    /// <summary>Where the pets turn back, left and right of the middle.</summary>
    public const float WALL_END_X = 2.55f;
    private readonly GameObject?[] _wallEnds = new GameObject?[2];

    /// <summary>Mana for every pet of the stage, the caster included.</summary>
    public void UpdateMpToAllPet(int value)
    {
        Log.Info("==================================================");
        Log.Info(value.ToString(CultureInfo.InvariantCulture));
        Log.Info("==================================================");
        for (var i = 0; i < petControllers.Count; i++) petControllers[i].UpdateMP(value);
        GameUIManager.InstanceOrNull?.AllPetGetMana();
    }
}
