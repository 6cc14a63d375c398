namespace RampartRally;

/// <summary>The princess's body trigger: bullets and pickups that touch her.</summary>
public sealed partial class Princess
{
    public BodyChecker? bodyChecker;

    private BodyChecker? Body => bodyChecker ??= GetComponentInChildren<BodyChecker>(true);

    partial void StartBodyShield(int amount) => Body?.StartShield(amount);

    partial void StopBodyShield()
    {
        var b = Body;
        if (b != null && b.isShield) b.StopShield();
    }
}
