namespace Vexor.Runtime;

internal sealed partial class Interpreter
{
    /// <summary>
    /// jmp: the frame <paramref name="f"/> (the top one, with no handler active: jmp is never inside a protected
    /// region) becomes a frame of <paramref name="target"/>, whose arguments are the ones the frame holds now.
    /// </summary>
    private void JumpTo(Frame f, HotMethod target)
    {
        var pm = target.Prepared ?? Domain.Prepare(target);
        if (pm.InitBefore is { } it && it.Init != HotType.InitState.Done) RunInit(it);
        var s = f.S;
        int bp = f.Bp;
        if (bp + pm.FrameSize > s.Length)
        {
            // The target's frame does not fit in this chunk: move the arguments to the next one.
            int chunk = f.Chunk + 1;
            var ns = ChunkAt(chunk, pm.FrameSize);
            Array.Copy(s, bp, ns, 0, pm.NArgs);
            f.S = s = ns; f.Bp = bp = 0; f.Chunk = chunk;
        }
        InitLocals(pm, s, bp, f);
        f.M = pm;
        f.Ip = 0;
        f.Sp = bp + pm.StackBase;
    }
}
