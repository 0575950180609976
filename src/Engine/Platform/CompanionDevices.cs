namespace Engine;

/// <summary>
/// The devices a host steps after its main one: bots sharing the process. Each runs its own whole frame, so
/// their singletons and clocks stay apart; one that quits is dropped, and the list may change during a frame
/// (a button on the main device that adds bots) without disturbing the frame in progress.
/// </summary>
internal sealed class CompanionDevices
{
    private readonly List<Device> _devices = new();
    private Device[]? _snapshot;

    public IReadOnlyList<Device> Devices => _devices;

    public void Add(Device device, Device main)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (device == main) throw new ArgumentException("the main device cannot be its own companion", nameof(device));
        if (_devices.Contains(device)) return;
        _devices.Add(device);
        _snapshot = null;
    }

    public bool Remove(Device device)
    {
        if (!_devices.Remove(device)) return false;
        _snapshot = null;
        return true;
    }

    public void RunFrame(float deltaTime)
    {
        foreach (var device in _snapshot ??= _devices.ToArray())
        {
            if (device.QuitRequested)
            {
                Remove(device);
                continue;
            }
            device.RunFrame(deltaTime);
        }
    }
}
