using Engine.Desktop;
using Game.Bots;
using Game.Bots.Drivers;

namespace Game.Tests.Table;

/// <summary>Opens the real window on a table in the middle of a deal and saves what it shows. Needs a display.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenshotTests
{
    [SkippableFact]
    public void TheTableMidDealIsDrawnInTheWindow()
    {
        // Opt-in, one per run: closing a window and opening another in one process crashes the window library here.
        var path = Environment.GetEnvironmentVariable("TABLE_SCREENSHOT_PATH");
        Skip.If(string.IsNullOrEmpty(path), "set TABLE_SCREENSHOT_PATH to the PNG to write");
        Skip.IfNot(Display.IsAvailable(out var reason), "needs a display: " + reason);
        // Bots that take a moment, so the test can stop the local one when its turn comes.
        using var table = new TableHarness(4, new BotOptions { ThinkSeconds = 0.2f });
        table.Join();
        // Second deal, a few tricks in, a card or two on the table, the local player to play.
        table.Expect(() =>
        {
            var gm = table.Gm(0);
            // a led suit the player holds, so the hand shows some cards playable and the rest dimmed
            return gm._gameCount == 1 && gm._turnCount >= 4 && gm._cardCount >= 1 && gm.LocalPlayer!._isCurrentPlayingCard
                && gm._buttonToSendTurn!.ActiveInHierarchy && gm.Model.Playable(gm.LocalPlayer.State).Count < gm.Model.Remaining(gm.LocalPlayer.State).Count;
        }, 8000, "the local player's turn in the middle of the second deal");
        table.Bot(0)!.Enabled = false;
        table.Do(0, () => Game.Services.Ads.AdsPackage.For(table[0]).CloseInterstitial());
        // The pointer rests on a card of the sorted hand, which lifts.
        var shown = table.Gm(0)._playerCards.Where(p => p.Entity.ActiveSelf).ToList();
        var card = shown[shown.Count / 2].CanvasRect;
        var pointer = new System.Numerics.Vector2(card.X + 30, card.Y + 60);
        table[0].Input.SetPointer(pointer, down: false);
        table.RunFrames(2);
        Assert.True(shown[shown.Count / 2].GetComponent<Engine.Button>()!.IsHovered);
        var ids = shown.Select(p => p.GetComponent<Game.Table.SuitCardProperty>()!._cardId).ToList();
        Assert.Equal(Game.Table.HandOrder.Sorted(ids), ids);

        Capture(table, path!, pointer);
    }

    [SkippableFact]
    public void AChatBubbleShowsBesideTheSpeakersSeatInTheWindow()
    {
        var path = Environment.GetEnvironmentVariable("CHAT_SCREENSHOT_PATH");
        Skip.If(string.IsNullOrEmpty(path), "set CHAT_SCREENSHOT_PATH to the PNG to write");
        Skip.IfNot(Display.IsAvailable(out var reason), "needs a display: " + reason);
        using var table = new TableHarness(4, new BotOptions { ThinkSeconds = 0 });
        table.Join();
        table.Expect(() => table.Gm(0)._gameCount == 0 && table.Gm(0)._turnCount == 3 && table.Gm(0)._cardCount == 1,
            5000, "a few tricks into the first deal");

        // Bilal types a line of two words and presses Enter, as a person would.
        var chat = table.Seat(1).GetComponent<Game.Chat.ChatManager>()!;
        table.Do(1, () => chat.ChatInput!.Focus());
        table[1].Input.Type("nice trick!");
        table[1].Input.TapKey(Engine.Key.Enter);
        var bubble = table.Gm(0)._otherPlayersHandler.Select(s => s.GetComponent<Game.Chat.ChatManager>()!)
            .Single(c => c.netView!.OwnerActor == table.Client(1).LocalActor).BubbleSpeech!;
        for (var i = 0; i < 30 && !bubble.ActiveInHierarchy; i++) table.RunFrames(1);
        Assert.True(bubble.ActiveInHierarchy, "the bubble did not show on the other device");

        Capture(table, path!);
    }

    [SkippableFact]
    public void ASeatPlayedByAStandInAfterItsPlayerLeftIsShownWithTheBotsName()
    {
        var path = Environment.GetEnvironmentVariable("STANDIN_SCREENSHOT_PATH");
        Skip.If(string.IsNullOrEmpty(path), "set STANDIN_SCREENSHOT_PATH to the PNG to write");
        Skip.IfNot(Display.IsAvailable(out var reason), "needs a display: " + reason);
        using var table = new TableHarness(4, new BotOptions { ThinkSeconds = 0 });
        table.Join();
        table.Expect(() => table.Gm(0)._gameCount == 1 && table.Gm(0)._turnCount == 2, 20000, "the second deal under way");
        table.Do(2, () => table.Gm(2).LeaveRoom());
        table.Expect(() =>
        {
            var gm = table.Gm(0);
            return table.Client(0).PlayerList.Length == 3 && gm._turnCount == 4 && gm._cardCount == 2 && !gm.LocalPlayer!._isCurrentPlayingCard;
        }, 5000, "two tricks later, cards on the table");
        Capture(table, path!);
    }

    [SkippableFact]
    public void AFinishedTrickStaysWithItsWinnerAndTheLastTrickCanBeLookedAt()
    {
        // two pictures: "<path>" the finished trick, "<path>-last.png" the last-trick view
        var path = Environment.GetEnvironmentVariable("TRICK_SCREENSHOT_PATH");
        Skip.If(string.IsNullOrEmpty(path), "set TRICK_SCREENSHOT_PATH to the PNG to write");
        Skip.IfNot(Display.IsAvailable(out var reason), "needs a display: " + reason);
        using var table = new TableHarness(4, new BotOptions { ThinkSeconds = 0.4f });
        table.Join();
        table.Expect(() => table.Gm(0)._gameCount == 0 && table.Gm(0)._turnCount == 3 && table.Gm(0).LingeringTrick != null, 8000, "a trick just taken");
        table.Do(0, () => Game.Services.Ads.AdsPackage.For(table[0]).CloseInterstitial());
        table.RunFrames(3);
        Assert.NotNull(table.Gm(0).LingeringTrick);
        using var host = new DesktopHost(table[0], new DesktopHostOptions { Title = "Card Table", TargetFps = 0, ReadInput = false });
        host.Open();
        for (var i = 0; i < 3; i++) host.Step();
        host.CaptureNextFrame(path!);
        host.Step();
        for (var i = 0; i < 60; i++) table.RunFrames(1);
        table.Do(0, () => table.Gm(0).GetComponent<Game.Scenes.TableHud>()!.ToggleLastTrick());
        table.RunFrames(1);
        var last = path![..^4] + "-last.png";
        for (var i = 0; i < 2; i++) host.Step();
        host.CaptureNextFrame(last);
        host.Step();
        Assert.True(File.Exists(path) && File.Exists(last));
        table.AssertNoErrors();
    }

    /// <summary>Draws device 0 in a real window and saves the frame.</summary>
    private static void Capture(TableHarness table, string path, System.Numerics.Vector2? pointer = null)
    {
        // Where the test put the pointer, not where the virtual display's mouse happens to be.
        using var host = new DesktopHost(table[0], new DesktopHostOptions { Title = "Card Table", TargetFps = 0, ReadInput = pointer == null });
        host.Open();
        // Vector sprites become textures over the first frames; the other devices stand still meanwhile.
        for (var i = 0; i < 3; i++) host.Step();
        host.CaptureNextFrame(path);
        host.Step();
        Assert.True(File.Exists(path));
        table.AssertNoErrors();
        Assert.True(new FileInfo(path).Length > 10_000);
    }
}
