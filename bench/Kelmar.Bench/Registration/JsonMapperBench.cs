/*
 * Times 20,000 write-and-read round trips of one record through JsonMapper, then as many through
 * Newtonsoft.Json on a record with the same values in plain fields. Run registers the mapper's
 * helpers before the first round trip, since Mapped has fields of protected and bindable types.
 */
using Kelmar.AntiCheat;
using Kelmar.Core;
using Kelmar.Helper;
using Newtonsoft.Json;

namespace Kelmar.Bench.Registration;

/// <summary>Cost of the mapper's exporter/importer tables: a game record round trip against plain Newtonsoft.Json.</summary>
public sealed class JsonMapperBench : IBenchmark
{
    private const int N = 20_000;

    public string Name => "json-mapper";
    public string Description => "JsonMapper write+read of a record with table-mapped fields vs Newtonsoft.Json on a plain record";

    public sealed class Mapped
    {
        public float speed = 1.5f;
        public KInt gold = new(1200);
        public KString nick = new("player-one");
        public BindableProperty<int> level = new(7);
        public string note = "none";
        public int[] hand = [3, 9, 12, 40];
    }

    /// <summary>
    /// Field names and values mirror Mapped, so the two sides carry the same data; a field changed
    /// in one must be changed in the other or the ratio stops comparing like with like.
    /// </summary>
    public sealed class Plain
    {
        public float speed = 1.5f;
        public int gold = 1200;
        public string nick = "player-one";
        public int level = 7;
        public string note = "none";
        public int[] hand = [3, 9, 12, 40];
    }

    public void Run()
    {
        RegisterJsonMapperHelper.HelperRegister(new Vexor.Domain());
        var mapped = new Mapped();
        var plain = new Plain();
        int sink = 0;
        double tables = Measure.Best(() =>
        {
            // Adding the length of the parsed array makes each round trip's result used.
            for (int i = 0; i < N; i++) sink += JsonMapper.ToObject<Mapped>(JsonMapper.ToJson(mapped)).hand.Length;
        });
        double baseline = Measure.Best(() =>
        {
            for (int i = 0; i < N; i++) sink += JsonConvert.DeserializeObject<Plain>(JsonConvert.SerializeObject(plain))!.hand.Length;
        });
        Measure.Row($"{N:N0} round trips", tables, baseline);
        GC.KeepAlive(sink);
    }
}
