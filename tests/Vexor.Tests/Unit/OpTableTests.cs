using Vexor.Runtime;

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
}
