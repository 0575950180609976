/*
 * Checks labels and input on seated tables without bots: the bid slider with its texts, and seat
 * names too long for their label. Input goes through the device's pointer and keys, and frames
 * must run after each event before its effect is read. Slots are counted from the local player, so
 * the same seat stands in a different slot on each device.
 */
using System.Numerics;
using Game.Table;
using Engine;

namespace Game.Tests.Table;

/// <summary>What the table shows and how its controls answer, beyond the match's rules.</summary>
public sealed class TableDisplayTests
{
    [Fact]
    public void The_bid_slider_answers_a_click_on_its_track_and_the_arrow_keys_and_a_bid_not_made_shows_a_dash()
    {
        using var table = new TableHarness(4);
        table.Join();
        table.SeatEveryone();
        var gm = table.Gm(0);
        Assert.True(gm._biddingObject!.ActiveInHierarchy);
        var slider = gm._biddingObject.GetComponentInChildren<Slider>()!;
        var track = slider.CanvasRect;

        // The room's interstitial is closed first, as the player does.
        table.Do(0, () => Game.Services.Ads.AdsPackage.For(table[0]).CloseInterstitial());
        table.RunFrames(1);
        table[0].Input.Click(new Vector2(track.X + track.Width / 2, track.Y + track.Height / 2));
        table.RunFrames(1);
        Assert.Equal(7, slider.Value);
        Assert.Equal("7", gm._silderTextValue!.Text);
        // Right and Up each add one and Left takes one away, so 7 goes to 8, 9 and back to 8. If
        // one key did nothing, the result would be 7 or 9.
        table[0].Input.TapKey(Key.Right);
        table.RunFrames(1);
        table[0].Input.TapKey(Key.Up);
        table.RunFrames(1);
        table[0].Input.TapKey(Key.Left);
        table.RunFrames(1);
        Assert.Equal("8", gm._silderTextValue.Text);

        table.Do(0, () => gm._biddingObject.GetComponentsInChildren<Button>().First().Click());
        table.RunFrames(3);
        for (var i = 0; i < 4; i++)
        {
            var bids = table.Gm(i)._FourPlayerBidsToShow.Select(b => b.Text).ToList();
            // The bidder's slot differs from device to device, so the texts are counted instead of
            // being read at a fixed index.
            Assert.Single(bids, "0 / 8");
            Assert.Equal(3, bids.Count(b => b == "0 / " + CowBoy.NoBidText));
        }
        // The dash is for the eye only: the seat and the wire keep -1 for no bid.
        Assert.Equal(-1, table.Seat(1)._bidValue);
        table.AssertNoErrors();
    }

    [Fact]
    public void A_name_too_long_for_its_seat_label_is_drawn_shortened_and_kept_whole()
    {
        using var table = new TableHarness(4, names: ["Bartholomew Kent", "Bilal", "Chen", "Dara"]);
        table.Join();
        table.SeatEveryone();
        var label = table.Gm(0)._FourPlayerNamesToShow[0];
        Assert.Equal("Bartholomew Kent", label.Text);
        Assert.True(label.Ellipsis);
        // On device 1 the slots hold seats 1, 2, 3, 0, so the long name of seat 0 is in slot 3.
        Assert.True(table.Gm(1)._FourPlayerNamesToShow[3].Ellipsis);
    }
}
