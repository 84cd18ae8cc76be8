using Vexor.Runtime;

namespace Vexor.Tests.Unit;

/// <summary>The transform picks the typed instruction for the operand types it tracked.</summary>
public class TransformTests
{
    private static readonly Domain D = Load();

    private static Domain Load()
    {
        var d = new Domain();
        d.LoadAssembly(new MemoryStream(File.ReadAllBytes(typeof(Vexor.TestCases.Bench.BenchCode).Assembly.Location)));
        return d;
    }

    private static string Dump(string method, int args, string type = "BenchCode")
    {
        var m = D.FindType(type.Contains('.') ? type : "Vexor.TestCases.Bench." + type)!.GetMethod(method, args)!;
        return D.Prepare(m).Dump();
    }

    [Theory]
    [InlineData("ArraySum", 2, "add.i8.loc.elem.i4", "and.i4", "stelem.i4")]
    [InlineData("VectorMath", 1, "ldloc.fld.n", "add.r4", "bge.un.r8")]
    [InlineData("VirtualCalls", 1, "call.virt", "ldelem.ref", "and.i4")]
    [InlineData("Fib", 1, "blt.i.loc.imm", "ldloc.add.imm", "call ")]
    [InlineData("Area", 0, "ldc.i4 3", "mul.i4.fld 0, 0", "ret.val.n", "BenchCircle")]
    public void TypedInstructionsAreChosenByOperandType(string method, int args, string a, string b, string c, string type = "BenchCode")
    {
        var text = Dump(method, args, type);
        Assert.Contains(a, text);
        Assert.Contains(b, text);
        Assert.Contains(c, text);
    }

    [Theory]
    [InlineData("ArraySum", 2, "add.i8.loc.elem.i4", "blt.i.loc.len", "conv.i4")]   // s += a[i] and i < a.Length over locals; (int)a.Length is free
    [InlineData("VirtualCalls", 1, "blt.i.loc.loc", "add.loc.imm", "ldlen")]   // i < count and i++ over locals
    [InlineData("VectorMath", 1, "ldloc.fld.n", "add.r4", "conv.r4.r8")]  // v.X of a local struct without a copy; float32 ops round themselves
    [InlineData("Fib", 1, "blt.i.loc.imm", "ret.loc.n", "ldc.i4")]
    [InlineData("Fib", 1, "ldloc.add.imm", "add.i4.ret.n", "add.i4.imm")]  // n - 1 as an argument, return a + b
    [InlineData("VirtualCalls", 1, "add.i8.stloc.n", "ldelem.ref", "add.i8")] // total += shapes[i & 3].Area()
    [InlineData("op_Addition", 2, "add.r4.flds", "ret.new.vt", "ldloc.fld.n", "BenchVec")]  // a.X + b.X, into the caller's storage
    [InlineData("op_Multiply", 2, "mul.r4.fld.loc", "ret.new.vt", "newobj.vt.fields", "BenchVec")] // a.X * s
    [InlineData("Area", 0, "mul.i4.flds", "ret.val.n", "ldloc.fld.n", "BenchSquare")] // _s * _s
    [InlineData("VectorMath", 1, "newobj.vt.fields.loc", "newobj.vt.fields.temp", "newobj.vt.fields", "BenchCode")]  // inlined operators: results into their local or a temporary
    [InlineData("Drift", 1, "call.ret.loc", "call.ret.temp", "newobj.vt.fields", "Vexor.TestCases.FramedProbe")]  // called operators: the same, written by the return
    public void CommonSequencesBecomeOneInstruction(string method, int args, string fused, string fused2, string gone, string type = "BenchCode")
    {
        var text = Dump(method, args, type);
        Assert.Contains(fused, text);
        Assert.Contains(fused2, text);
        var mnemonics = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.Split(' ')[1]);
        Assert.DoesNotContain(gone, mnemonics);
    }

    private const string Inline = "Vexor.TestCases.InlineCases";

    [Theory]
    [InlineData("GetterAndSetterInALoop", "get_Value", "set_Value", "get_Doubled")]
    [InlineData("StructOperatorsInALoopOverLocalsAndFields", "op_Addition", "op_Multiply", "op_Addition")]
    [InlineData("StructMethodWritesItsReceiverInPlace", "Shift", "get_Sum", "Shift")]
    [InlineData("ArgumentWrittenByTheCalleeKeepsTheCallersValue", "Twice", "Twice", "Twice")]
    [InlineData("StaticsOfATypeWithoutInitialiser", "Bump", "Read", "Bump")]
    [InlineData("HelpersWithBranches", "Abs", "Clamp01", "Sign")]                 // forward branches, early returns
    [InlineData("GettersWithBranchesInALoop", "get_Alive", "ValueIf", "get_Alive")]
    [InlineData("OverrideInASealedClassIsInlined", "Square.get_Size", "Square.get_Size", "Square.get_Size")] // nothing can override it
    public void SmallLeafMethodsAreInlined(string caller, string callee, string callee2, string callee3)
    {
        var text = Dump(caller, 0, Inline);
        Assert.DoesNotContain(callee + "(", text);
        Assert.DoesNotContain(callee2 + "(", text);
        Assert.DoesNotContain(callee3 + "(", text);
    }

    [Theory]
    [InlineData("MethodMarkedNoInliningStillRuns", "Kept")]                // marked not to be
    [InlineData("StaticInitialiserRunsAtTheFirstCall", "get_Count")]       // its type is initialised before the call
    [InlineData("ThrowingHelperStaysACall", "Checked")]                     // may throw: its frame shows in traces
    [InlineData("HandlerBearingHelperStaysACall", "Guarded")]               // has a handler
    [InlineData("VirtualGetterStaysACall", "get_Size")]                    // dispatched on the receiver
    [InlineData("OverrideInASealedClassIsInlined", "Shape.get_Size")]       // the same, through the base class
    [InlineData("ArgumentWrittenByTheCalleeKeepsTheCallersValue", "I4")]   // the corpus's opaque inputs stay calls
    public void MethodsThatMayThrowOrDispatchStayCalls(string caller, string callee)
    {
        Assert.Contains(callee, Dump(caller, 0, Inline));
    }

    [Theory]
    [InlineData("BenchSquare", "Area", true)]     // the receiver's fields and arithmetic that cannot fail
    [InlineData("BenchCircle", "Area", true)]
    [InlineData("BenchTriangle", "Area", true)]   // a division by a constant other than 0 and -1 cannot fail
    [InlineData("BenchMover", "AverageHeight", false)] // locals and host calls
    [InlineData("BenchVec", "Dot", false)]        // a struct's method: its receiver is no object the call checked
    public void LeavesThatCannotFailRunWithoutAFrameOfTheirOwn(string type, string method, bool frameless)
    {
        var m = D.FindType("Vexor.TestCases.Bench." + type)!.DeclaredMethods.First(x => x.Name == method);
        Assert.Equal(frameless, D.Prepare(m).Frameless);
    }

    [Theory]
    [InlineData("LeafCallCases+Plate", "Weight", true)]   // a division by a constant
    [InlineData("LeafCallCases+Plate", "Half", true)]     // a remainder, and a division by a negative constant
    [InlineData("LeafCallCases+Plate", "Span", true)]     // non-virtual: called directly
    [InlineData("LeafCallCases+Spring", "Weight", false)] // a division by a field may fail
    [InlineData("LeafCallCases", "Mix", true)]            // a static method: arguments and arithmetic only
    [InlineData("LeafCallCases", "Widen", true)]
    [InlineData("LeafCallCases", "Parts", false)]         // makes objects and calls
    [InlineData("InlineCases", "Checked", false)]         // a division by an argument may fail
    public void DirectlyCalledLeavesThatCannotFailRunWithoutAFrameOfTheirOwn(string type, string method, bool frameless)
    {
        var m = D.FindType("Vexor.TestCases." + type)!.DeclaredMethods.First(x => x.Name == method);
        var pm = D.Prepare(m);
        Assert.Equal(frameless, pm.Frameless);
        // A leaf's own copy of its code returns to its caller's next instruction; the code run by a call keeps its returns.
        if (frameless) Assert.Contains("leaf.", OpInfo.Disassemble(pm.LeafCode, pm.Data));
        Assert.DoesNotContain("leaf.", pm.Dump());
    }

    [Fact]
    public void AnInlinedGetterReadsTheReceiversFieldInOneInstruction()
    {
        // c.Value with c a local: one field load of the local, checked for null by the load itself.
        var text = Dump("GetterAndSetterInALoop", 0, Inline);
        Assert.Contains("ldloc.fld.n", text);
        Assert.DoesNotContain("check.null.loc", text);
        Assert.Contains("check.null.loc", Dump("NullReceiverOfAMethodThatIgnoresItThrows", 0, Inline)); // Answer() reads nothing of it
    }

    [Fact]
    public void IntegerArithmeticNeverUsesFloatOpcodes()
    {
        var text = Dump("ArraySum", 2);
        Assert.DoesNotContain(".r8", text);
    }

    [Theory]
    [InlineData(300L, TypeCode.Byte, 44L)]
    [InlineData(-1L, TypeCode.UInt16, 65535L)]
    [InlineData(0x1_0000_0001L, TypeCode.Int32, 1L)]
    [InlineData(0xFFFF_FFFFL, TypeCode.UInt32, -1L)]
    [InlineData(200L, TypeCode.SByte, -56L)]
    [InlineData(2L, TypeCode.Boolean, 1L)]
    public void StoredIntegersAreNormalisedToTheirWidth(long value, TypeCode code, long stored)
        => Assert.Equal(stored, Runtime.Marshal.Normalize(value, code));
}

/// <summary>The superinstructions: where the transform fuses a sequence, and where it must not.</summary>
public class FusedInstructionTests
{
    private static readonly Domain D = new Func<Domain>(() =>
    {
        var d = new Domain();
        d.LoadAssembly(new MemoryStream(File.ReadAllBytes(typeof(Vexor.TestCases.Bench.BenchCode).Assembly.Location)));
        return d;
    })();

    private static string[] Mnemonics(string type, string method, int args)
    {
        var m = D.FindType("Vexor.TestCases." + type)!.GetMethod(method, args)!;
        return D.Prepare(m).Dump().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.Split(' ')[1]).ToArray();
    }

    private const string Cases = "FusedLoopAndCompareCases";

    [Theory]
    [InlineData("Bench.BenchCode", "ArraySum", 2, "add.loc.imm.blt.i.loc.len add.i8.loc.elem.i4 and.i4.loc.imm")]
    [InlineData("Bench.BenchCode", "VirtualCalls", 1, "add.loc.imm.blt.i.loc.loc and.i4.loc.imm ldelem.ref.loc")]
    [InlineData(Cases, "ElementsOfReferenceArraysByComputedIndex", 0, "ldelem.ref.loc")]
    [InlineData(Cases, "LocalAgainstConstants", 1, "beq.i.loc.imm bne.un.i.loc.imm bge.i.loc.imm bgt.i.loc.imm ble.i.loc.imm blt.i.loc.imm")]
    [InlineData(Cases, "LocalAgainstLocal", 2, "beq.i.loc.loc bne.un.i.loc.loc bge.i.loc.loc bgt.i.loc.loc ble.i.loc.loc blt.i.loc.loc")]
    [InlineData(Cases, "ValueAgainstConstants", 1, "beq.i.imm bne.un.i.imm bge.i.imm bgt.i.imm ble.i.imm blt.i.imm")]
    [InlineData(Cases, "CountingDown", 0, "add.loc.imm.bgt.i.loc.imm add.loc.imm.bge.i.loc.imm")]
    [InlineData(Cases, "LoopBoundsAtInt32MaxValue", 0, "add.loc.imm.ble.i.loc.loc add.loc.imm.blt.i.loc.imm add.loc.imm.ble.i.loc.imm")]
    [InlineData(Cases, "CompoundSumsOverArraysAndLocals", 0, "add.i4.loc.elem.i4 add.i8.loc.elem.i4 add.i4.loc.loc add.i8.loc.loc")]
    [InlineData(Cases, "LocalAndConstantOperations", 0, "and.i4.loc.imm mul.i4.loc.imm rem.i4.loc.imm")]
    [InlineData(Cases, "SumOfPicked", 4, "ldelem.i4.loc")] // a[i] over locals
    [InlineData("Bench.BenchMover", "Update", 2, "ldloc.fld.fld.n add.fld.imm")] // this.Position.Y, Bounces++
    [InlineData(Cases, "FieldIncrementsWrapAndThrowOnNull", 0, "add.fld.imm")]    // u.Hits += 7 through a local
    [InlineData("Bench.BenchVec", "op_Addition", 2, "add.r4.flds.run ret.new.vt")]  // a.X + b.X, a.Y + b.Y, a.Z + b.Z
    [InlineData("Bench.BenchVec", "op_Multiply", 2, "mul.r4.fld.loc.run ret.new.vt")] // a.X * s, a.Y * s, a.Z * s
    [InlineData(Cases + "+Quad", "op_Subtraction", 2, "sub.r4.flds.run")]
    [InlineData(Cases + "+Quad", "op_Multiply", 2, "mul.r4.flds.run")]
    [InlineData(Cases + "+Quad", "Scale", 2, "mul.r4.fld.loc.run")]
    [InlineData(Cases + "+Quad", "Shift", 2, "add.r4.fld.loc.run add.r4.fld.loc")] // A, B in a run; C breaks it, D alone
    public void CommonSequencesBecomeOneInstruction(string type, string method, int args, string expected)
    {
        var code = Mnemonics(type, method, args);
        foreach (var op in expected.Split(' ')) Assert.Contains(op, code);
    }

    [Theory]
    // a loop's step of another local than the one tested stays apart from the test
    [InlineData("StepAndTestOfDifferentLocals", 0, "add.loc.imm", "add.loc.imm.blt.i.loc.loc add.loc.imm.blt.i.loc.imm")]
    // s = (flag ? s : 100) + a[i]: the branches meet at "ldloc a", so the load of s is not the sum's first operand on both paths
    [InlineData("SumOfPicked", 4, "ldelem.i4.loc", "add.i4.loc.elem.i4")]
    // (flag ? x : y) < 5: the branches meet at the constant, which only the compare with the stack top may take in
    [InlineData("PickedBelowFive", 3, "bge.i.imm", "bge.i.loc.imm")]
    // s = s + a[s++]: s is written between its load and the sum; the constant -1 of a remainder can overflow
    [InlineData("SumWhereTheIndexWritesTheSum", 0, "stloc.n", "add.i4.loc.elem.i4")]
    [InlineData("RemainderOfInt32MinValueByMinusOneThrows", 0, "rem.i4", "rem.i4.loc.imm")]
    // t.Hits = (flag ? t.Hits : 5) + 1: the branches meet at the constant
    [InlineData("BumpPicked", 2, "add.i4.imm", "add.fld.imm")]
    // a[Bump(ref i)], a[flag ? i : 0]: the index is a call, or the branches meet at the element load
    [InlineData("IndexNotPure", 3, "ldelem.ref", "ldelem.ref.loc")]
    // fields out of order, or different fields on the two sides, are no run
    [InlineData("Swapped", 2, "add.r4.flds", "add.r4.flds.run", Cases + "+Quad")]
    public void SequencesAreNotFusedAcrossBranchTargetsOrWrites(string method, int args, string kept, string absent, string type = Cases)
    {
        var code = Mnemonics(type, method, args);
        Assert.Contains(kept, code);
        foreach (var op in absent.Split(' ')) Assert.DoesNotContain(op, code);
    }
}
