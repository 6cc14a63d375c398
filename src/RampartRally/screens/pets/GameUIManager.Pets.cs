namespace RampartRally;

/// <summary>The pet collection's answer to the castle upgrade.</summary>
public partial class GameUIManager
{
    partial void OnPetSlotsAdded() => PetManager.InstanceOrNull?.AddPetSlot();
}
