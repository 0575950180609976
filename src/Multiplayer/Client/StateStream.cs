using Multiplayer.Protocol;

namespace Multiplayer;

/// <summary>Implemented by components whose state the owner streams to the others at a fixed rate.</summary>
public interface IStreamObserver
{
    /// <summary>On the owner <paramref name="stream"/> is writing: send values. Elsewhere it is reading them, in the same order.</summary>
    void OnStreamState(StateStream stream);
}

/// <summary>The values of one state sample: written by the owner, read back in the same order by the others.</summary>
public sealed class StateStream
{
    private readonly List<object?> _values;
    private int _read;

    internal StateStream(bool writing, List<object?> values, int senderActor)
    {
        IsWriting = writing;
        _values = values;
        SenderActor = senderActor;
    }

    public bool IsWriting { get; }
    public bool IsReading => !IsWriting;
    public int SenderActor { get; }
    internal List<object?> Values => _values;

    public void Send(object? value)
    {
        if (!IsWriting) throw new InvalidOperationException("The stream is reading");
        if (!WireValues.IsSupported(value)) throw new ArgumentException($"A stream cannot carry {value?.GetType().Name}");
        _values.Add(value);
    }

    /// <summary>The next value, or default when the sample has no more (an older sender) or another type.</summary>
    public T Receive<T>()
    {
        if (IsWriting) throw new InvalidOperationException("The stream is writing");
        if (_read >= _values.Count) return default!;
        return _values[_read++] is T t ? t : default!;
    }
}
