using System.Text.Json;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>The server-function calls: stage rewards, the soul-shop list and the soul-stone income.</summary>
public partial class BackendController
{
    /// <summary>The answer of "StageComplete".</summary>
    public sealed class StageRewardId
    {
        public string rewardTable { get; set; } = "";
        public string isNew { get; set; } = "";
    }

    /// <summary>The answer of "GetSoulShopList": one item drawn from a drop table.</summary>
    public sealed class DropItem
    {
        public string ResultItemId { get; set; } = "";
    }

    /// <summary>The answer of "SoulStonePerHourAmount": "perHour|max|stored".</summary>
    public sealed class SoulStoneInf
    {
        public string perHourAmount { get; set; } = "";
    }

    public Action<string>? checkStageCallback;
    public List<string> stageRewardBundles = new();
    public int stageRewardCnt;
    public int stageReqCount;
    public string stageRewardItemNames = "";

    public Action<int>? checkSoulShopCallback;
    public string soulShopTableId = "";
    public string soulShopItemNames = "";
    public int soulShopRequestCnt;

    /// <summary>Runs a server function, asking the backend to log the call as an event.</summary>
    private void RunFunction<T>(string function, object args, bool connect, Action<T, string> onAnswer, string? failLine) where T : class, new()
    {
        var json = JsonSerializer.Serialize(args);
        Request(function, connect, (s, t) => s.ExecuteFunction(t, function, json, logEvent: true), result =>
        {
            T? parsed;
            try { parsed = JsonSerializer.Deserialize<T>(result); }
            catch (JsonException) { parsed = null; }
            if (parsed is null)
            {
                Fail(failLine, $"{function}: the answer could not be read.", null);
                return;
            }
            onAnswer(parsed, result);
        }, failLine);
    }

    /// <summary>Asks the backend for the reward of the stage being entered; <paramref name="callback"/> gets the reward ids joined by "|".</summary>
    public void CheckStageComplete(Action<string> callback, int chapter, int stage)
    {
        checkStageCallback = callback;
        // a stage is entered once the results before it are stored: the backend measures a win's gold against the
        // stage entered last, so an earlier win still in the re-send queue must reach it first
        netState = State.Connect;
        AfterPendingWrites(() => SendCheckStageComplete(chapter, stage), report => Fail(null, report, null));
    }

    private void SendCheckStageComplete(int chapter, int stage)
    {
        RunFunction<StageRewardId>("StageComplete", new { ch = chapter.ToString(), stg = stage.ToString() }, true, (answer, json) =>
        {
            EndConnect();
            Log.Info("SuccessCheckStage :::::: " + json);
            var pdm = PlayerDataManager.Instance;
            var store = StoreManager.InstanceOrNull;
            var item = store?.GetItemFromCatalog(answer.rewardTable);
            if (item is null)
            {
                Fail(null, $"The reward \"{answer.rewardTable}\" of stage {chapter}-{stage} is not in the catalog.", null);
                return;
            }
            if (answer.isNew == "New")
            {
                pdm.firstClear = true;
                if (item.Bundle.BundledItems.Count == 0)
                {
                    Fail(null, $"The first-clear reward \"{answer.rewardTable}\" holds no item.", null);
                    return;
                }
                checkStageCallback?.Invoke(string.Join("|", item.Bundle.BundledItems));
                return;
            }
            pdm.firstClear = false;
            stageRewardBundles = new List<string>(store!.GetCatalogBundles(answer.rewardTable) ?? (IReadOnlyList<string>)Array.Empty<string>());
            stageRewardCnt = stageRewardBundles.Count;
            stageReqCount = 0;
            stageRewardItemNames = "";
            if (stageRewardCnt == 0)
            {
                Fail(null, $"The repeat-clear reward \"{answer.rewardTable}\" names no drop table.", null);
                return;
            }
            GetStageReward(stageRewardBundles[0]);
        }, null);
    }

    /// <summary>Draws from one repeat-clear drop table and goes on to the next; after the last the reward text is handed on.</summary>
    public void GetStageReward(string tableId)
    {
        RunFunction<DropItem>("GetSoulShopList", new { tableName = tableId }, true, (answer, _) =>
        {
            EndConnect();
            stageRewardItemNames += answer.ResultItemId + "|";
            stageReqCount++;
            if (stageReqCount < stageRewardCnt)
            {
                GetStageReward(stageRewardBundles[stageReqCount]);
                return;
            }
            stageRewardItemNames = stageRewardItemNames.TrimEnd('|');
            checkStageCallback?.Invoke(stageRewardItemNames);
        }, FAIL_UPDATE);
    }

    /// <summary>Starts the six draws of the soul-shop list from the chapter's table.</summary>
    public void CheckSetSoulShopList(int chapter, Action<int> callback)
    {
        soulShopItemNames = "";
        soulShopRequestCnt = 0;
        checkSoulShopCallback = callback;
        soulShopTableId = "PetShop_Ch" + chapter;
        GetSoulShopList();
    }

    /// <summary>One draw of the soul-shop list; the kept callback gets the number of draws so far (the state stays Connect).</summary>
    public void GetSoulShopList()
    {
        RunFunction<DropItem>("GetSoulShopList", new { tableName = soulShopTableId }, true, (answer, _) =>
        {
            soulShopItemNames += answer.ResultItemId + "|";
            soulShopRequestCnt++;
            checkSoulShopCallback?.Invoke(soulShopRequestCnt);
        }, FAIL_UPDATE);
    }

    /// <summary>Stores the drawn list ("InitSoulShop" = "1", "SoulShopList"); <paramref name="callback"/> gets the list.</summary>
    public void EndInitSoulShop(Action<string>? callback)
    {
        var list = soulShopItemNames.EndsWith('|') ? soulShopItemNames[..^1] : soulShopItemNames;
        soulShopItemNames = list;
        var data = new Dictionary<string, string> { [BackendService.KeyInitSoulShop] = "1", ["SoulShopList"] = list };
        WriteData("EndInitSoulShop", false, data, () =>
        {
            EndConnect();
            callback?.Invoke(list);
        }, FAIL_RETRIEVE);
    }

    /// <summary>The soul-stone income figures "perHour|max|stored".</summary>
    public void SoulStonePerHourAmount(Action<string>? callback)
    {
        RunFunction<SoulStoneInf>("SoulStonePerHourAmount", new { }, true, (answer, _) =>
        {
            callback?.Invoke(answer.perHourAmount);
            EndConnect();
        }, FAIL_RETRIEVE);
    }

    /// <summary>Collects the stored soul stones into "ST"; <paramref name="callback"/> gets the whole answer as JSON text.</summary>
    public void AccumSoulStone(Action<string>? callback, int amount)
    {
        var json = JsonSerializer.Serialize(new { amount = amount.ToString() });
        Request("AccumSoulStone", true, (s, t) => s.ExecuteFunction(t, "AccumSoulStone", json, logEvent: true), result =>
        {
            EndConnect();
            callback?.Invoke(result);
        }, null);
    }
}
