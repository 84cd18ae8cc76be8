/*
 * Checks that three things agree: the opcode table OpInfo.Rows, the interpreter's loop and the
 * code that Prepare produces. The table is tested directly and through the disassembler. The loop
 * is tested as source text: LoopSource reads it from an embedded resource, LoopCases cuts it into
 * one body per opcode, and the position test searches those bodies for fixed strings. The corpus
 * test prepares real methods and walks their code with CheckShape. Renaming or reformatting the
 * markers in the loop can therefore fail tests without any change in behaviour.
 */
using System.Text.RegularExpressions;
using Vexor.Runtime;
using Vexor.Tests.Conformance;

namespace Vexor.Tests.Unit;

/// <summary>
/// A new opcode needs a row at the index of its enum value and a case in RunLoop, or tests here
/// fail.
/// </summary>
public class OpTableTests
{
    [Fact]
    public void EveryOpcodeHasARowWithItsOwnNameAndALength()
    {
        foreach (Op op in Enum.GetValues<Op>())
        {
            // Count is the end marker, not an opcode; its value must equal the number of rows, as
            // the last assertion checks.
            if (op == Op.Count) continue;
            var row = OpInfo.Rows[(int)op];
            Assert.Equal(op, row.Op);
            Assert.False(string.IsNullOrEmpty(row.Name));
            // A switch is as long as its target list, so its row need not give a length.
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
        // The offsets follow from the lengths: ldc.i4 takes slots 0 and 1; switch takes 2 to 5 for
        // its opcode, count and two targets; ldloc takes 6 and 7; ret.val is at 8.
        int[] code = [(int)Op.LdcI4, 7, (int)Op.Switch, 2, 0, 5, (int)Op.Ldloc, 3, (int)Op.RetVal];
        var text = OpInfo.Disassemble(code, []);
        Assert.Equal(["0000: ldc.i4 7", "0002: switch (0, 5)", "0006: ldloc 3", "0008: ret.val"], text.TrimEnd().Split(Environment.NewLine));
    }

    [Fact]
    public void EveryInstructionStoresItsPositionUnlessTheTableSaysItNeedNot()
    {
        // A throwing instruction that left the frame's position at an earlier instruction would have its handler
        // missed (or a wrong one taken): each case of the loop stores the position unless its row is marked
        // position-free, and a position-free case neither stores nor does anything that can throw.
        var cases = LoopCases();
        // Problems are gathered rather than asserted one by one, so a single run lists every
        // opcode that breaks the rule.
        var problems = new List<string>();
        foreach (Op op in Enum.GetValues<Op>())
        {
            if (op == Op.Count) continue;
            if (!cases.TryGetValue(op, out var body)) { problems.Add($"{op}: no case in the loop"); continue; }
            // A jump to DoCall counts as storing because DoCall does it first, which the last
            // assertion of this test verifies.
            bool stores = body.Contains("f.Ip = ") || body.Contains("goto DoCall");
            if (OpInfo.Rows[(int)op].StoresPosition && !stores) problems.Add($"{op}: may throw or call out but does not store its position");
            if (!OpInfo.Rows[(int)op].StoresPosition)
            {
                if (stores) problems.Add($"{op}: marked position-free, yet stores its position or calls");
                // These are plain text matches on things that can throw or call out. Comments
                // inside a case are searched too, so a position-free case must avoid these words
                // even there.
                foreach (var risky in (string[])["throw", "checked(", "Fields[", ".Length", "Marshal.", " / ", " % ", "new ", "Helper", "Init"])
                    if (body.Contains(risky)) problems.Add($"{op}: marked position-free, yet its case has '{risky}'");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // DoCall stores the resume position before anything that can fail.
        var doCall = LoopSource()[LoopSource().IndexOf("DoCall:", StringComparison.Ordinal)..];
        // Only comments may stand between the opening brace and the store.
        Assert.Matches(@"^DoCall:\s*\{\s*(//[^\n]*\s*)*f\.Ip = ip;", doCall);
    }

    /// <summary>Each opcode's case text in the loop (labels stacked on one body share it).</summary>
    private static Dictionary<Op, string> LoopCases()
    {
        var src = LoopSource();
        int start = src.IndexOf("private Exception? RunLoop(", StringComparison.Ordinal);
        // The colon finds the label itself and passes over the "goto DoCall;" statements. If
        // either marker is missing, the slicing throws instead of yielding an empty result.
        int end = src.IndexOf("DoCall:", start, StringComparison.Ordinal);
        var loop = src[start..end];
        // A default label is matched so that it ends the body of the case before it; it adds no
        // opcode itself.
        var labels = Regex.Matches(loop, @"case Op\.(\w+):|default:");
        var result = new Dictionary<Op, string>();
        // Opcodes wait here until a label with a body turns up. For "case Op.A: case Op.B: body",
        // A has only blank text after it and waits, then both get B's body.
        var pending = new List<Op>();
        for (int i = 0; i < labels.Count; i++)
        {
            int bodyStart = labels[i].Index + labels[i].Length;
            int bodyEnd = i + 1 < labels.Count ? labels[i + 1].Index : loop.Length;
            var body = loop[bodyStart..bodyEnd];
            if (labels[i].Groups[1].Success) pending.Add(Enum.Parse<Op>(labels[i].Groups[1].Value));
            if (body.Trim().Length == 0) continue; // stacked label: shares the next body
            foreach (var op in pending) result[op] = body;
            pending.Clear();
        }
        return result;
    }

    private static string LoopSource()
    {
        // The interpreter's source must be embedded in the test assembly under this name, so the
        // text examined is the one from the last build.
        using var stream = typeof(OpTableTests).Assembly.GetManifestResourceStream("Vexor.Loop.Interpreter.cs")!;
        return new StreamReader(stream).ReadToEnd();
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
        // The floor keeps the test from passing emptily if the filters or the catch above came to
        // skip nearly everything.
        Assert.True(methods > 500, $"only {methods} methods prepared");
    }

    /// <summary>
    /// Maps each instruction that steps a local and branches to the plain compare-and-branch that
    /// must come right after it. The step takes three slots, so CheckShape looks for the test's
    /// opcode at ip + 3 and for the same local at ip + 4.
    /// </summary>
    private static readonly Dictionary<Op, Op> StepTests = new()
    {
        [Op.AddLocImmBltILocImm] = Op.BltILocImm, [Op.AddLocImmBltILocLoc] = Op.BltILocLoc, [Op.AddLocImmBltILocLen] = Op.BltILocLen,
        [Op.AddLocImmBleILocImm] = Op.BleILocImm, [Op.AddLocImmBleILocLoc] = Op.BleILocLoc, [Op.AddLocImmBgtILocImm] = Op.BgtILocImm,
        [Op.AddLocImmBgeILocImm] = Op.BgeILocImm,
    };

    private static void CheckShape(string method, int[] code, int dataCount)
    {
        var starts = new HashSet<int>();
        // Targets are checked only after the walk, since a forward branch names an instruction
        // whose start is not yet known.
        var targets = new List<int>();
        int ip = 0;
        while (ip < code.Length)
        {
            // The unsigned cast rejects negative values as well, and this must come first because
            // the value indexes the table next.
            Assert.True((uint)code[ip] < (uint)Op.Count, $"{method} at {ip}: no opcode {code[ip]}");
            starts.Add(ip);
            var row = OpInfo.Rows[code[ip]];
            switch (row.Kind)
            {
                // The target is the last operand, so its place depends on how many come before it:
                // none, two or one in these three kinds.
                case OperandKind.Branch: targets.Add(code[ip + 1]); break;
                case OperandKind.I32I32Branch: targets.Add(code[ip + 3]); break;
                case OperandKind.I32Branch: targets.Add(code[ip + 2]); break;
                // The count comes first, then that many targets: operands 2, 0, 5 give targets 0
                // and 5.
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
            // LengthAt reads the code as well as the table, which a switch needs because its
            // length depends on its count.
            ip += OpInfo.LengthAt(code, ip);
        }
        Assert.True(ip == code.Length, $"{method}: the last instruction runs past the code");
        // A target equal to the code's length fails too, since no instruction starts there.
        foreach (var t in targets) Assert.True(starts.Contains(t), $"{method}: a branch to {t}, inside an instruction");
    }
}
