/*
 * Drives the chat line and the input lock that typing takes, mostly over devices joined in a
 * DeviceCluster. A cluster test adds devices, puts each in the room with Seat, then feeds keys
 * through Type and PressEnter and steps the frames by hand. Seat must have run for a device before
 * SeatOf can look up its seat. The checks compare the owner's own seat with the copy of it on
 * another device. Time is counted in frames, sixty to the second, so the frame counts matter to
 * the results.
 */
using System.Numerics;
using Game.Table;
using Engine;
using Game.Chat;
using Multiplayer;
using Relay.Embedded;
using Game.Ui;

namespace Game.Tests.Chat;

public sealed class ChatTests
{
    private const string SeatTemplate = "ChatSeat";

    /// <summary>
    /// Length is counted in UTF-16 units, as string.Length does: "a" is 1 and stays, "ab" is 2 and
    /// goes, and the one emoji is a surrogate pair, so it is 2 and goes as well.
    /// </summary>
    [Theory]
    [InlineData("a", false)]
    [InlineData("", false)]
    [InlineData("ab", true)]
    [InlineData("\U0001F600", true)] // two UTF-16 units
    public void A_line_of_two_units_or_more_goes_to_every_seat_copy_for_three_seconds(string line, bool sent)
    {
        using var cluster = new DeviceCluster();
        var (ana, bo) = (AddDevice(cluster, "ana"), AddDevice(cluster, "bo"));
        Seat(cluster, ana);
        Seat(cluster, bo);
        var mine = SeatOf(ana, ana);
        var theirs = SeatOf(bo, ana);

        Type(cluster, ana, mine, line);
        PressEnter(cluster, ana);
        cluster.RunFrames(2); // the relay passes it on in the next frame

        Assert.Equal(sent ? 1 : 0, theirs.LinesReceived);
        if (!sent)
        {
            // A line that was not sent stays in the field, so the player can go on typing it;
            // Enter must not clear it.
            Assert.Equal(line, mine.ChatInput!.Text);
            Assert.False(mine.BubbleSpeech!.ActiveSelf);
            return;
        }
        Assert.Equal(("", true, true), (mine.ChatInput!.Text, mine.BubbleSpeech!.ActiveSelf, mine.DisableSend));
        Assert.Equal(line, theirs.ChatText!.Text);
        Assert.True(cluster.RunUntil(() => theirs.BubbleSpeech!.ActiveSelf, 20), "the owner's stream shows the bubble");

        // With a bubble of 3 seconds this is 180 - 40 = 140 frames. Enter and the relay took 3
        // frames and the wait above up to 20, so the bubble is 143 to 163 frames old here and must
        // still show. The next 40 frames bring it to 183 or more, past its end on both devices.
        cluster.RunFrames((int)(ChatManager.BubbleSeconds * 60) - 40);
        Assert.True(mine.BubbleSpeech.ActiveSelf && theirs.BubbleSpeech!.ActiveSelf);
        cluster.RunFrames(40);
        Assert.False(mine.BubbleSpeech.ActiveSelf);
        Assert.False(theirs.BubbleSpeech!.ActiveSelf);
        Assert.False(mine.DisableSend);
    }

    [Fact]
    public void Enter_again_within_three_seconds_sends_nothing_and_the_line_waits_in_the_field()
    {
        using var cluster = new DeviceCluster();
        var (ana, bo) = (AddDevice(cluster, "ana"), AddDevice(cluster, "bo"));
        Seat(cluster, ana);
        Seat(cluster, bo);
        var mine = SeatOf(ana, ana);
        var theirs = SeatOf(bo, ana);

        Type(cluster, ana, mine, "hi");
        PressEnter(cluster, ana);
        Type(cluster, ana, mine, "yo");
        PressEnter(cluster, ana);
        cluster.RunFrames(60);
        // The first Enter is 63 frames back (three single frames and these 60), well inside the
        // 180 of the pause, so the second Enter sent nothing.
        Assert.Equal((1, "hi"), (theirs.LinesReceived, theirs.ChatText!.Text));
        Assert.Equal("yo", mine.ChatInput!.Text);

        // 63 + 150 = 213 frames since "hi" went out, so the pause has run out. The waiting "yo"
        // still needs a new Enter; it is not sent by itself.
        cluster.RunFrames(150);
        Assert.False(mine.DisableSend);
        PressEnter(cluster, ana);
        cluster.RunFrames(2);
        Assert.Equal(2, theirs.LinesReceived);
        Assert.Equal("yo", theirs.ChatText.Text);
    }

    [Fact]
    public void A_later_arrival_gets_the_seat_s_earlier_lines_replayed_in_order()
    {
        using var cluster = new DeviceCluster();
        var ana = AddDevice(cluster, "ana");
        Seat(cluster, ana);
        var mine = SeatOf(ana, ana);
        foreach (var line in new[] { "hi", "all", "gl" })
        {
            Type(cluster, ana, mine, line);
            PressEnter(cluster, ana);
            // Waits out the pause with 5 frames to spare; a line entered sooner would stay in the
            // field and the count of three below would fail.
            cluster.RunFrames((int)(ChatManager.BubbleSeconds * 60) + 5);
        }

        var late = AddDevice(cluster, "late");
        Seat(cluster, late);
        var copy = SeatOf(late, ana);
        // The copy was built after all three lines were sent, so they can only have come by
        // replay. Ending on "gl", the last one typed, is what shows the order.
        Assert.Equal((3, "gl"), (copy.LinesReceived, copy.ChatText!.Text));
        cluster.RunFrames(20);
        Assert.False(copy.BubbleSpeech!.ActiveSelf); // the owner's bubble is down, and the stream says so
    }

    [Fact]
    public void Typing_locks_only_the_local_seat_and_keeps_a_death_lock_held()
    {
        using var cluster = new DeviceCluster();
        var (ana, bo) = (AddDevice(cluster, "ana"), AddDevice(cluster, "bo"));
        Seat(cluster, ana);
        Seat(cluster, bo);
        var mine = SeatOf(ana, ana);
        var lockOfMine = mine.inputLock!;
        var copyOnBo = SeatOf(bo, ana);
        Assert.Null(copyOnBo.ChatInput); // only the owner's seat has a chat field

        // Focus is set inside the device's scope, and the frame after it lets the chat notice the
        // focus and take the lock.
        ana.Act(() => mine.ChatInput!.Focus());
        cluster.RunFrame();
        Assert.True(lockOfMine.IsHeldFor(InputLock.Typing));
        Assert.False(copyOnBo.inputLock!.IsLocked);
        Assert.False(SeatOf(bo, bo).inputLock!.IsLocked);

        // Escape leaves the field; the controls come back on the next frame.
        ana.Input.TapKey(Key.Escape);
        cluster.RunFrame();
        Assert.False(mine.ChatInput!.IsFocused);
        Assert.True(lockOfMine.IsLocked);
        cluster.RunFrame();
        Assert.False(lockOfMine.IsLocked);

        // A death lock taken while typing outlives the typing.
        ana.Act(() => mine.ChatInput!.Focus());
        cluster.RunFrame();
        lockOfMine.Acquire(InputLock.Death);
        ana.Act(() => mine.ChatInput!.Blur());
        cluster.RunFrames(2);
        // Compares the whole set of reasons: Typing has gone and Death alone remains, so leaving
        // the field released no more than its own reason.
        Assert.Equal(new[] { InputLock.Death }, lockOfMine.Reasons);
        lockOfMine.Release(InputLock.Death);
        Assert.False(lockOfMine.IsLocked);
    }

    [Fact]
    public void The_seat_s_DisableInputs_follows_the_lock_whatever_reasons_hold_it()
    {
        var device = new Device(new DeviceOptions { Name = "seat" });
        using var scope = device.Enter();
        var seat = new Entity(device, "Seat");
        var cowBoy = seat.AddComponent(new CowBoy());
        var inputLock = InputLock.For(seat);

        inputLock.Acquire(InputLock.Typing);
        inputLock.Acquire(InputLock.Typing); // a reason does not stack
        inputLock.Acquire(InputLock.Death);
        inputLock.Release(InputLock.Typing);
        // Typing was acquired twice and released once. Death still holds the lock here; once that
        // goes too, the flag must drop, which it would not if the second Typing had been counted.
        Assert.True(cowBoy.DisableInputs);
        inputLock.Release(InputLock.Death);
        Assert.False(cowBoy.DisableInputs);
        Assert.Equal(0, device.Scenes.ErrorCount);
    }

    [Fact]
    public void Space_types_a_space_so_a_line_of_several_words_goes_out_whole_on_Enter()
    {
        using var cluster = new DeviceCluster();
        var (ana, bo) = (AddDevice(cluster, "ana"), AddDevice(cluster, "bo"));
        Seat(cluster, ana);
        Seat(cluster, bo);
        var mine = SeatOf(ana, ana);
        var theirs = SeatOf(bo, ana);

        Type(cluster, ana, mine, "nice");
        PressSpace(cluster, ana);
        cluster.RunFrames(2);
        // The space lands in the text and is not taken for a send: nothing has reached the other
        // device yet.
        Assert.Equal((0, "nice "), (theirs.LinesReceived, mine.ChatInput!.Text));
        Type(cluster, ana, mine, "trick");
        PressEnter(cluster, ana);
        cluster.RunFrames(2);
        Assert.Equal((1, "nice trick"), (theirs.LinesReceived, theirs.ChatText!.Text));
        Assert.Equal("", mine.ChatInput.Text);
    }

    /// <summary>
    /// Each device registers the seat template itself, because Instantiate is given just the
    /// template's name and the other devices must be able to build their copies from it.
    /// </summary>
    private static Device AddDevice(DeviceCluster cluster, string name) => cluster.AddDevice(name, d =>
    {
        d.Network.Forced = true;
        d.Templates.Register(SeatTemplate, BuildSeat);
    });

    private static Entity BuildSeat(Device d)
    {
        var root = new Entity(d, "Seat");
        root.AddComponent(new NetworkView());
        ChatManager.AttachTo(root);
        return root;
    }

    /// <summary>Connects, enters the room "Oak" and creates the device's seat.</summary>
    private static void Seat(DeviceCluster cluster, Device device)
    {
        var client = DeviceCluster.Client(device);
        device.Act(() => client.ConnectUsingSettings());
        // Each step waits for the one before: a room can be joined once the master is reached, and
        // a seat created once inside the room. The first device creates "Oak", later ones join it.
        Assert.True(cluster.RunUntil(() => client.State == ClientState.ConnectedToMaster, 120));
        device.Act(() => client.JoinOrCreateRoom("Oak", new Multiplayer.Protocol.RoomOptions(4)));
        Assert.True(cluster.RunUntil(() => client.InRoom, 120));
        device.Act(() => client.Instantiate(SeatTemplate, Vector3.Zero));
        cluster.RunFrames(3);
    }

    /// <summary>
    /// Finds the owner's seat as the viewer's device holds it; with viewer and owner the same, that
    /// is the owner's own seat. Single throws if the copy has not arrived or if there are two.
    /// </summary>
    private static ChatManager SeatOf(Device viewer, Device owner)
    {
        var actor = DeviceCluster.Client(owner).LocalActor;
        return viewer.Scenes.FindAll<ChatManager>().Single(c => c.netView!.OwnerActor == actor);
    }

    private static void Type(DeviceCluster cluster, Device device, ChatManager seat, string text)
    {
        // The field must have the focus before the characters arrive. Text is added to what is
        // already there, so "nice", a space and "trick" make one line.
        device.Act(() => seat.ChatInput!.Focus());
        device.Input.Type(text);
        cluster.RunFrame();
    }

    /// <summary>Space as the window delivers it: the key goes down and its character is typed in the same frame.</summary>
    private static void PressSpace(DeviceCluster cluster, Device device)
    {
        device.Input.TapKey(Key.Space);
        device.Input.Type(" ");
        cluster.RunFrame();
    }

    private static void PressEnter(DeviceCluster cluster, Device device)
    {
        device.Input.TapKey(Key.Enter);
        cluster.RunFrame();
    }
}

internal static class ChatTestExtensions
{
    /// <summary>
    /// Runs the action with the device entered, as code that looks up the current device needs, and
    /// leaves the scope even if the action throws.
    /// </summary>
    public static void Act(this Device device, Action action)
    {
        using var scope = device.Enter();
        action();
    }
}
