using System.IO.Compression;
using System.IO.Hashing;
using System.Net;
using System.Text;
using Engine;
using Microsoft.Extensions.Logging;

namespace Game.Tests.Content;

/// <summary>Collects log lines; a test fails on warnings it did not expect.</summary>
public sealed class TestLog : ILoggerFactory
{
    /// <summary>
    /// The list is also its own lock: loggers add under it, and Entries copies under it, so a test
    /// can enumerate the copy while other threads still log.
    /// </summary>
    private readonly List<(LogLevel Level, string Message)> _entries = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Entries { get { lock (_entries) return _entries.ToList(); } }
    public IEnumerable<string> Warnings => Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message);
    public bool Has(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.OrdinalIgnoreCase));

    /// <summary>Fails unless every warning or error contains one of <paramref name="expected"/>.</summary>
    public void AssertNoWarningsBut(params string[] expected)
    {
        // With no arguments the inner Any is false for each line, so a single warning is enough to
        // fail.
        var unexpected = Warnings.Where(w => !expected.Any(x => w.Contains(x, StringComparison.OrdinalIgnoreCase))).ToList();
        Assert.True(unexpected.Count == 0, "unexpected warnings: " + string.Join(" | ", unexpected));
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this);
    public void AddProvider(ILoggerProvider provider) { }
    public void Dispose() { }

    private sealed class Logger(TestLog owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner._entries) owner._entries.Add((logLevel, formatter(state, exception)));
        }
    }
}

/// <summary>Answers requests from a function and counts them.</summary>
public sealed class FakeHttp(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> respond) : HttpMessageHandler
{
    private int _calls;
    public int Calls => Volatile.Read(ref _calls);

    public static FakeHttp Serving(Func<string, byte[]?> files) => new((request, _) =>
    {
        var body = files(request.RequestUri!.AbsolutePath);
        return Task.FromResult(body == null
            ? new HttpResponseMessage(HttpStatusCode.NotFound)
            : new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) });
    });

    public static FakeHttp Hanging() => new(async (_, ct) =>
    {
        // An infinite delay ends only by cancellation, which throws here, so the caller's own
        // time-out decides when the request fails.
        await Task.Delay(Timeout.Infinite, ct);
        throw new InvalidOperationException("unreachable");
    });

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        // Counted before the response function runs, so a request that hangs or fails still
        // counts; the interlocked add keeps concurrent requests from losing one.
        Interlocked.Increment(ref _calls);
        return respond(request, ct);
    }
}

/// <summary>Small bundles and pictures made in memory.</summary>
public static class Fixtures
{
    /// <summary>A valid RGBA PNG of one colour.</summary>
    public static byte[] Png(int width, int height)
    {
        using var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte, and 0 means the pixels are stored
            // unfiltered. An 8 by 4 picture therefore has 4 * (1 + 8 * 4) = 132 raw bytes.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++) raw.Write([200, 60, 40, 255]);
        }
        using var z = new MemoryStream();
        // Disposing the compressor writes its last block and trailer, so z may only be read after
        // this statement.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBe(header, 0, width);
        WriteBe(header, 4, height);
        // Eight bits per channel and colour type 6, which is RGBA; the three bytes left at zero
        // select the standard compression and filter methods and no interlacing.
        header[8] = 8; header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBe(len, 0, data.Length);
        s.Write(len);
        // The chunk's CRC covers the type and the data but not the length, hence one array for
        // both.
        var td = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new byte[4];
        WriteBe(crc, 0, unchecked((int)Crc32.HashToUInt32(td)));
        s.Write(crc);
    }

    private static void WriteBe(byte[] b, int at, int v)
    {
        // PNG numbers are big-endian: 300 is written as 0, 0, 1, 44.
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    public const string GoodManifest = """
        {
          "Format": 1, "ContentVersion": 3,
          "Pictures": [ { "Name": "pic", "File": "pic.png" } ],
          "Templates": [ { "Name": "PRefabFromAssetBundle", "Root": {
              "Name": "From Bundle", "Position": [1.5, -2, 0], "Rotation": 30, "Sprite": "pic",
              "Collider": { "Shape": "box", "Width": 1, "Height": 0.5 },
              "Behaviours": [ { "Name": "Marker", "Settings": { "Tag": "hello" } } ],
              "Children": [ { "Name": "Child", "Position": [0, 1] } ] } } ]
        }
        """;

    /// <summary>A zip of the given entries; a null value makes a symbolic link entry.</summary>
    public static byte[] Zip(params (string Name, byte[]? Data)[] entries)
    {
        using var buffer = new MemoryStream();
        // The archive writes its central directory when disposed, so the buffer is a complete zip
        // only after this block.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                var entry = zip.CreateEntry(name);
                // The upper 16 bits of the attributes hold the Unix mode; for a link, the entry's
                // data is the path it points to. The constant is above int.MaxValue, so the cast
                // must be unchecked.
                if (data == null) entry.ExternalAttributes = unchecked((int)0xA1FF0000u); // lrwxrwxrwx
                using var s = entry.Open();
                s.Write(data ?? Encoding.UTF8.GetBytes("/etc/passwd"));
            }
        return buffer.ToArray();
    }

    /// <summary>
    /// Null for the manifest or the picture selects the default, so those two never become link
    /// entries; a null in extra does.
    /// </summary>
    public static byte[] GoodBundle(string? manifest = null, byte[]? png = null, params (string, byte[]?)[] extra) =>
        Zip(new[] { ("manifest.json", (byte[]?)Encoding.UTF8.GetBytes(manifest ?? GoodManifest)), ("pic.png", png ?? Png(8, 4)) }.Concat(extra).ToArray());

    public static uint Crc(byte[] data) => ContentBundle.Checksum(data);
    public static string Sha(byte[] data) => ContentBundle.Digest(data);

    /// <summary>
    /// <paramref name="zip"/> with a four-byte archive comment chosen so that its CRC-32 is <paramref name="crc"/>:
    /// the archive reads as before. The CRC is linear in those bytes, so they are found by solving 32 equations.
    /// </summary>
    public static byte[] WithCrc(byte[] zip, uint crc)
    {
        var end = zip.Length - 22; // the end record of an archive without a comment
        Assert.Equal(0x06054b50u, System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(end)));
        var forged = new byte[zip.Length + 4];
        zip.CopyTo(forged, 0);
        // The comment length is a little-endian 16-bit field at offset 20 of the end record. Its
        // high byte is already zero, so setting the low byte declares the four added bytes.
        forged[end + 20] = 4;
        uint CrcWith(uint x)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(forged.AsSpan(zip.Length), x);
            return Crc32.HashToUInt32(forged);
        }
        var zero = CrcWith(0);
        // Each column pairs one bit of the comment with the CRC bits it flips. Effects combine by
        // XOR: setting bits 0 and 1 changes the CRC by the XOR of their two effects.
        var columns = Enumerable.Range(0, 32).Select(i => (Effect: CrcWith(1u << i) ^ zero, Bits: 1u << i)).ToArray();
        var pivots = new List<(int Bit, uint Effect, uint Bits)>();
        for (var bit = 0; bit < 32; bit++)
        {
            var at = Array.FindIndex(columns, c => (c.Effect >> bit & 1) != 0);
            if (at < 0) continue;
            var pivot = columns[at];
            // Clears this bit from the remaining columns, and the loop below clears it from the
            // earlier pivots, so that in the end each solved bit is set in just one pivot. Bits
            // are XORed along with Effect, to keep recording which comment bits produce it.
            columns = columns.Where((_, i) => i != at).Select(c => (c.Effect >> bit & 1) != 0 ? (c.Effect ^ pivot.Effect, c.Bits ^ pivot.Bits) : c).ToArray();
            for (var i = 0; i < pivots.Count; i++)
                if ((pivots[i].Effect >> bit & 1) != 0) pivots[i] = (pivots[i].Bit, pivots[i].Effect ^ pivot.Effect, pivots[i].Bits ^ pivot.Bits);
            pivots.Add((bit, pivot.Effect, pivot.Bits));
        }
        // The difference still to be made; each pivot whose bit is set in it is applied once, and
        // it must end at zero.
        uint want = crc ^ zero, x = 0;
        foreach (var (bit, effect, bits) in pivots)
            if ((want >> bit & 1) != 0) { want ^= effect; x ^= bits; }
        Assert.Equal(0u, want);
        // This call also leaves the solution written in the array that is returned, so it is more
        // than a check.
        Assert.Equal(crc, CrcWith(x));
        return forged;
    }
}

/// <summary>A behaviour a test bundle names; it keeps its settings.</summary>
public sealed class Marker(IReadOnlyDictionary<string, string> settings) : Behaviour
{
    public IReadOnlyDictionary<string, string> Settings { get; } = settings;
}

/// <summary>A folder that is deleted when the test ends.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("content-test").FullName;
    public void Dispose()
    {
        // A file still in use must not turn a finished test into a failure, so an IOException
        // leaves the folder behind.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
