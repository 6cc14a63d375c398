namespace RampartRally;

/// <summary>The pet collection's answers to the result screens and the castle upgrade.</summary>
public partial class GameUIManager
{
    partial void OnHasNewPets(ref bool any) => any = PetManager.InstanceOrNull is { newPetName.Count: > 0 };

    partial void OnClearNewPets()
    {
        if (PetManager.InstanceOrNull is not { } pm) return;
        pm.newPetName.Clear();
        pm.newPetResource.Clear();
    }

    partial void OnPetSlotsAdded() => PetManager.InstanceOrNull?.AddPetSlot();
}
