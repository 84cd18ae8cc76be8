/*
 * Feeds fuzzed bytes to the framework's readers: version files, Socket.IO frames, the localisation
 * table, JSON records, the decrypting stream, the signature check and the interpreter's loader.
 * Worker reads a target's Seeds before a batch, so that their lazy building does not count against
 * the first input, then calls Run for one input after another. Run returns Accepted or Rejected;
 * an exception that IsCleanRejection recognises also becomes Rejected, and any other is reported
 * as unexpected. Worker creates its scratch folder and registers the JSON mapper's helpers before
 * it makes the targets, and the version-file target needs that folder to exist.
 */
using System.Text;
using Kelmar.AntiCheat;
using Kelmar.Core;
using Kelmar.Helper;
using Kelmar.Net;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using tulka;

namespace Kelmar.Fuzz.Targets;

/// <summary>The version list "ver" and the virtual disk "res", written by the content build's own code.</summary>
internal sealed class VersionFileTarget : FuzzTarget
{
    readonly bool _disk;
    readonly Lazy<byte[][]> _seeds;
    /// <summary>
    /// One path per target instance, overwritten by each input. This works because inputs run one
    /// after another; two concurrent Run calls on one instance would clash over the file.
    /// </summary>
    readonly string _file = Path.Combine(Worker.Scratch, Guid.NewGuid().ToString("N"));

    public VersionFileTarget(bool disk)
    {
        _disk = disk;
        // Build reads _disk and writes to the scratch folder, so it waits for the first use of
        // Seeds instead of running while the target is constructed.
        _seeds = new Lazy<byte[][]>(() => [Build(1), Build(3)]);
    }

    /// <summary>
    /// Makes a complete build in a folder of its own, so the builds of one and three files cannot
    /// mix, then returns one of its two outputs as _disk selects. The folder stays until Worker.Run
    /// deletes the whole scratch folder.
    /// </summary>
    byte[] Build(int files)
    {
        string folder = Path.Combine(Worker.Scratch, "versions-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var names = new string[files];
        for (int i = 0; i < files; i++)
        {
            names[i] = $"part{i}.bundle";
            // Sizes and contents differ per file: with three files, 10 times 'a', 17 times 'b' and
            // 24 times 'c'.
            File.WriteAllBytes(Path.Combine(folder, names[i]), Encoding.UTF8.GetBytes(new string((char)('a' + i), 10 + i * 7)));
        }
        Versions.BuildVersions(folder, names, 42);
        return File.ReadAllBytes(Path.Combine(folder, _disk ? Versions.Dataname : Versions.Filename));
    }

    public override string Name => _disk ? "disk" : "version-list";
    public override string Description => _disk ? "the virtual disk \"res\" (header of records, packed files)" : "the version list \"ver\" (version, count, records)";
    public override IReadOnlyList<byte[]> Seeds => _seeds.Value;
    public override bool IsCleanRejection(Exception e) => e is InvalidDataException;

    public override Outcome Run(byte[] input)
    {
        File.WriteAllBytes(_file, input);
        // A disk can be refused in two ways, by false from Load or by an InvalidDataException that
        // the worker catches; both end as Rejected.
        if (_disk) return new VDisk().Load(_file) ? Outcome.Accepted : Outcome.Rejected;
        Versions.LoadVersion(_file);
        // Reads the same file through the second entry point, reached when LoadVersion returns
        // without throwing. The results are dropped: what counts is that both calls finish.
        Versions.ReadList(_file, out _);
        return Outcome.Accepted;
    }
}

/// <summary>Socket.IO frames as the decoder receives them, then the event parser for event and acknowledgement packets.</summary>
internal sealed class SocketIOTarget : FuzzTarget
{
    readonly Lazy<byte[][]> _seeds = new(() =>
    {
        var encoder = new Kelmar.Net.Encoder();
        // The payload nests an array and an object and holds an escaped quote, a null and a
        // negative number with an exponent, so mutations start from varied JSON syntax.
        var data = JToken.Parse("""["news",{"a":1,"b":[true,null,"x\"y"],"c":{"d":-2.5e3}}]""");
        var packets = new[]
        {
            new Packet(EnginePacketType.MESSAGE, SocketPacketType.EVENT, -1, "/", -1, data),
            new Packet(EnginePacketType.MESSAGE, SocketPacketType.EVENT, -1, "/chat", 12, JToken.Parse("""["hi"]""")),
            new Packet(EnginePacketType.MESSAGE, SocketPacketType.ACK, -1, "/", 7, JToken.Parse("""[{"ok":true}]""")),
            new Packet(EnginePacketType.MESSAGE, SocketPacketType.BINARY_EVENT, 2, "/", 3, data),
            new Packet(EnginePacketType.MESSAGE, SocketPacketType.CONNECT, -1, "/admin", -1, null),
            new Packet(EnginePacketType.MESSAGE, SocketPacketType.ERROR, -1, "/", -1, JToken.Parse("\"bad\"")),
            new Packet(EnginePacketType.PING),
            new Packet(EnginePacketType.OPEN, SocketPacketType.UNKNOWN, -1, "/", -1, JToken.Parse("""{"sid":"abc","pingInterval":25000}""")),
        };
        // The framework's own encoder writes the frames, so the seeds follow its format without a
        // hand-written copy here.
        return packets.Select(p => Encoding.UTF8.GetBytes(encoder.Encode(p))).ToArray();
    });

    public override string Name => "socketio";
    public override string Description => "a received Socket.IO frame: Decoder.Decode, then Parser.Parse for events and acknowledgements";
    public override bool IsText => true;
    public override IReadOnlyList<byte[]> Seeds => _seeds.Value;
    public override bool IsCleanRejection(Exception e) => e is SocketIOException;

    public override Outcome Run(byte[] input)
    {
        // GetString turns invalid UTF-8 into replacement characters instead of throwing, so an
        // input with broken bytes still reaches the decoder.
        var packet = new Kelmar.Net.Decoder().Decode(Encoding.UTF8.GetString(input));
        // The pattern's "or" binds tighter than &&, so the null check covers both packet types; an
        // event without a payload is accepted once it has decoded.
        if (packet.socketPacketType is SocketPacketType.EVENT or SocketPacketType.BINARY_EVENT && packet.json != null)
            new Parser().Parse(packet.json);
        return Outcome.Accepted;
    }
}

/// <summary>The localisation table "Localization.csv".</summary>
internal sealed class LocalizationTarget : FuzzTarget
{
    readonly Lazy<byte[][]> _seeds = new(() =>
    {
        // The cells cover quotes, commas, an empty cell, placeholders and non-ASCII text. The
        // full-width comma in "甲，乙" is a different character from ',', so that cell stays unquoted
        // while "x,y" gets quotes.
        string[][] rows =
        [
            ["key", "en", "zh-CN", "DE"],
            ["title", "Higher or Lower", "高还是低", "Höher oder tiefer"],
            ["score", "Score: {0}", "分数：{0}", "Punkte: {0}"],
            ["quote", "say \"hi\", then go", "说\"你好\"", ""],
            ["comma", "a, b, c", "甲，乙", "x,y"],
        ];
        // the table's own quoting: a cell with a comma or a quote is quoted, its quotes doubled
        static string Cell(string c) => c.Contains(',') || c.Contains('"') ? "\"" + c.Replace("\"", "\"\"") + "\"" : c;
        var lf = string.Join("\n", rows.Select(r => string.Join(",", r.Select(Cell)))) + "\n";
        // The second seed varies the line handling: CRLF between rows and no line end after the
        // last. Its three rows contain no comma or quote, so it has no quoted cells either.
        var crlf = string.Join("\r\n", rows.Take(3).Select(r => string.Join(",", r.Select(Cell))));
        return new[] { Encoding.UTF8.GetBytes(lf), Encoding.UTF8.GetBytes(crlf) };
    });

    public override string Name => "localization";
    public override string Description => "the localisation table \"Localization.csv\" read into its languages";
    public override bool IsText => true;
    public override IReadOnlyList<byte[]> Seeds => _seeds.Value;

    public override Outcome Run(byte[] input)
    {
        // Fresh per input, so phrases from one table cannot affect the next.
        var phrases = new Dictionary<string, Dictionary<string, string>>();
        int errors = 0;
        LocalizationCsv.Read(Encoding.UTF8.GetString(input), phrases, _ => errors++);
        // Read reports problems through the callback, and a single report is enough to reject the
        // input.
        return errors == 0 ? Outcome.Accepted : Outcome.Rejected;
    }
}

/// <summary>The JSON mapper reading a record whose members go through its tables (float, char, the bindable and protected types).</summary>
internal sealed class JsonMapperTarget : FuzzTarget
{
    /// <summary>A record of every kind of member the mapper's tables handle.</summary>
    public sealed class Record
    {
        public float f;
        public double d;
        public int i;
        public long l;
        public byte b;
        public char c;
        public bool flag;
        public string? s;
        public KInt ki;
        public KFloat kf;
        public KString? ks;
        public BindableProperty<int>? bi;
        public BindableProperty<char>? bc;
        public BindableProperty<float>? bf;
        public BindableProperty<byte>? bb;
        public int[]? numbers;
        public List<string>? names;
        public Dictionary<string, int>? map;
        /// <summary>
        /// Makes the type recursive, so mutated JSON can nest records inside records.
        /// </summary>
        public Record? child;
    }

    readonly Lazy<byte[][]> _seeds = new(() =>
    {
        var record = new Record
        {
            f = 1.5f, d = -2e10, i = -7, l = long.MaxValue, b = 200, c = 'x', flag = true, s = "a \"quoted\" text",
            ki = new KInt(42), kf = new KFloat(0.25f), ks = new KString("secret"),
            bi = new BindableProperty<int>(3), bc = new BindableProperty<char>('q'), bf = new BindableProperty<float>(2.5f), bb = new BindableProperty<byte>(9),
            numbers = [1, 2, 3], names = ["a", "b"], map = new() { ["k"] = 1 },
            child = new Record { i = 1, s = "inner", c = 'y' },
        };
        // The second seed is a record with nothing set, which shows the mapper null references and
        // default values.
        return new[] { Encoding.UTF8.GetBytes(JsonMapper.ToJson(record)), Encoding.UTF8.GetBytes(JsonMapper.ToJson(new Record())) };
    });

    public override string Name => "json-mapper";
    public override string Description => "JsonMapper.ToObject of a record with float, char, bindable and protected members";
    public override bool IsText => true;
    public override IReadOnlyList<byte[]> Seeds => _seeds.Value;
    public override bool IsCleanRejection(Exception e) => e is JsonException;

    public override Outcome Run(byte[] input)
    {
        JsonMapper.ToObject<Record>(Encoding.UTF8.GetString(input));
        return Outcome.Accepted;
    }
}

/// <summary>The decrypting stream over an encrypted assembly, read to its end in reads of varied sizes.</summary>
internal sealed class KStreamTarget : FuzzTarget
{
    /// <summary>
    /// The seeds and Run must use the same key, or the seeds would no longer decrypt to their plain
    /// bytes. SignatureTarget encrypts one of its seeds with it too.
    /// </summary>
    internal const string Key = "0123456789abcdef";
    /// <summary>
    /// Used in rotation. When reads are filled completely, the position goes 1, 8, 24, 124, 4220,
    /// 4223, so reads start and end inside AES's 16-byte blocks as well as on their edges. No size
    /// may exceed Run's 4096-byte buffer, and none may be 0, since a read of 0 ends the loop.
    /// </summary>
    static readonly int[] ReadSizes = [1, 7, 16, 100, 4096, 3];
    readonly Lazy<byte[][]> _seeds = new(() =>
    {
        // Needs the hot assembly to be at least 6000 bytes long; AsSpan throws on a shorter file.
        var plain = File.ReadAllBytes(Worker.HotAssemblyPath).AsSpan(0, 6000).ToArray();
        return new[] { CryptoHelper.AesEncrypt(plain, Key), CryptoHelper.AesEncrypt("tiny"u8.ToArray(), Key) };
    });

    public override string Name => "kstream";
    public override string Description => "KStream over encrypted bytes, read to the end (seeks and reads of varied sizes)";
    public override IReadOnlyList<byte[]> Seeds => _seeds.Value;
    public override bool IsCleanRejection(Exception e) => e is InvalidDataException;

    public override Outcome Run(byte[] input)
    {
        using var stream = new KStream(input, Key);
        var buffer = new byte[4096];
        int n, k = 0;
        do n = stream.Read(buffer, 0, ReadSizes[k++ % ReadSizes.Length]);
        while (n > 0);
        // Seeks back from the end, so the next read has to decrypt from the middle. The offset is
        // half the encrypted length, and 0 for an empty input.
        stream.Position = input.Length / 2;
        stream.ReadByte();
        return Outcome.Accepted;
    }
}

/// <summary>The hot assembly's signature check: a 64-byte signature followed by the signed bytes. The key pair is
/// made per worker and ECDSA signatures are randomised, so only this target's signature bytes differ between runs
/// of the same seed (no key is kept anywhere).</summary>
internal sealed class SignatureTarget : FuzzTarget
{
    /// <summary>
    /// Seeds and public key are made together because Run must verify with the partner of the key
    /// that signed the seeds.
    /// </summary>
    readonly Lazy<(byte[][] Seeds, string PublicKey)> _made = new(() =>
    {
        var (privateKey, publicKey) = HotAssemblySignature.CreateKeyPair();
        // The signature goes first, in the order in which Run splits the input.
        byte[] Signed(byte[] data) => [.. HotAssemblySignature.Sign(data, privateKey), .. data];
        return (new[] { Signed(CryptoHelper.AesEncrypt("the hot assembly"u8.ToArray(), KStreamTarget.Key)), Signed(new byte[300]) }, publicKey);
    });

    public override string Name => "signature";
    public override string Description => "HotAssemblySignature.Verify of (possibly damaged) bytes and signature";
    public override IReadOnlyList<byte[]> Seeds => _made.Value.Seeds;

    public override Outcome Run(byte[] input)
    {
        // The clamp keeps short inputs from throwing on the slice: 40 bytes give a 40-byte
        // signature and empty data, and an empty input gives two empty arrays.
        int split = Math.Min(64, input.Length);
        return HotAssemblySignature.Verify(input[split..], input[..split], _made.Value.PublicKey, out _) ? Outcome.Accepted : Outcome.Rejected;
    }
}

/// <summary>The interpreter's assembly loader, then a look at every loaded type's members.</summary>
internal sealed class InterpreterLoaderTarget : FuzzTarget
{
    readonly Lazy<byte[][]> _seeds = new(() => new[] { File.ReadAllBytes(Worker.HotAssemblyPath) });

    public override string Name => "interpreter-loader";
    public override string Description => "Vexor Domain.LoadAssembly of a hot assembly, then its types and members";
    public override IReadOnlyList<byte[]> Seeds => _seeds.Value;
    // The load refuses a damaged image with BadImageFormatException and nothing else.
    public override bool IsCleanRejection(Exception e) => e is BadImageFormatException;

    public override Outcome Run(byte[] input)
    {
        // A new domain per input keeps types loaded from one image out of the next run.
        var domain = new Vexor.Domain();
        // Stays outside the try: here a TypeLoadException counts as unexpected, while the same
        // exception during the walk below is a rejection.
        domain.LoadAssembly(new MemoryStream(input));
        try
        {
            foreach (var type in domain.LoadedTypes.Values)
            {
                // The results are discarded; asking for fields, methods and base type makes the
                // domain resolve what they refer to. A BadImageFormatException thrown here passes
                // the catch below and is still rejected through IsCleanRejection.
                var view = type.ReflectionType;
                view.GetFields();
                view.GetMethods();
                _ = view.BaseType;
            }
        }
        catch (Exception e) when (e is TypeLoadException or MissingMemberException or FileNotFoundException or FileLoadException)
        {
            // References resolve when first used: one naming a host assembly, type or member the runtime lacks
            // is reported then, the way the platform reports it.
            return Outcome.Rejected;
        }
        return Outcome.Accepted;
    }
}
