namespace RampartRally;

public partial class PlayerDataManager
{
    /// <summary>The weapon and ball inventories are built from the lists just read.</summary>
    partial void OnSetMyInventories()
    {
        var im = ItemManager.InstanceOrNull ?? gameObject.AddComponent<ItemManager>();
        im.SetMyWeaponInven();
        im.SetMyBallInven();
    }
}
