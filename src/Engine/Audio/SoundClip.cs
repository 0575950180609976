using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A short sound held in memory: mono, signed 16-bit samples at <see cref="SampleRate"/>. Clips are immutable, so
/// one clip can be shared by every device of a process and handed to any audio output.
/// </summary>
public sealed class SoundClip
{
    private readonly short[] _samples;

    /// <summary>Wraps <paramref name="samples"/> (copied) as a named clip.</summary>
    public SoundClip(string name, int sampleRate, ReadOnlySpan<short> samples)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        Name = name;
        SampleRate = sampleRate;
        _samples = samples.ToArray();
    }

    /// <summary>The name the clip is looked up by (for example "card").</summary>
    public string Name { get; }
    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }
    /// <summary>The mono samples.</summary>
    public ReadOnlySpan<short> Samples => _samples;
    public int SampleCount => _samples.Length;
    /// <summary>Length in seconds.</summary>
    public float Duration => _samples.Length / (float)SampleRate;

    /// <summary>Largest absolute sample, 0..1 of full scale.</summary>
    public float Peak
    {
        get
        {
            var peak = 0;
            foreach (var s in _samples) peak = Math.Max(peak, Math.Abs((int)s));
            return peak / 32768f;
        }
    }

    /// <summary>Root mean square level, 0..1 of full scale.</summary>
    public float Rms
    {
        get
        {
            if (_samples.Length == 0) return 0;
            double sum = 0;
            foreach (var s in _samples) sum += (double)s * s;
            return (float)(Math.Sqrt(sum / _samples.Length) / 32768);
        }
    }

    /// <summary>
    /// The clip as the bytes of a RIFF/WAVE file (PCM, mono, 16-bit). Audio libraries that load sounds "from
    /// memory" expect a file image; this is it.
    /// </summary>
    public byte[] ToWav()
    {
        const int headerBytes = 44;
        var dataBytes = _samples.Length * 2;
        var bytes = new byte[headerBytes + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);          // size of the format block
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);           // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);           // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * 2); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);           // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);          // bits per sample
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < _samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(headerBytes + i * 2)..], _samples[i]);
        return bytes;
    }

    public override string ToString() => $"{Name} ({Duration:0.000} s at {SampleRate} Hz)";
}
