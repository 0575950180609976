using Engine;

namespace Game.Services;

/// <summary>The coin total, kept in the preference store under "TotalCoins"; 0 when never stored.</summary>
public static class Coins
{
    public const string Key = "TotalCoins";

    public static int Read(Device device) => device.Preferences.HasKey(Key) ? device.Preferences.GetInt(Key) : 0;

    /// <summary>Adds <paramref name="amount"/> and stores the sum; a total past the integer's range stops at its largest value.</summary>
    public static int Add(Device device, int amount)
    {
        var sum = (int)Math.Clamp((long)Read(device) + amount, 0, int.MaxValue);
        device.Preferences.SetInt(Key, sum);
        Changed?.Invoke(device, sum);
        return sum;
    }

    /// <summary>Raised after the total changed, with the device and the new total.</summary>
    public static event Action<Device, int>? Changed;
}
