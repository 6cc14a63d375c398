using System.Collections;
using System.Globalization;
using System.Numerics;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The rewards of a won stage: the progress marker, the experience, the reward items applied to the record by
/// their item class, then the stage result with every reward, its gold and gems handed to the backend as one action
/// through the re-send queue (stored whatever the connection does), then the result screen.
/// Also the coin fountain of a killed boss.
/// </summary>
public partial class GameManager
{
    /// <summary>The reward item ids of the stage entered, joined by "|" (set before the stage; kept across restarts).</summary>
    public string stageRewardItemNames = "";
    /// <summary>The reward items of the last win, one per id, in the order of the answer (what the result screen lists).</summary>
    public List<GrantedItem> items = new();
    /// <summary>Gold of the "Gold" reward items.</summary>
    public int getCurrency;
    public bool isGemGet;
    /// <summary>Gems of the "Gem" reward items.</summary>
    public int getGem;
    public bool isLevelUp;
    /// <summary>Level and experience before the win (for the result screen's experience bar).</summary>
    public int prevLv;
    public long prevExp;
    public long nextExp;
    /// <summary>Set the first time a chapter is completed; the world map scrolls to the new chapter and clears it.</summary>
    public bool newChapter;

    /// <summary>The reward chain is running (from the stage write to the result screen).</summary>
    public bool rewardChainRunning { get; private set; }
    /// <summary>A step of the reward chain failed and waits for the player to try again.</summary>
    public bool rewardChainFailed { get; private set; }

    private Action? _rewardStep;
    private BackendFailureWatch? _rewardWatch;

    public const float MONEY_FOUNTAIN_DELAY = 0.1f;
    public const float MONEY_FOUNTAIN_LIFE = 3f;

    // ---------------- entry ----------------

    /// <summary>
    /// Asks the backend for the reward list of a stage being entered ("StageComplete") and keeps it for the win;
    /// then <paramref name="done"/>. Should the request fail, the stage is played without rewards.
    /// </summary>
    public void RequestStageRewards(int chapter, int stage, Action done)
    {
        var bc = BackendController.InstanceOrNull;
        stageRewardItemNames = "";
        if (bc == null)
        {
            done();
            return;
        }
        BackendFailureWatch? watch = null;
        var finished = false;
        void Finish()
        {
            if (finished) return;
            finished = true;
            watch?.Dispose();
            done();
        }
        watch = BackendFailureWatch.Start(bc, _ => Finish());
        bc.CheckStageComplete(result =>
        {
            stageRewardItemNames = result;
            Finish();
        }, chapter, stage);
    }

    // ---------------- victory ----------------

    partial void CheckStageCompleteRewards(ref bool handled)
    {
        // a scene without a backend (the bare stage scene) keeps the HUD's own result overlay
        if (BackendController.InstanceOrNull == null || PlayerDataManager.InstanceOrNull == null) return;
        handled = true;
        var pdm = PlayerDataManager.Instance;
        isLevelUp = false;

        // the progress marker: only a stage further than the marker moves it
        if (pdm.pointChapter < pdm.currChapter)
        {
            pdm.pointChapter = pdm.currChapter;
            pdm.pointStage = pdm.currStage;
        }
        else if (pdm.currChapter == pdm.pointChapter && pdm.pointStage < pdm.currStage)
        {
            pdm.pointStage = pdm.currStage;
        }

        prevLv = pdm.Level;
        prevExp = pdm.currExp;
        nextExp = pdm.nextExp;
        UpdatePlayerStageExp();
        isLevelUp = pdm.Level != prevLv;
        SuccessCheckStage(stageRewardItemNames);
    }

    /// <summary>Applies a reward answer to the record in memory, then writes the stage result.</summary>
    public void SuccessCheckStage(string result)
    {
        isGemGet = false;
        getGem = 0;
        getCurrency = 0;
        items = new List<GrantedItem>();
        GameUIManager.InstanceOrNull?.ClearNewPets();
        var store = StoreManager.InstanceOrNull;
        var pdm = PlayerDataManager.Instance;

        foreach (var raw in (result ?? "").Split('|'))
        {
            var id = raw.Trim();
            if (id.Length == 0) continue;
            var item = store?.GetItemFromCatalog(id);
            if (item == null)
            {
                // nothing is granted for an id the catalog does not know, and nothing is shown for it
                Log.Warn($"stage reward: \"{id}\" of \"{result}\" is not in the catalog; it is left out");
                continue;
            }
            items.Add(new GrantedItem { ItemId = id });
            ApplyRewardItem(item, pdm);
        }
        if (items.Count == 0 && !string.IsNullOrEmpty(stageRewardItemNames))
            Log.Warn($"stage reward: no item of \"{result}\" could be granted");

        // the level's gifts travel with the stage result, so a level reached always has its gifts in the save
        var levelGems = 0;
        if (isLevelUp && GetPrincessData(pdm.Level) is { } row)
        {
            pdm.energy += row.Energy;
            pdm.talentPoint += row.TalentPoint;
            levelGems = row.Gem;
            pdm.levelGiftLevel = pdm.Level;
        }
        rewardGold = stageGetGold + getCurrency;
        rewardGems = (isGemGet ? getGem : 0) + levelGems;
        pdm.StageComplete(SuccessUpdateStageComplete, null, rewardGold, rewardGems, isLevelUp);
    }

    /// <summary>Gold and gems of the last win: what the stage write credits.</summary>
    public int rewardGold, rewardGems;

    private void ApplyRewardItem(CatalogItem item, PlayerDataManager pdm)
    {
        switch (item.ItemClass)
        {
            case "Gold":
                getCurrency += ShopGoods.CurrencyAmount(item);
                break;
            case "Gem":
                isGemGet = true;
                getGem += ShopGoods.CurrencyAmount(item);
                break;
            case "Weapon" or "Ball" when ItemManager.InstanceOrNull == null:
                AddRewardEquipToRecord(item.ItemId, item.ItemClass == "Ball" ? ItemManager.BALL : ItemManager.WEAPON, pdm);
                break;
            default:
                // stones, pet pieces and equipment go to the record exactly as a bought item does
                ShopGoods.Apply(scene, item);
                break;
        }
    }

    /// <summary>
    /// A new weapon or ball in a scene without the equipment inventory (a bare stage scene): the equipment id is
    /// the number after the first "_" of the catalog id; enhancement 0, not equipped, appended to the record's
    /// lists and marked new.
    /// </summary>
    private void AddRewardEquipToRecord(string itemId, int type, PlayerDataManager pdm)
    {
        var parts = itemId.Split('_');
        if (parts.Length < 2 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var equipId))
        {
            Log.Warn($"stage reward: \"{itemId}\" holds no equipment id after its first \"_\"");
            return;
        }
        var newData = new EquipData();
        if (!FillFromTable(newData, equipId, type))
        {
            Log.Warn($"stage reward: {(type == ItemManager.BALL ? "ball" : "weapon")} {equipId} of \"{itemId}\" is not in the equipment table");
            return;
        }
        newData.EnhanceLv = 0;
        newData.IsEquip = false;
        AppendOwnedEquip(pdm, newData, type);
        Prefs.SetInt(scene, "EItem" + equipId.ToString(CultureInfo.InvariantCulture), ItemManager.NEW_ITEM_UNSEEN);
    }

    /// <summary>The table row's values for a scene without the equipment inventory.</summary>
    private bool FillFromTable(EquipData newData, int id, int type)
    {
        var row = type == 1 ? GetBallData(id) : GetWeaponData(id);
        if (row == null) return false;
        var copy = row;
        newData.Id = copy.Id;
        newData.Name = copy.Name;
        newData.Type = copy.Type;
        newData.Tier = copy.Tier;
        newData.Maxlevel = copy.Maxlevel;
        newData.IconResource = copy.IconResource;
        newData.Effect1 = copy.Effect1;
        newData.Effect1ValueType = copy.Effect1ValueType;
        newData.Effect1Value = copy.Effect1Value;
        newData.Effect1UpValue = copy.Effect1UpValue;
        newData.Effect2 = copy.Effect2;
        newData.Effect2ValueType = copy.Effect2ValueType;
        newData.Effect2Value = copy.Effect2Value;
        newData.Effect2UpValue = copy.Effect2UpValue;
        newData.Effect3 = copy.Effect3;
        newData.Effect3ValueType = copy.Effect3ValueType;
        newData.Effect3Value = copy.Effect3Value;
        newData.Effect3UpValue = copy.Effect3UpValue;
        return true;
    }

    /// <summary>Without an equipment inventory in the scene the item is appended to the stored lists directly.</summary>
    private static void AppendOwnedEquip(PlayerDataManager pdm, EquipData e, int type)
    {
        var id = e.Id.ToString(CultureInfo.InvariantCulture) + "|";
        var lv = e.EnhanceLv.ToString(CultureInfo.InvariantCulture) + "|";
        var eq = (e.IsEquip ? "1" : "0") + "|";
        if (type == 1)
        {
            pdm.ownBallId = (pdm.ownBallId ?? "") + id;
            pdm.ownBallLv = (pdm.ownBallLv ?? "") + lv;
            pdm.ownBallEquip = (pdm.ownBallEquip ?? "") + eq;
        }
        else
        {
            pdm.ownWeaponId = (pdm.ownWeaponId ?? "") + id;
            pdm.ownWeaponLv = (pdm.ownWeaponLv ?? "") + lv;
            pdm.ownWeaponEquip = (pdm.ownWeaponEquip ?? "") + eq;
        }
    }

    // ---------------- the crediting chain ----------------

    /// <summary>
    /// The stage result, the rewards and their gold and gems are handed to the re-send queue as one action: the
    /// record in memory and on screen is what the save will hold, whatever the connection does from now on.
    /// </summary>
    public void SuccessUpdateStageComplete()
    {
        CompleteGetGold(PlayerDataManager.Instance.gold + rewardGold);
    }

    public void CompleteGetGold(int balance)
    {
        PlayerDataManager.Instance.gold = balance;
        if (rewardGems > 0)
        {
            CompleteGetGem(PlayerDataManager.Instance.diamond + rewardGems);
            return;
        }
        GameUIManager.Instance.OpenStageCompletePanel(items, isLevelUp, prevLv, prevExp, nextExp);
    }

    public void CompleteGetGem(int balance)
    {
        PlayerDataManager.Instance.diamond = balance;
        GameUIManager.Instance.OpenStageCompletePanel(items, isLevelUp, prevLv, prevExp, nextExp);
    }

    /// <summary>
    /// While a lost stage's report runs, a failed request (shown by the error sink as usual) is followed by a
    /// question to try the failed step again, so the gold is neither lost nor the player left on a frozen field.
    /// A failed request never reached the backend, so sending it again credits nothing twice.
    /// </summary>
    private void RunRewardStep(Action step)
    {
        _rewardStep = step;
        step();
    }

    private void OnRewardChainError()
    {
        if (!rewardChainRunning || rewardChainFailed) return;
        rewardChainFailed = true;
        GameUIManager.Instance.OpenPopupYesOrNo(ResultArt.Text("UI_ResultSaveRetry"), RetryRewardStep, GiveUpRewardChain);
    }

    /// <summary>Sends the failed step of the reward chain again.</summary>
    public void RetryRewardStep()
    {
        if (!rewardChainFailed || _rewardStep == null) return;
        rewardChainFailed = false;
        _rewardStep();
    }

    /// <summary>Leaves the stage without the result screen (what was not saved is not credited).</summary>
    private void GiveUpRewardChain()
    {
        EndRewardChain();
        EndGame();
        GameUIManager.Instance.LeaveStage();
    }

    private void EndRewardChain()
    {
        _rewardWatch?.Dispose();
        _rewardWatch = null;
        rewardChainRunning = false;
        rewardChainFailed = false;
        _rewardStep = null;
    }

    // ---------------- defeat ----------------

    /// <summary>
    /// The report of a lost stage (the magnet count, then the picked-up gold). A failed request is shown as
    /// usual and then offered again, so the defeat screen still comes and the gold is not lost; the failed
    /// request never reached the backend, so sending it again credits nothing twice.
    /// </summary>
    private void ReportStageDefeat(BackendController backend, int gold, string magnetView)
    {
        _rewardWatch?.Dispose();
        rewardChainRunning = true;
        rewardChainFailed = false;
        _rewardWatch = BackendFailureWatch.Start(backend, _ => OnRewardChainError());
        RunRewardStep(() => backend.UpdateStageDefeat(gold, magnetView, balance =>
        {
            EndRewardChain();
            UpdateStageDefeat(balance);
        }));
    }

    // ---------------- the coin fountain ----------------

    /// <summary>The coin fountain of a killed boss (the same effect as <see cref="MoneyBlastEff"/>); it credits nothing.</summary>
    public void BossDeadEff(string gold, int count) => MoneyBlastEff(gold, count);

    partial void MoneyBlastEffHook(string gold, int count) => StartSequence(MoneyBlast(gold, count));

    private IEnumerator MoneyBlast(string gold, int count)
    {
        yield return Wait.Seconds(MONEY_FOUNTAIN_DELAY);
        GameUIManager.InstanceOrNull?.EnsureHudTextRoot();
        if (!scene.Resources.HasTemplate(MoneyFountain.RESOURCE)) MoneyFountain.Register(scene.Resources);
        var fountain = scene.Instantiate(MoneyFountain.RESOURCE);
        fountain.transform.position = transform.position;
        fountain.transform.localScale = new Vector2(2f, 2f);
        var eff = fountain.GetComponent<GetMoneyTextEff>() ?? fountain.AddComponent<GetMoneyTextEff>();
        eff.StartEff(gold, count);
        scene.Destroy(fountain, MONEY_FOUNTAIN_LIFE);
    }
}
