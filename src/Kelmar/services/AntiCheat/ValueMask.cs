using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Kelmar.AntiCheat;

/// <summary>
/// The masking scheme shared by the protected value types.
/// </summary>
/// <remarks>
/// A protected value never holds its plain bits. It stores three fields: a random per-value
/// <c>_key</c>, the value's bits XOR the key (<c>_masked</c>), and a check copy: the value's bits XOR
/// a second key derived from the first and a process-wide secret drawn at start-up (<c>_check</c>).
/// A memory scanner therefore finds neither copy by the value it looks for, and an edit of any field
/// makes the two copies decode to different bits. On every read both copies are decoded; when they
/// disagree the tampering is reported to <see cref="TamperDetector"/> and the check copy wins, since
/// nobody outside the process can produce a consistent one without the secret.
/// The all-zero state is the default value (0, false, code unit 0): key 0 is never drawn, and a key of
/// 0 is accepted only together with two zero copies, so a default value cannot be forged by writing
/// the same number into both copies.
/// Keys come from a per-thread xorshift generator seeded from the system's cryptographic generator, so
/// values can be created on any thread without locks and without a system call per value.
/// </remarks>
internal static class ValueMask
{
    private static readonly ulong Secret = DrawSeed();

    [ThreadStatic] private static ulong _state;

    private static ulong DrawSeed()
    {
        Span<byte> b = stackalloc byte[8];
        ulong s;
        do
        {
            RandomNumberGenerator.Fill(b);
            s = BitConverter.ToUInt64(b);
        } while (s == 0);
        return s;
    }

    /// <summary>A fresh non-zero 64-bit key.</summary>
    internal static ulong NewKey()
    {
        ulong x = _state;
        if (x == 0) x = DrawSeed();
        // xorshift64*: cheap, full period over the non-zero states.
        x ^= x >> 12;
        x ^= x << 25;
        x ^= x >> 27;
        _state = x;
        ulong k = x * 0x2545F4914F6CDD1DUL;
        return k == 0 ? 0x9E3779B97F4A7C15UL : k;
    }

    /// <summary>A fresh non-zero 32-bit key.</summary>
    internal static uint NewKey32()
    {
        uint k = (uint)(NewKey() >> 32);
        return k == 0 ? 0x9E3779B9u : k;
    }

    /// <summary>Mixes a word into well-spread bits (a bijective 64-bit finaliser).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>The key of the check copy for a value keyed with <paramref name="key"/>; 0 for key 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong CheckKey(ulong key) => key == 0 ? 0 : Mix(key ^ Secret) | 1;

    /// <summary>32-bit form of <see cref="CheckKey(ulong)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static uint CheckKey32(uint key) => key == 0 ? 0 : (uint)Mix(key ^ Secret) | 1;

    /// <summary>The i-th word of the key stream that masks multi-word values (decimal, string).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong Stream(ulong key, int i) => key == 0 ? 0 : Mix(key + (ulong)(i + 1) * 0x9E3779B97F4A7C15UL);

    // ---- 32-bit values -------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Seal(uint bits, out uint key, out uint masked, out uint check)
    {
        key = NewKey32();
        masked = bits ^ key;
        check = bits ^ CheckKey32(key);
    }

    /// <summary>Decodes a 32-bit value; reports tampering for <paramref name="type"/> and yields the check copy.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static uint Open(uint key, uint masked, uint check, string type)
    {
        uint a = masked ^ key;
        uint b = check ^ CheckKey32(key);
        if (a != b || (key == 0 && a != 0)) return Tampered32(b, type);
        return a;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static uint Tampered32(uint fromCheck, string type)
    {
        TamperDetector.Report(type);
        return fromCheck;
    }

    // ---- 64-bit values -------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Seal(ulong bits, out ulong key, out ulong masked, out ulong check)
    {
        key = NewKey();
        masked = bits ^ key;
        check = bits ^ CheckKey(key);
    }

    /// <summary>Decodes a 64-bit value; reports tampering for <paramref name="type"/> and yields the check copy.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong Open(ulong key, ulong masked, ulong check, string type)
    {
        ulong a = masked ^ key;
        ulong b = check ^ CheckKey(key);
        if (a != b || (key == 0 && a != 0)) return Tampered64(b, type);
        return a;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ulong Tampered64(ulong fromCheck, string type)
    {
        TamperDetector.Report(type);
        return fromCheck;
    }

    // ---- strings -------------------------------------------------------------------------------

    /// <summary>The text with every code unit XORed with the key stream of <paramref name="key"/> (four code units per word).</summary>
    internal static string? MaskText(string? text, ulong key)
    {
        if (text is null) return null;
        return string.Create(text.Length, (text, key), static (span, st) =>
        {
            ulong word = 0;
            for (int i = 0; i < span.Length; i++)
            {
                if ((i & 3) == 0) word = Stream(st.key, i >> 2);
                span[i] = (char)(st.text[i] ^ (char)(word >> ((i & 3) * 16)));
            }
        });
    }

    /// <summary>True when two masked texts decode to the same text.</summary>
    internal static bool SameText(string? maskedA, ulong keyA, string? maskedB, ulong keyB)
    {
        if (maskedA is null || maskedB is null) return maskedA is null && maskedB is null;
        if (maskedA.Length != maskedB.Length) return false;
        ulong wordA = 0, wordB = 0;
        for (int i = 0; i < maskedA.Length; i++)
        {
            if ((i & 3) == 0)
            {
                wordA = Stream(keyA, i >> 2);
                wordB = Stream(keyB, i >> 2);
            }
            int shift = (i & 3) * 16;
            if ((char)(maskedA[i] ^ (char)(wordA >> shift)) != (char)(maskedB[i] ^ (char)(wordB >> shift))) return false;
        }
        return true;
    }
}
