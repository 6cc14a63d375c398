using System.Collections;
using System.Globalization;
using System.Numerics;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The victory screen: the rewards appear one by one, the experience bar fills (through a level-up when there
/// was one), then the level-up or new-pet popup follows. Home leads back to the world map; the video button
/// pays the gold of the reward items once more.
/// </summary>
public sealed partial class StageCompletePanel : GameShow
{
    public const float ENTRY_INTERVAL = 0.3f;
    public const float ENTRY_START_SCALE = 2.5f;
    public const float EXP_STEP = 0.1f;
    public const float EXP_STEP_TIME = 0.06f;
    public const float POPUP_DELAY = 0.15f;

    /// <summary>The result sequence is running; both buttons are ignored meanwhile.</summary>
    public bool updatingResult;
    public Text? myLevel;
    public Image? expGauge;
    public Text? getGold;
    public Text? getExp;
    /// <summary>Builds one reward entry under the list.</summary>
    public Func<Transform, StageRewardEntry>? itemTemplate;
    public Transform? itemListTrans;
    /// <summary>The window, sized to the rewards it shows.</summary>
    public RectTransform? windowRect;
    public GameObject? firstReward;
    public Button? videoButton;
    public Button? homeButton;
    public bool isLevelUp;
    public List<GrantedItem> items = new();
    /// <summary>The gold contained in the reward items (what the video pays again).</summary>
    public int completeGold;

    /// <summary>The reward entries on screen, in order.</summary>
    public readonly List<StageRewardEntry> entries = new();

    private Sequence? _result;
    private Sequence? _expAnim;
    private bool _bonusPending;
    private bool _bonusPaid;
    private BackendFailureWatch? _bonusWatch;

    public override void Open(Action? callBack, float dealy = 0f)
    {
        base.Open(callBack, dealy);
        updatingResult = true;
        _bonusPending = false;
        _bonusPaid = false;
        GameUIManager.InstanceOrNull?.PlaySound_Victory();
    }

    /// <summary>Keeps the stage's rewards and starts the result sequence and the experience bar.</summary>
    public void SetData(List<GrantedItem> rewardItems, bool levelUp, int prevLv, long prevExp, long nextExp)
    {
        items = rewardItems;
        FitToRewards(rewardItems.Count);
        isLevelUp = levelUp;
        var pdm = PlayerDataManager.Instance;
        var gm = GameManager.Instance;
        firstReward?.SetActive(pdm.firstClear);
        // the level before the stage first (the same as now without a level-up)
        if (myLevel != null) myLevel.text = Num(prevLv);
        StopSequence(_expAnim);
        _expAnim = StartSequence(LevelUpAnim(prevLv, prevExp, nextExp));
        if (getExp != null) getExp.text = "+" + Num(gm.currStageData?.Exp ?? 0);
        if (getGold != null) getGold.text = "+" + GameUIManager.Instance.GetSuffix(gm.stageGetGold);
        completeGold = 0;
        // the lists of new pets were emptied before this stage's rewards were applied, so they hold exactly the
        // pets these rewards completed
        ClearEntries();
        RefreshVideoButton();
        StopSequence(_result);
        _result = StartSequence(UpdateResult());
    }

    /// <summary>The reward entries, one every 0.3 s, each shrinking from 2.5 times its size.</summary>
    public IEnumerator UpdateResult()
    {
        var store = StoreManager.InstanceOrNull;
        for (var i = 0; i < items.Count; i++)
        {
            var item = store?.GetItemFromCatalog(items[i].ItemId);
            var gold = 0;
            var gem = 0;
            if (item?.ItemClass == "Gold")
            {
                gold = (int)item.Bundle.BundledVirtualCurrencies.GetValueOrDefault(BackendService.Gold);
                completeGold += gold;
            }
            else if (item?.ItemClass == "Gem")
            {
                gem = (int)item.Bundle.BundledVirtualCurrencies.GetValueOrDefault(BackendService.Gems);
            }
            if (itemTemplate != null && itemListTrans != null)
            {
                var entry = itemTemplate(itemListTrans);
                PlaceEntry(entry, i, items.Count);
                entry.SetData(items[i].ItemId, item, gold, gem);
                entry.transform.localScale = new Vector2(ENTRY_START_SCALE, ENTRY_START_SCALE);
                entry.transform.TweenScale(Vector2.One, ENTRY_INTERVAL).SetEase(Ease.InOutBack);
                entries.Add(entry);
            }
            RefreshVideoButton();
            yield return Wait.Seconds(ENTRY_INTERVAL);
        }
        _result = null;
        SuccessUpdatePlayer();
    }

    /// <summary>After the last entry: the menus show the new values, then the follow-up popup.</summary>
    public void SuccessUpdatePlayer()
    {
        GameUIManager.Instance.RefreshPlayerMenus();
        OpenNewPopup();
        updatingResult = false;
    }

    public void FailUpdateLevel(string msg)
    {
        updatingResult = false;
        GameUIManager.Instance.OpenNoticeAlarm(msg);
    }

    private void OpenNewPopup()
    {
        if (isLevelUp)
        {
            Invoke(() => GameUIManager.Instance.OpenLevelUpPopup(), POPUP_DELAY);
            return;
        }
        if (GameUIManager.Instance.HasNewPets())
            Invoke(() => GameUIManager.Instance.OpenNewPetScreen(), POPUP_DELAY);
    }

    /// <summary>
    /// The experience bar: from the fraction before the stage, through a full bar when a level was gained, up to
    /// the fraction after it in steps of 0.1 every 0.06 s (the last step may pass the target).
    /// </summary>
    public IEnumerator LevelUpAnim(int prevLv, long prevExp, long nextExp)
    {
        var pdm = PlayerDataManager.Instance;
        var fill = Fraction(prevExp, nextExp);
        if (prevLv < pdm.Level)
        {
            ShowFill(fill);
            while (fill < 1f)
            {
                yield return Wait.Seconds(EXP_STEP_TIME);
                fill += EXP_STEP;
                ShowFill(fill);
            }
            fill = 1f;
            ShowFill(fill);
            // the full bar stays for one step before the new level's bar starts
            yield return Wait.Seconds(EXP_STEP_TIME);
            fill = 0f;
        }
        var target = Fraction(pdm.currExp, pdm.nextExp);
        ShowFill(fill);
        while (fill < target)
        {
            yield return Wait.Seconds(EXP_STEP_TIME);
            fill += EXP_STEP;
            ShowFill(fill);
        }
        if (myLevel != null) myLevel.text = Num(pdm.Level);
        _expAnim = null;
    }

    private static float Fraction(long exp, long need) => need <= 0 ? 1f : (float)exp / need;

    private void ShowFill(float fill)
    {
        if (expGauge != null) expGauge.fillAmount = fill;
    }

    // ---------------- controls ----------------

    /// <summary>Back to the world map (ignored while the rewards are still appearing).</summary>
    public void GoHomeMenu()
    {
        if (!UIState || updatingResult) return;
        ClearEntries();
        var pdm = PlayerDataManager.Instance;
        var viewKey = "View" + Num(pdm.pointChapter);
        if (!Prefs.HasKey(scene, viewKey) && pdm.pointChapter < GameUIManager.ReachedChapter(pdm))
        {
            Prefs.SetInt(scene, viewKey, 1);
            GameManager.Instance.newChapter = true;
        }
        GameManager.Instance.EndGame();
        var ui = GameUIManager.Instance;
        ui.LeaveStage();
        ui.RefreshTalentPointAfterStage();
        Close(null);
    }

    /// <summary>The video offer: the gold of the reward items once more for a rewarded video watched to its end.</summary>
    public void RestartGame()
    {
        if (!UIState || updatingResult || _bonusPending || _bonusPaid || completeGold <= 0) return;
        AdsManager.PlayRewardedVideo(FinishedRewardVideo);
    }

    public void FinishedRewardVideo(string result)
    {
        GameUIManager.Instance.ResumeMusic();
        if (result != AdsManager.FINISHED || _bonusPending || _bonusPaid || !UIState) return;
        _bonusPending = true;
        var bc = BackendController.Instance;
        // a failed bonus is shown by the error sink; the screen stays and the offer can be taken again
        _bonusWatch = BackendFailureWatch.Start(bc, _ => EndBonusWatch());
        bc.AddUserVirtualCurrency(completeGold, BackendService.Gold, SuccessUpdateCurrency);
    }

    private void EndBonusWatch()
    {
        _bonusPending = false;
        _bonusWatch?.Dispose();
        _bonusWatch = null;
    }

    public void SuccessUpdateCurrency(int balance)
    {
        EndBonusWatch();
        _bonusPaid = true;
        PlayerDataManager.Instance.gold = balance;
        GoHomeMenu();
    }

    // ---------------- helpers ----------------

    private void RefreshVideoButton()
    {
        if (videoButton != null) videoButton.interactable = completeGold > 0;
    }

    private void ClearEntries()
    {
        foreach (var e in entries)
            if (!e.isDestroyed) scene.DestroyImmediate(e.gameObject);
        entries.Clear();
    }

    /// <summary>The window's height for a number of rewards: room for their rows and no more (at least one row).</summary>
    public static float WindowHeight(int rewards) => WINDOW_HEIGHT - (2 - Math.Clamp((rewards + 3) / 4, 1, 2)) * ROW_HEIGHT;

    public const float WINDOW_HEIGHT = 1320f;
    public const float ROW_HEIGHT = 236f;

    /// <summary>Shrinks the window to the rows of rewards it shows, so no empty band sits over the buttons.</summary>
    public void FitToRewards(int rewards)
    {
        if (windowRect != null) windowRect.sizeDelta = new Vector2(windowRect.sizeDelta.X, WindowHeight(rewards));
    }

    /// <summary>Up to four entries a row, each row centred.</summary>
    private static void PlaceEntry(StageRewardEntry entry, int index, int count)
    {
        const int perRow = 4;
        const float w = 200f, h = ROW_HEIGHT;
        var row = index / perRow;
        var inRow = Math.Min(perRow, count - row * perRow);
        var col = index % perRow;
        var x = (col - (inRow - 1) / 2f) * w;
        var y = -row * h;
        if (entry.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(x, y - h / 2f);
    }

    private static string Num(long v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>One reward of the victory screen: a card in the grade's colour with the item's icon, amount and name.</summary>
public sealed class StageRewardEntry : Component
{
    public Image? frame;
    public Image? icon;
    public Text? amount;
    public Text? itemName;
    public string itemId = "";

    public void SetData(string id, CatalogItem? item, int gold, int gem)
    {
        itemId = id;
        var store = StoreManager.InstanceOrNull;
        var grade = item == null ? 1 : ResultArt.Grade(item.ItemImageUrl);
        if (frame != null) DisplayFormat.TierLook(frame, grade, tile: true);
        if (icon != null)
            icon.sprite = item == null ? null
                : GameUIManager.InstanceOrNull?.ItemIcon(item) ?? ResultArt.ItemIcon(scene, item.ItemClass, item.ItemImageUrl);
        string count;
        if (gold > 0) count = "+" + DisplayFormat.GetSuffix(gold);
        else if (gem > 0) count = "+" + gem.ToString(CultureInfo.InvariantCulture);
        else
        {
            var n = item == null || store == null ? 0 : store.GetStoreItemCount(item.CustomData);
            count = n > 0 ? "x" + n.ToString(CultureInfo.InvariantCulture) : "";
        }
        if (amount != null) amount.text = count;
        if (itemName != null)
        {
            var key = store?.GetItemName(id) ?? "";
            itemName.text = key.Length == 0 ? id : ResultArt.Text(key);
        }
    }
}
