using Vexor.Runtime;
using Vexor.Tests.Conformance;

namespace Vexor.Tests.Unit;

public class OpTableTests
{
    [Fact]
    public void EveryOpcodeHasARowWithItsOwnNameAndALength()
    {
        foreach (Op op in Enum.GetValues<Op>())
        {
            if (op == Op.Count) continue;
            var row = OpInfo.Rows[(int)op];
            Assert.Equal(op, row.Op);
            Assert.False(string.IsNullOrEmpty(row.Name));
            Assert.True(row.Length >= 1 || row.Kind == OperandKind.Switch, $"{op} has no length");
        }
        Assert.Equal((int)Op.Count, OpInfo.Rows.Length);
    }

    [Theory]
    [InlineData("LdlocVt", "ldloc.vt")]
    [InlineData("BgeUnR8", "bge.un.r8")]
    [InlineData("AddOvfUnI4", "add.ovf.un.i4")]
    public void PrintableNamesReadLikeIl(string op, string name) => Assert.Equal(name, OpInfo.Rows[(int)Enum.Parse<Op>(op)].Name);

    [Fact]
    public void DisassemblerWalksOperandsByTheTable()
    {
        int[] code = [(int)Op.LdcI4, 7, (int)Op.Switch, 2, 0, 5, (int)Op.Ldloc, 3, (int)Op.RetVal];
        var text = OpInfo.Disassemble(code, []);
        Assert.Equal(["0000: ldc.i4 7", "0002: switch (0, 5)", "0006: ldloc 3", "0008: ret.val"], text.TrimEnd().Split(Environment.NewLine));
    }

    [Theory]
    [InlineData("release")]
    [InlineData("debug")]
    public void EveryPreparedCorpusMethodWalksByTheTable(string variant)
    {
        // Each instruction as long as its row says, branch targets at instruction starts, data indices in range:
        // what the loop and the disassembler rely on, for every method the corpus has.
        var domain = new Domain();
        domain.LoadAssembly(new MemoryStream(CorpusBuild.ByVariant(variant).Image));
        int methods = 0;
        foreach (var type in domain.LoadedTypes.Values.Where(t => !t.IsGenericDefinition && !t.IsInterface))
            foreach (var m in type.DeclaredMethods.Where(m => !m.IsGenericDefinition && !m.IsAbstract))
            {
                Prepared pm;
                try { pm = domain.Prepare(m); }
                catch (MissingMethodException) { continue; } // extern and runtime-provided methods have no body
                CheckShape(m.FullName, pm.Code, pm.Data.Length);
                methods++;
            }
        Assert.True(methods > 500, $"only {methods} methods prepared");
    }

    private static readonly Dictionary<Op, Op> StepTests = new()
    {
        [Op.AddLocImmBltILocImm] = Op.BltILocImm, [Op.AddLocImmBltILocLoc] = Op.BltILocLoc, [Op.AddLocImmBltILocLen] = Op.BltILocLen,
        [Op.AddLocImmBleILocImm] = Op.BleILocImm, [Op.AddLocImmBleILocLoc] = Op.BleILocLoc, [Op.AddLocImmBgtILocImm] = Op.BgtILocImm,
        [Op.AddLocImmBgeILocImm] = Op.BgeILocImm,
    };

    private static void CheckShape(string method, int[] code, int dataCount)
    {
        var starts = new HashSet<int>();
        var targets = new List<int>();
        int ip = 0;
        while (ip < code.Length)
        {
            Assert.True((uint)code[ip] < (uint)Op.Count, $"{method} at {ip}: no opcode {code[ip]}");
            starts.Add(ip);
            var row = OpInfo.Rows[code[ip]];
            switch (row.Kind)
            {
                case OperandKind.Branch: targets.Add(code[ip + 1]); break;
                case OperandKind.I32I32Branch: targets.Add(code[ip + 3]); break;
                case OperandKind.I32Branch: targets.Add(code[ip + 2]); break;
                case OperandKind.Switch: for (int i = 0; i < code[ip + 1]; i++) targets.Add(code[ip + 2 + i]); break;
                case OperandKind.Data: case OperandKind.DataI32:
                    Assert.True((uint)code[ip + 1] < (uint)dataCount, $"{method} at {ip}: {row.Name} names data item {code[ip + 1]} of {dataCount}");
                    break;
            }
            if (StepTests.TryGetValue((Op)code[ip], out var test))
            {
                // a loop's step runs the test that follows it: that test, of the local it steps
                Assert.True(ip + 3 < code.Length && (Op)code[ip + 3] == test && code[ip + 4] == code[ip + 1],
                    $"{method} at {ip}: {row.Name} is not followed by its {OpInfo.Rows[(int)test].Name} of slot {code[ip + 1]}");
            }
            ip += OpInfo.LengthAt(code, ip);
        }
        Assert.True(ip == code.Length, $"{method}: the last instruction runs past the code");
        foreach (var t in targets) Assert.True(starts.Contains(t), $"{method}: a branch to {t}, inside an instruction");
    }
}
