namespace Engine;

/// <summary>
/// Storage for a class-wide value (a singleton's instance) that is private to each device, so a player and three
/// bots in one process each have their own. Reads outside any device return the default.
/// </summary>
public sealed class DeviceLocal<T> where T : class
{
    public T? Value
    {
        get => Device.CurrentOrNull?.GetLocal(this) as T;
        set => Device.Current.SetLocal(this, value);
    }

    /// <summary>The value held by a given device, whatever device is current.</summary>
    public T? On(Device device) => device.GetLocal(this) as T;
}
