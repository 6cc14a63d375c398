namespace RampartRally;

/// <summary>What the world map and the stage it starts share through the game manager.</summary>
public partial class GameManager
{
    /// <summary>Set by the result screen the first time a chapter is completed; the world map scrolls to the new chapter and clears it.</summary>
    public bool newChapter;

    /// <summary>The reward item ids the server decided for the stage being entered ("id|id|…").</summary>
    public string stageRewardItemNames = "";
}
