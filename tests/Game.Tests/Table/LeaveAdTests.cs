/*
 * Has one of four seated players leave and compares each device's count of requested rewarded
 * videos before and after.
 */
using Game.Scenes;
using Game.Services.Ads;

namespace Game.Tests.Table;

/// <summary>The rewarded video of leaving the table: one per leave, however many seats go with it.</summary>
public sealed class LeaveAdTests
{
    [Fact]
    public void Leaving_a_full_table_asks_for_one_rewarded_video_and_no_device_asks_for_more()
    {
        using var table = new TableHarness(4);
        table.Join();
        table.SeatEveryone();
        // Counting from here keeps videos requested while joining and seating out of the result.
        var before = Enumerable.Range(0, 4).Select(i => AdsPackage.For(table[i]).RewardedVideosRequested).ToArray();

        table.Do(3, () => table.Gm(3).LeaveRoom());
        table.Expect(() => table[3].Scenes.ActiveSceneIndex == MenuScene.BuildIndex, 60, "the leaver in the menu");
        // Extra frames let a late or repeated request show up before the counts are read.
        table.RunFrames(30);

        Assert.Equal(1, AdsPackage.For(table[3]).RewardedVideosRequested - before[3]);
        for (var i = 0; i < 3; i++) Assert.InRange(AdsPackage.For(table[i]).RewardedVideosRequested - before[i], 0, 1);
        table.AssertNoErrors();
    }
}
