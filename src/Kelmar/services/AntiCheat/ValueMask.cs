using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Kelmar.AntiCheat;

/// <summary>
/// The sealing scheme shared by the protected value types.
/// </summary>
/// <remarks>
/// A protected value never holds its plain bits. Each 32 bits of a value are kept in one 64-bit sealed word:
/// the 32 value bits, 12 random bits drawn anew on every write and a 20-bit tag computed from both, the whole
/// passed through a keyed bijection whose keys are drawn from the system's cryptographic generator at
/// start-up. A memory scanner therefore cannot find a value by the number it looks for (the same number is
/// stored differently after each write and differently in every process), and an edit of a word breaks its
/// tag; a read then reports the tampering to <see cref="TamperDetector"/> and yields the type's default.
/// Every word is valid on its own and is written with one store, so a value read while another thread writes
/// it is never taken for tampering: types of one word (32 bits or less) read whole, wider ones may mix the
/// words of the two writes, as a plain value of that width may.
/// The word 0 is the default value (0, false, code unit 0): a default-initialised value reads as 0, and
/// sealing never produces 0.
/// Random bits come from a per-thread xorshift generator seeded from the system's generator, so values can
/// be created on any thread without locks and without a system call per value.
/// </remarks>
internal static class ValueMask
{
    private const int ValueBits = 32;
    private const int RandomBits = 12;
    private const int TagShift = ValueBits + RandomBits; // the tag fills bits 44 to 63
    private const ulong BodyMask = (1UL << TagShift) - 1;

    private const ulong M1 = 0x9E3779B97F4A7C15UL;
    private const ulong M2 = 0xD6E8FEB86659FD93UL;
    private static readonly ulong M1Inverse = Inverse(M1);
    private static readonly ulong M2Inverse = Inverse(M2);
    private static readonly ulong K0 = DrawSeed(), K1 = DrawSeed(), K2 = DrawSeed(), K3 = DrawSeed();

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

    // Multiplicative inverse of an odd number modulo 2^64 (Newton's iteration doubles the correct bits).
    private static ulong Inverse(ulong m)
    {
        ulong x = m;
        for (int i = 0; i < 5; i++) x *= 2 - m * x;
        return x;
    }

    /// <summary>A fresh non-zero random 64-bit number.</summary>
    internal static ulong NextRandom()
    {
        ulong x = RandomState.Value;
        if (x == 0) x = DrawSeed();
        // xorshift64*: cheap, full period over the non-zero states.
        x ^= x >> 12;
        x ^= x << 25;
        x ^= x >> 27;
        RandomState.Value = x;
        return x * 0x2545F4914F6CDD1DUL;
    }

    // Kept apart from the start-up keys: a class without static initialisers reaches its thread-static
    // field without a class-initialisation check.
    private static class RandomState
    {
        [ThreadStatic] internal static ulong Value;
    }

    /// <summary>Mixes a word into well-spread bits (a bijective 64-bit finaliser).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Encrypt(ulong x)
    {
        x ^= K0;
        x *= M1;
        x ^= x >> 31;
        x += K1;
        x *= M2;
        x ^= x >> 29;
        return x ^ K2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Decrypt(ulong y)
    {
        y ^= K2;
        y ^= (y >> 29) ^ (y >> 58);
        y *= M2Inverse;
        y -= K1;
        y ^= (y >> 31) ^ (y >> 62);
        y *= M1Inverse;
        return y ^ K0;
    }

    // The tag only has to be a function of the body: the keyed bijection spreads any edit of a word over the
    // whole payload, so an edited word carries a fitting tag with a chance of one in 2^20.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Tag(ulong body) => ((body ^ K3) * 0xD1B54A32D192ED03UL) >> TagShift;

    /// <summary>Seals 32 value bits into a non-zero word.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong Seal(uint bits)
    {
        ulong word = SealWith(bits, NextRandom());
        return word != 0 ? word : SealAgain(bits);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong SealWith(uint bits, ulong random)
    {
        ulong body = bits | ((random >> (64 - RandomBits)) << ValueBits);
        return Encrypt(body | (Tag(body) << TagShift));
    }

    // One payload in 2^64 seals to 0, which is reserved for the default value: draw other random bits.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ulong SealAgain(uint bits)
    {
        ulong word;
        do word = SealWith(bits, NextRandom()); while (word == 0);
        return word;
    }

    /// <summary>Opens a word; false when it was not made by <see cref="Seal(uint)"/> (0 opens as 0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool TryOpen(ulong word, out uint bits)
    {
        if (word == 0)
        {
            bits = 0;
            return true;
        }
        ulong payload = Decrypt(word);
        bits = (uint)payload;
        return payload >> TagShift == Tag(payload & BodyMask);
    }

    /// <summary>Opens a word of a value of <paramref name="type"/>; a tampered word is reported and opens as 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static uint Open(ulong word, string type) => TryOpen(word, out uint bits) ? bits : Tampered(type);

    /// <summary>Seals a 64-bit value into two words.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Seal(ulong bits, out ulong low, out ulong high)
    {
        low = Seal((uint)bits);
        high = Seal((uint)(bits >> 32));
    }

    /// <summary>Opens a 64-bit value of <paramref name="type"/>; a tampered word is reported and the value opens as 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong Open(ulong low, ulong high, string type)
    {
        if (TryOpen(low, out uint lo) & TryOpen(high, out uint hi)) return lo | ((ulong)hi << 32);
        return Tampered(type);
    }

    /// <summary>Reports tampering of a value of <paramref name="type"/>; the read yields the default (0).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static uint Tampered(string type)
    {
        TamperDetector.Report(type);
        return 0;
    }

    // ---- text -----------------------------------------------------------------------------------
    // A sealed text is one string (so it is read and written with one reference): four code units of a
    // random key, the code units of the text each XORed with a key stream of the key and a start-up key, and
    // two code units of a tag over the key and the text.

    private const int KeyUnits = 4;
    private const int TagUnits = 2;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Stream(ulong key, int i) => Mix((key ^ K1) + (ulong)(i + 1) * M1);

    /// <summary>Seals a text; none stays none.</summary>
    internal static string? SealText(string? text)
    {
        if (text is null) return null;
        ulong key = NextRandom();
        return string.Create(KeyUnits + text.Length + TagUnits, (text, key), static (span, st) =>
        {
            for (int i = 0; i < KeyUnits; i++) span[i] = (char)(st.key >> (16 * i));
            ulong word = 0;
            for (int i = 0; i < st.text.Length; i++)
            {
                if ((i & 3) == 0) word = Stream(st.key, i >> 2);
                span[KeyUnits + i] = (char)(st.text[i] ^ (char)(word >> ((i & 3) * 16)));
            }
            uint tag = TextTag(st.key, st.text);
            span[^2] = (char)tag;
            span[^1] = (char)(tag >> 16);
        });
    }

    /// <summary>Opens a sealed text of <paramref name="type"/>; a tampered one is reported and opens as none.</summary>
    internal static string? OpenText(string? sealedText, string type)
    {
        if (sealedText is null) return null;
        if (sealedText.Length < KeyUnits + TagUnits)
        {
            Tampered(type);
            return null;
        }
        ulong key = 0;
        for (int i = 0; i < KeyUnits; i++) key |= (ulong)sealedText[i] << (16 * i);
        int length = sealedText.Length - KeyUnits - TagUnits;
        string text = string.Create(length, (sealedText, key), static (span, st) =>
        {
            ulong word = 0;
            for (int i = 0; i < span.Length; i++)
            {
                if ((i & 3) == 0) word = Stream(st.key, i >> 2);
                span[i] = (char)(st.sealedText[KeyUnits + i] ^ (char)(word >> ((i & 3) * 16)));
            }
        });
        uint tag = sealedText[^2] | ((uint)sealedText[^1] << 16);
        if (tag == TextTag(key, text)) return text;
        Tampered(type);
        return null;
    }

    private static uint TextTag(ulong key, ReadOnlySpan<char> text)
    {
        ulong h = Mix(key ^ K3) + (ulong)text.Length;
        foreach (char c in text) h = Mix(h ^ c);
        return (uint)(h >> 32);
    }
}
