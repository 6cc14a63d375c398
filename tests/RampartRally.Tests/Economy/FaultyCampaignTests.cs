using RampartRally.Engine;

namespace RampartRally.Tests.Economy;

/// <summary>
/// The campaign bot plays stages from the world map and spends between them (gear, castle, pets, talents, chests,
/// the soul shop) with half of all requests failing; the game is then closed at once and started again with the
/// connection working: the balances and the collection are the ones the game showed when it was closed.
/// </summary>
public sealed class FaultyCampaignTests
{
    [Fact]
    public void A_campaign_with_half_the_requests_failing_ends_after_a_restart_with_what_the_game_showed()
    {
        const int seed = 5, frames = 16000;
        using var k = new EconomyKit(seed);
        k.Start(0, o => o.autoplay = true);
        k.Link.FaultRate = 0.5;
        var campaign = k.Scene.FindFirst<AutoplayCampaign>()!;
        campaign.thinkSeconds = 0.1f;
        var player = campaign.gameObject.AddComponent<CampaignPlayer>();
        player.style = PlayerStyle.Careful;
        campaign.player = player;
        var stages = 0;
        GameManager.Instance.StageFinished += _ => stages++;
        // at least one stage and a few menu visits, then a little further: the game is closed wherever that is
        Assert.True(k.Scene.StepUntil(() => stages >= 1 && player.menuVisits >= 3, frames), $"seed {seed}: {stages} stages, {player.menuVisits} visits");
        k.Scene.StepFrames(137);
        // a chest waiting for its draw is opened at the next start with contents nobody has seen yet (StoreTests
        // follow that case): the game is closed between such draws, wherever else it is
        Assert.True(k.Scene.StepUntil(() => !BackendController.Instance.pendingWrites.Any(w => w.ops.Any(o => o.name == PendingOp.Purchase)), 40 * 60),
            $"seed {seed}: a chest kept waiting for its draw");
        var shown = EconState.FromMemory(k.PDM);
        var trace = $"seed {seed}: {stages} stages, {player.menuVisits} menu visits, frame {k.Scene.Time.frameCount}";

        k.Crash();
        k.Start(0);
        Assert.True(k.Settle(600), "the re-send queue did not empty; " + trace);
        var stored = EconState.FromStore(k.Stored(), k.Balances(), k.StoredPublisher());
        Assert.Empty(stored.duplicatePets);
        // the energy refills with time on its own; the soul-shop marks are read when the shop opens
        var diff = EconState.Diff(shown, stored, ["energy", "Marks"]);
        Assert.True(diff.Count == 0, $"{trace}: shown {shown.Describe(diff)}; stored {stored.Describe(diff)}");
        Assert.True(stages >= 1, trace);
        Assert.True(player.menuVisits >= 3, trace);
        var again = EconState.FromMemory(k.PDM);
        Assert.Empty(EconState.Diff(stored, again, ["energy", "Marks"]));
    }
}
