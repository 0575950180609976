using System.Globalization;
using System.Numerics;
using Engine;
using Multiplayer;
using Game.Ui;

namespace Game.Table;

/// <summary>The table's request for advertisements; the ads layer registers an implementation as a device service.</summary>
public interface ITableAds
{
    void RequestRewardedVideo();
}

/// <summary>The lifecycle state of the match controller.</summary>
public enum GameState
{
    Prepare = 0,
    Playing = 1,
    Paused = 2,
    PreGameOver = 3,
    GameOver = 4,
    Halt = 5,
}

/// <summary>Small shared helpers of the table: texts in the fixed forms the table shows.</summary>
public static class TableText
{
    /// <summary>Plain decimal text of a whole number.</summary>
    public static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>General number format: up to 7 significant digits, no trailing zeros (3, -4, 3.2).</summary>
    public static string Number(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>The deal key of a container index, or null outside 0..4.</summary>
    public static string? DealKey(int index) => index switch
    {
        0 => "Cards",
        1 => "Cards1",
        2 => "Cards2",
        3 => "Cards3",
        4 => "Cards4",
        _ => null,
    };

    /// <summary>The key a seat reads for a deal number: anything outside 1..4 falls back to "Cards".</summary>
    public static string ReadKey(int gameCount) => DealKey(gameCount is >= 1 and <= 4 ? gameCount : 0)!;

    internal static NetworkClient? Client(Device device) => device.GetService<NetworkClient>();

    internal static int RoomCount(Device device) => Client(device) is { InRoom: true } c ? c.PlayerList.Length : 0;

    internal static void SetActive(Entity? e, bool active) => e?.SetActive(active);
}
