using System.Numerics;
using Engine;
using Game.Lobby;
using Game.Scenes;
using Multiplayer.Protocol;

namespace Game.Tests.Lobby;

public sealed class RoomListingTests
{
    /// <summary>
    /// Updates are separated by '|', rooms in one update by ','; "+Name 2/4" is a listed room, "-Name" a removed one.
    /// The expected entries are the labels in list order, separated by ';'.
    /// </summary>
    [Theory]
    [InlineData("+Oak 1/4|", "Oak ( 1/4 ) ")]                                   // an update with no rooms changes nothing
    [InlineData("+Oak 1/4,+Elm 3/4", "Oak ( 1/4 ) ;Elm ( 3/4 ) ")]
    [InlineData("+Oak 1/4,+Elm 3/4|-Oak", "Elm ( 3/4 ) ")]
    [InlineData("+Table 1/4,+table 2/4", "Table ( 1/4 ) ;table ( 2/4 ) ")]     // names differing in case are separate
    [InlineData("+Table 1/4,+table 2/4|-Table", "table ( 2/4 ) ")]            // ... and removed separately
    [InlineData("+Table 1/4,+table 2/4|-table", "Table ( 1/4 ) ")]
    [InlineData("+Oak 1/4|-Elm", "Oak ( 1/4 ) ")]                               // a removal with no entry changes nothing
    [InlineData("-Elm", "")]
    [InlineData("+Oak 1/4,+Elm 1/4|+Oak 3/4", "Oak ( 3/4 ) ;Elm ( 1/4 ) ")]     // a changed room is rewritten in place
    [InlineData("+Oak 1/4|-Oak|+Oak 2/4", "Oak ( 2/4 ) ")]
    public void The_list_follows_additions_changes_and_removals(string updates, string expected)
    {
        var device = MenuWithoutNetwork(out var listing);
        foreach (var update in updates.Split('|'))
        {
            var rooms = update.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Parse).ToList();
            device.Act(() => listing.OnRoomListUpdate(rooms));
            device.RunFrame(1 / 60f); // removals take effect at the end of the frame
        }

        var labels = listing.Entries.Select(e => RoomListing.FirstActiveLabel(e.Entity)!.Text);
        Assert.Equal(expected, string.Join(";", labels));
        Assert.Equal(listing.Entries.Count(), listing.Grid.ChildCount);
        Assert.Equal(0, device.Scenes.ErrorCount);
    }

    [Fact]
    public void A_removal_takes_every_entry_of_that_name_at_the_end_of_the_frame()
    {
        var device = MenuWithoutNetwork(out var listing);
        device.Act(() =>
        {
            // Two entries of one name can only come from a template made elsewhere; removal still takes both.
            listing.AddRoom(Parse("+Oak 1/4"));
            var twin = device.Templates.Create(listing.RoomNameTemplate, Vector3.Zero, 0, e => e.Transform.SetParent(listing.Grid, false));
            twin.GetComponent<RoomNameBtn>()!.RoomNameFinal = "Oak";
            listing.AddRoom(Parse("+Elm 1/4"));
            listing.DeleteRoom(Parse("-Oak"));
            Assert.Equal(3, listing.Grid.ChildCount);
        });
        device.RunFrame(1 / 60f);
        Assert.Equal(new[] { "Elm" }, listing.Entries.Select(e => e.RoomNameFinal));
    }

    [Fact]
    public void Rooms_past_the_visible_rows_are_counted_in_the_hint_and_keep_current_labels()
    {
        var device = MenuWithoutNetwork(out var listing);
        var layout = listing.Grid.Entity.GetComponent<RoomListLayout>()!;
        device.Act(() => listing.Menu().ConnectScreen.SetActive(true));
        device.Act(() => listing.OnRoomListUpdate(Enumerable.Range(1, 8).Select(i => Parse($"+R{i} 1/4")).ToList()));
        device.RunFrame(1 / 60f);
        Assert.True(layout.HiddenCount > 0);
        Assert.Equal($"+{layout.HiddenCount} more rooms", layout.Hint!.Text);

        device.Act(() => listing.OnRoomListUpdate([Parse("+R8 4/4")]));
        Assert.Equal("R8 ( 4/4 ) ", RoomListing.FirstActiveLabel(listing.Entries.Last().Entity)!.Text);
    }

    private static Device MenuWithoutNetwork(out RoomListing listing)
    {
        var device = new Device(new DeviceOptions { Name = "menu" });
        device.Network.Forced = true;
        MenuScene.Register(device);
        device.Scenes.LoadSceneNow(MenuScene.BuildIndex);
        device.RunFrame(1 / 60f);
        listing = device.Scenes.FindFirst<RoomListing>()!;
        return device;
    }

    private static RoomInfo Parse(string entry)
    {
        if (entry[0] == '-') return new RoomInfo(entry[1..], 0, 4, Removed: true);
        var parts = entry[1..].Split(' ');
        var counts = parts[1].Split('/');
        return new RoomInfo(parts[0], int.Parse(counts[0]), int.Parse(counts[1]));
    }
}

internal static class RoomListingTestExtensions
{
    public static MenuManager Menu(this RoomListing listing) => listing.GetComponent<MenuManager>()!;
}
