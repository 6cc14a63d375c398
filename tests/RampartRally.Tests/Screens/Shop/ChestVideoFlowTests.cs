/*
 * Plays one chest purchase paid for with the in-game video, using the taps and keys a player would
 * use. ShopKit starts the game with the real video service, and the test claims the daily gift if
 * it is up, goes to the store page, taps the free button and waits for the video and then the
 * opening screen. The steps depend on each other: a screen left in front would take the next tap.
 * The close method varies by row, and the end state must leave the store usable.
 */
using RampartRally.Engine;
using RampartRally.Tests.Backend;
using RampartRally.Tests.Framework;
using RampartRally.Tests.Map;

namespace RampartRally.Tests.Shop;

/// <summary>A chest opened after the game's own video, from the store page to the closed result, as a player does it.</summary>
[Collection(BackendLogCollection.Name)]
public sealed class ChestVideoFlowTests
{
    public enum CloseBy { Click, Escape, Enter, Space }

    [Theory]
    [InlineData("NormalBox", CloseBy.Click)]
    [InlineData("NormalBox", CloseBy.Escape)]
    [InlineData("NormalBox", CloseBy.Enter)]
    [InlineData("NormalBox", CloseBy.Space)]
    [InlineData("GoldBox", CloseBy.Click)]
    [InlineData("GoldBox", CloseBy.Escape)]
    public void A_chest_taken_with_the_video_opens_and_its_result_closes(string chest, CloseBy how)
    {
        // With realVideos false, ShopKit would put FakeVideos in Ads.service and the cast to
        // LocalRewardedVideoService below would throw.
        using var k = new ShopKit(realVideos: true);
        var scene = k.Scene;
        var ui = k.UI;
        // the day's gift greets a new player first: claimed by its green button
        if (ui.m_AttendEvent is { UIState: true } gift)
        {
            PlayerHands.TapButton(scene, k.Input, gift, "Claim");
            Assert.True(scene.StepUntil(() => !gift.UIState && GameBackendHarness.Quiet(scene), 400));
            scene.StepFrames(20);
        }
        // The tap goes through scripted input rather than a direct page change, so anything
        // covering the toggle makes the page check fail.
        MapKit.Tap(scene, k.Input, ui.bottomToggle[GameUIManager.PAGE_STORE].GetComponent<RectTransform>()!);
        scene.StepFrames(40);
        Assert.True(ReferenceEquals(k.Store, ui.homePages[ui.pager!.currentPage]), "front: " + string.Join(",", scene.FindAll<GameShow>().Where(s => s.UIState).Select(s => s.GetType().Name)));

        var card = k.BoxCard(chest);
        Assert.True(card.isFree);
        var countKey = card.countKey;
        // Read before the tap as the baseline for the count check; a missing key counts as 0, so a
        // first opening must store "1".
        var used = int.Parse(k.PDM.publisherData?.GetValueOrDefault(countKey) ?? "0");
        MapKit.Tap(scene, k.Input, card.buyFreeAD!.GetComponent<RectTransform>()!);
        var video = (LocalRewardedVideoService)k.Ads.service!;
        Assert.True(video.isShowing, "the video did not start");
        Assert.True(scene.StepUntil(() => !video.isShowing, 40 * 30), "the video did not end");

        // Waits for the prompt as well as the open panel, since the panel ignores closing until
        // the prompt is shown.
        Assert.True(scene.StepUntil(() => ui.m_GetItemsBoxPanel is { UIState: true, promptShown: true } && GameBackendHarness.Quiet(scene), 40 * 30),
            $"the opening screen did not reach its prompt: {ui.m_GetItemsBoxPanel?.UIState} {ui.m_GetItemsBoxPanel?.promptShown}, requests answered {GameBackendHarness.Quiet(scene)}, notice \"{k.NoticeText}\" {k.NoticeShown}, card busy {card.busy}, front " + string.Join(",", scene.FindAll<GameShow>().Where(s => s.UIState).Select(s => s.GetType().Name)));
        var box = ui.m_GetItemsBoxPanel!;
        Assert.Equal((used + 1).ToString(), k.PDM.publisherData![countKey]);
        scene.StepFrames(5);
        var r = box.GetComponent<RectTransform>()!.canvasRect;
        // Casts at the middle of the canvas, x + width / 2 and y + height / 2, to prove that the
        // result itself, and no overlay such as the spinner, would receive the closing tap.
        var hit = UiRaycaster.RaycastCanvas(scene, new System.Numerics.Vector2(r.x + r.width / 2, r.y + r.height / 2));
        Assert.True(hit != null && hit.transform.IsChildOf(box.transform), $"a tap on the result lands on {hit?.name}; spinner {ui.connectionLoad?.activeSelf}");

        switch (how)
        {
            case CloseBy.Click:
                MapKit.Tap(scene, k.Input, box.GetComponent<RectTransform>()!);
                break;
            case CloseBy.Escape: PlayerHands.Key(scene, k.Input, Key.Escape); break;
            case CloseBy.Enter: PlayerHands.Key(scene, k.Input, Key.Enter); break;
            case CloseBy.Space: PlayerHands.Key(scene, k.Input, Key.Space); break;
        }
        Assert.True(scene.StepUntil(() => !box.UIState, 80), "the opening screen did not close by " + how);
        Assert.False(box.promptShown);
        Assert.False(ui.connectionLoad!.activeSelf, "the waiting spinner stayed up");
        // the store answers taps again
        Assert.False(DesktopControls.PopupInFront(ui));
    }
}
