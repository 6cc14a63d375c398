using RampartRally.Engine;

namespace RampartRally;

/// <summary>The HUD's pet gauges show each pet's own picture.</summary>
public sealed partial class InGamePanel
{
    partial void FindPetIcon(PetController pet, ref Sprite? sprite)
    {
        var element = pet.petAttri.EndsWith("Pet", StringComparison.Ordinal) ? pet.petAttri[..^3] : pet.petAttri;
        sprite = PetArt.IconSprite(pet.ID, element);
    }
}
