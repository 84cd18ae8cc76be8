/*
 * Turns a target, a run seed and a case number into one input. Make starts a Random from the
 * three, copies one of the target's valid inputs into a growable list, applies one to six rounds
 * of Mutate and passes the result to the target's AfterMutation. Each round picks one kind of
 * damage. The same Random runs through the whole chain, so the order and number of draws belong to
 * the meaning of a case number: adding or reordering a draw, a table entry or a case changes what
 * existing case numbers produce.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kelmar.Fuzz;

/// <summary>
/// Seeded mutations of a valid input: bit flips, bytes and integers set to boundary values, ranges removed,
/// repeated or inserted, truncation, and splices of two seeds; text inputs also get JSON and CSV tokens. The
/// same (seed, case) always gives the same input, so a finding is reproduced from its numbers alone.
/// </summary>
public static class Mutator
{
    static readonly byte[] InterestingBytes = [0, 1, 0x7F, 0x80, 0xFF, (byte)'"', (byte)',', (byte)'-', 0x0A, 0x0D];
    /// <summary>
    /// WriteInt cuts these down to the field size: in four bytes uint.MaxValue and -1 are both FF
    /// FF FF FF, and only the eight-byte form tells them apart.
    /// </summary>
    static readonly long[] InterestingInts =
        [0, 1, -1, 16, 255, 256, 65535, 65536, int.MaxValue, int.MinValue, (long)int.MaxValue + 1, uint.MaxValue, 0x50000000, long.MaxValue, long.MinValue];
    static readonly string[] Tokens =
    [
        "\"", "\"\"", ",", "{", "}", "[", "]", ":", "null", "true", "-1", "0", "1e400", "-1e400", "2147483648", "-2147483649",
        "99999999999999999999", "1.5", "\"\\u0000\"", "\\", "\\u", "\n", "\r\n", "/", "${this}", "$ref", "$ext", "$asset", "\"id\":",
        "\"type\":", "\"objects\":", "NaN", "Infinity", "\"\"\"", "42-", "4/ns,", "[\"e\"]", "\ud83d", ",,,,", new string('[', 200),
    ];

    /// <summary>The input of case <paramref name="index"/> of <paramref name="target"/> under <paramref name="seed"/>.</summary>
    public static byte[] Make(FuzzTarget target, int seed, long index)
    {
        // The products are mixed as long and the cast keeps the low 32 bits, so unchecked is
        // needed for large values. Distinct cases can share a Random seed.
        var random = new Random(unchecked((int)(seed * 1_000_003L ^ StableHash(target.Name) * 7_919L ^ index * 2_654_435_761L)));
        var seeds = target.Seeds;
        // The copy keeps the target's cached seed arrays unchanged for later cases. Seeds must
        // hold at least one entry, or the index throws.
        var data = new List<byte>(seeds[random.Next(seeds.Count)]);
        // Half of the cases get 1 or 2 mutations, the other half 1 to 6.
        int mutations = 1 + random.Next(random.Next(2) == 0 ? 2 : 6);
        for (int m = 0; m < mutations; m++) Mutate(data, random, seeds, target.IsText);
        return target.AfterMutation(data.ToArray(), random);
    }

    // string.GetHashCode is randomised per process: the case numbers must mean the same in every worker
    static int StableHash(string s)
    {
        // Overflow wraps. For "ab": 17 * 31 + 97 = 624, then 624 * 31 + 98 = 19442.
        int h = 17;
        foreach (char c in s) h = h * 31 + c;
        return h;
    }

    static void Mutate(List<byte> data, Random random, IReadOnlyList<byte[]> seeds, bool text)
    {
        // Choices 10 and 11 are drawn only for text. A choice whose guard fails, such as a bit
        // flip on empty data, falls to the default case and appends a byte.
        int choice = random.Next(text ? 12 : 10);
        // At() picks an existing byte, while At(1) may also return data.Count, which appends.
        // Empty data gives 0, valid for an insert but not for a read, hence the guards on the
        // cases that touch a byte.
        int At(int extra = 0) => data.Count + extra <= 0 ? 0 : random.Next(data.Count + extra);
        switch (choice)
        {
            case 0 when data.Count > 0:
                data[At()] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when data.Count > 0:
                data[At()] = InterestingBytes[random.Next(InterestingBytes.Length)];
                break;
            case 2 when data.Count > 0:
                data[At()] = (byte)random.Next(256);
                break;
            case 3 when data.Count >= 4:
                // The position leaves room for four bytes. One time in three the field is eight
                // bytes wide, and WriteInt then stops at the end of the data.
                WriteInt(data, random.Next(data.Count - 3), InterestingInts[random.Next(InterestingInts.Length)], random.Next(2) == 0, random.Next(3) == 0 ? 8 : 4);
                break;
            case 4 when data.Count > 0:
                {
                    int start = At(), length = Math.Min(data.Count - start, 1 + random.Next(random.Next(2) == 0 ? 8 : 256));
                    data.RemoveRange(start, length);
                    break;
                }
            case 5 when data.Count > 0:
                {
                    int start = At(), length = Math.Min(data.Count - start, 1 + random.Next(64));
                    var copy = data.GetRange(start, length);
                    // Usually 1 to 3 copies, but one time in eight up to 200, which can add 64 *
                    // 200 = 12,800 bytes. Each copy gets its own position in the grown data.
                    int times = 1 + random.Next(random.Next(8) == 0 ? 200 : 3);
                    for (int t = 0; t < times; t++) data.InsertRange(At(1), copy);
                    break;
                }
            case 6:
                {
                    var bytes = new byte[1 + random.Next(16)];
                    random.NextBytes(bytes);
                    data.InsertRange(At(1), bytes);
                    break;
                }
            case 7 when data.Count > 1:
                {
                    // keep is at most Count - 1, so at least one byte goes, and 0 empties the
                    // input.
                    int keep = random.Next(data.Count); // truncation
                    data.RemoveRange(keep, data.Count - keep);
                    break;
                }
            case 8:
                {
                    var other = seeds[random.Next(seeds.Count)];
                    if (other.Length == 0) break;
                    int from = random.Next(other.Length), length = Math.Min(other.Length - from, 1 + random.Next(512));
                    int at = At(1);
                    // Half of the splices overwrite, removing up to as many bytes as they bring;
                    // the others, and those at the very end, only insert.
                    if (random.Next(2) == 0 && at < data.Count) data.RemoveRange(at, Math.Min(length, data.Count - at));
                    data.InsertRange(Math.Min(at, data.Count), other.AsSpan(from, length).ToArray());
                    break;
                }
            case 9 when data.Count > 0:
                data.RemoveRange(At(), 1);
                break;
            case 10 or 11:
                {
                    // The lone surrogate in Tokens has no UTF-8 form and is encoded as the
                    // replacement character, EF BF BD.
                    var token = Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)]);
                    int at = At(1);
                    if (random.Next(3) == 0 && at < data.Count) data.RemoveRange(at, Math.Min(1 + random.Next(8), data.Count - at));
                    data.InsertRange(Math.Min(at, data.Count), token);
                    break;
                }
            default:
                data.Add((byte)random.Next(256));
                break;
        }
    }

    static void WriteInt(List<byte> data, int at, long value, bool bigEndian, int size)
    {
        Span<byte> bytes = stackalloc byte[8];
        if (bigEndian) BinaryPrimitives.WriteInt64BigEndian(bytes, value);
        else BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        // Takes the low-order bytes, which sit at the end in big-endian order. 65536 in four bytes
        // becomes 00 01 00 00 big-endian and 00 00 01 00 little-endian.
        var part = bigEndian ? bytes[(8 - size)..] : bytes[..size];
        for (int i = 0; i < size && at + i < data.Count; i++) data[at + i] = part[i];
    }
}
