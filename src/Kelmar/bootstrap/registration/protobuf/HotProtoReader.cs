/*
 * Turns protocol-buffers bytes into an object by reflection, for types whose instances the
 * supplied delegate creates. Read copies the stream into an array and ReadMessage walks it key by
 * key, looking up each tag in the table MembersOf builds, then storing what ReadValue or
 * ReadScalar decodes. A nested hot message goes back through ReadMessage with its own slice of
 * bytes, while a nested host message goes to the protobuf serializer. The low-level readers share
 * a position passed by reference: each must consume exactly its field, or the next key would be
 * read from the wrong byte.
 */
using System.Diagnostics.CodeAnalysis;
using System.Buffers.Binary;
using System.Collections;
using System.Reflection;
using System.Text;
using ProtoBuf;

namespace Kelmar.Helper;

/// <summary>
/// Reads the protocol-buffers wire format into an object of a hot type. Members are the hot type's fields
/// and properties marked <see cref="ProtoMemberAttribute"/>, matched by tag. Supported member types:
/// the integer types, bool and enums (varint; <see cref="DataFormat.ZigZag"/> for signed zig-zag, fixed
/// widths accepted too), float and double, string, byte arrays, nested messages of hot or host types, and
/// lists or arrays of host values or host messages (packed or not). Unknown tags are skipped; a truncated
/// or malformed message raises <see cref="ProtoException"/>.
/// </summary>
public sealed class HotProtoReader
{
    const BindingFlags Members = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
    /// <summary>
    /// Construction is delegated to the caller; the object returned must accept the reflection
    /// setters of the type it was asked for.
    /// </summary>
    readonly Func<Type, object> _create;

    /// <summary>A reader that creates hot objects with <paramref name="create"/>.</summary>
    public HotProtoReader(Func<Type, object> create) => _create = create;

    /// <summary>Reads the whole of <paramref name="source"/> as one message of <paramref name="hotType"/>.</summary>
    public object Read(Type hotType, Stream source)
    {
        using var buffer = new MemoryStream();
        source.CopyTo(buffer);
        // GetBuffer exposes the stream's whole backing array, which can be longer than what was
        // written, so it is cut to Length; spare bytes would otherwise be parsed as fields.
        return ReadMessage(hotType, buffer.GetBuffer().AsSpan(0, (int)buffer.Length).ToArray());
    }

    /// <summary>
    /// Puts fields and properties behind the same pair of delegates, so ReadMessage need not know
    /// which kind it is filling.
    /// </summary>
    sealed class Member
    {
        public required Type Type;
        public required Action<object, object?> Set;
        public required Func<object, object?> Get;
        public DataFormat Format;
    }

    object ReadMessage(Type hotType, byte[] data)
    {
        // Created before any byte is read, so a member whose tag is absent keeps the value
        // creation gave it, and empty data yields the object as created.
        var instance = _create(hotType);
        var members = MembersOf(hotType);
        int pos = 0;
        while (pos < data.Length)
        {
            ulong key = ReadVarint(data, ref pos);
            // The low three bits of a key are the wire type and the rest is the tag: key 18
            // (binary 10 010) gives tag 2, wire type 2.
            int tag = (int)(key >> 3);
            int wire = (int)(key & 7);
            if (tag <= 0) throw new ProtoException($"Invalid field tag {tag} in a message of {hotType.FullName}.");
            if (!members.TryGetValue(tag, out var member))
            {
                Skip(data, ref pos, wire);
                continue;
            }
            if (ElementType(member.Type) is { } element)
            {
                // An unpacked list arrives as one field per item, so items already stored are
                // carried over and the collection is rebuilt with the new one. Items set at
                // creation are kept in the same way.
                var list = member.Get(instance) as IList;
                var items = new List<object?>();
                if (list != null) foreach (var item in list) items.Add(item);
                // For a scalar element, wire type 2 means a packed run. Strings, byte arrays and
                // messages use wire type 2 for a single item, so they take the other branch.
                if (wire == 2 && IsScalar(element))
                {
                    var packed = ReadBytes(data, ref pos);
                    int p = 0;
                    // Items in a packed run carry no key of their own, so their wire type has to
                    // be derived from the element type and format.
                    int packedWire = WireOf(element, member.Format);
                    while (p < packed.Length) items.Add(ReadScalar(element, packed, ref p, packedWire, member.Format));
                }
                else items.Add(ReadValue(element, data, ref pos, wire, member.Format));
                member.Set(instance, MakeCollection(member.Type, element, items));
            }
            else member.Set(instance, ReadValue(member.Type, data, ref pos, wire, member.Format));
        }
        return instance;
    }

    /// <summary>
    /// TryAdd keeps the first member found for a tag, and fields are visited before properties. A
    /// property without a setter is left out, so its tag is skipped like an unknown one.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "hotType is a hot type's reflection view, whose members are read from the hot assembly")]
    static Dictionary<int, Member> MembersOf(Type hotType)
    {
        var members = new Dictionary<int, Member>();
        foreach (var field in hotType.GetFields(Members))
            if (Attribute(field) is { } a)
                members.TryAdd(a.Tag, new Member { Type = field.FieldType, Set = field.SetValue, Get = field.GetValue, Format = a.DataFormat });
        foreach (var property in hotType.GetProperties(Members))
            if (Attribute(property) is { } a && property.CanWrite)
                members.TryAdd(a.Tag, new Member { Type = property.PropertyType, Set = property.SetValue, Get = o => property.CanRead ? property.GetValue(o) : null, Format = a.DataFormat });
        return members;
    }

    static ProtoMemberAttribute? Attribute(MemberInfo member) =>
        member.GetCustomAttributes(typeof(ProtoMemberAttribute), true).OfType<ProtoMemberAttribute>().FirstOrDefault();

    static Type? ElementType(Type type)
    {
        // A byte array is one length-delimited value, not a list of numbers, so it must be ruled
        // out before the general array test.
        if (type == typeof(byte[])) return null;
        if (type.IsArray) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Kelmar.Core.Trimming.HotOrRooted)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "The collections of hot messages, closed over the member types the hot assembly names; where no code is generated at run time one not compiled ahead throws naming its type")]
    static object MakeCollection(Type collection, Type element, List<object?> items)
    {
        // An array's length is fixed when it is created, which is why items are gathered in a list
        // first.
        if (collection.IsArray)
        {
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(collection)!;
        foreach (var item in items) list.Add(item);
        return list;
    }

    static bool IsScalar(Type t) => t.IsPrimitive || t.IsEnum;

    /// <summary>
    /// Gives the wire type of a packed item: 5 is four bytes, 1 is eight bytes, 0 is a varint. With
    /// FixedSize, an int gives 5 and a long gives 1.
    /// </summary>
    static int WireOf(Type t, DataFormat format)
    {
        if (t == typeof(float)) return 5;
        if (t == typeof(double)) return 1;
        if (format == DataFormat.FixedSize) return t == typeof(long) || t == typeof(ulong) ? 1 : 5;
        return 0;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Kelmar.Core.Trimming.HotOrRooted)]
    object? ReadValue(Type type, byte[] data, ref int pos, int wire, DataFormat format)
    {
        if (IsScalar(type)) return ReadScalar(type, data, ref pos, wire, format);
        // Everything that is not a scalar is length-delimited, so another wire type is rejected
        // before any bytes are consumed.
        if (wire != 2) throw new ProtoException($"Wire type {wire} cannot be read as {type.FullName}.");
        var bytes = ReadBytes(data, ref pos);
        if (type == typeof(string)) return Encoding.UTF8.GetString(bytes);
        if (type == typeof(byte[])) return bytes;
        if (Kelmar.Core.JsonMapper.IsHotType(type)) return ReadMessage(type, bytes);
        return Serializer.Deserialize(type, new MemoryStream(bytes));
    }

    static object ReadScalar(Type type, byte[] data, ref int pos, int wire, DataFormat format)
    {
        // The wire type found in the data, not the member's type, decides how many bytes are
        // consumed; the type only decides how they are interpreted.
        ulong raw = wire switch
        {
            0 => ReadVarint(data, ref pos),
            1 => Fixed(data, ref pos, 8),
            5 => Fixed(data, ref pos, 4),
            _ => throw new ProtoException($"Wire type {wire} cannot be read as {type.FullName}."),
        };
        if (type == typeof(float)) return wire == 5 ? BitConverter.Int32BitsToSingle((int)raw) : (float)BitConverter.Int64BitsToDouble((long)raw);
        if (type == typeof(double)) return wire == 1 ? BitConverter.Int64BitsToDouble((long)raw) : BitConverter.Int32BitsToSingle((int)raw);
        // Zig-zag maps 3 to -2 (1 xor -1) and 4 to 2. A four-byte value passes through int to
        // extend its sign, so 0xFFFFFFFF becomes -1 rather than 4294967295.
        long signed = format == DataFormat.ZigZag ? (long)(raw >> 1) ^ -(long)(raw & 1) : wire == 5 ? (int)raw : (long)raw;
        var target = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        // Narrowing keeps the low bits instead of throwing: 300 read into a byte gives 44.
        object value = Type.GetTypeCode(target) switch
        {
            TypeCode.Boolean => raw != 0,
            TypeCode.Byte => unchecked((byte)raw),
            TypeCode.SByte => unchecked((sbyte)signed),
            TypeCode.Int16 => unchecked((short)signed),
            TypeCode.UInt16 => unchecked((ushort)raw),
            TypeCode.Int32 => unchecked((int)signed),
            TypeCode.UInt32 => unchecked((uint)raw),
            TypeCode.Int64 => signed,
            TypeCode.UInt64 => raw,
            TypeCode.Char => unchecked((char)raw),
            _ => throw new ProtoException($"{type.FullName} is not a supported field type."),
        };
        return type.IsEnum ? Enum.ToObject(type, value) : value;
    }

    /// <summary>
    /// Seven bits per byte, lowest group first, with the high bit set while more follow: AC 02
    /// gives 44 + (2 &lt;&lt; 7) = 300. The loop allows ten bytes, enough for 64 bits.
    /// </summary>
    static ulong ReadVarint(byte[] data, ref int pos)
    {
        ulong result = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (pos >= data.Length) throw new ProtoException("The message ends inside a varint.");
            byte b = data[pos++];
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new ProtoException("A varint is longer than ten bytes.");
    }

    static ulong Fixed(byte[] data, ref int pos, int size)
    {
        if (data.Length - pos < size) throw new ProtoException("The message ends inside a fixed-size field.");
        ulong v = size == 4 ? BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos)) : BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(pos));
        pos += size;
        return v;
    }

    static byte[] ReadBytes(byte[] data, ref int pos)
    {
        ulong length = ReadVarint(data, ref pos);
        // Compared as unsigned before the cast, so a huge length cannot turn into a negative int;
        // once past this check it fits the remaining data.
        if (length > (ulong)(data.Length - pos)) throw new ProtoException("A length-delimited field runs past the end of the message.");
        var bytes = data.AsSpan(pos, (int)length).ToArray();
        pos += (int)length;
        return bytes;
    }

    /// <summary>
    /// Decodes and discards, so an unknown field gets the same truncation checks as a known one.
    /// Wire types other than 0, 1, 2 and 5 have no length known here and raise an error.
    /// </summary>
    static void Skip(byte[] data, ref int pos, int wire)
    {
        switch (wire)
        {
            case 0: ReadVarint(data, ref pos); break;
            case 1: Fixed(data, ref pos, 8); break;
            case 2: ReadBytes(data, ref pos); break;
            case 5: Fixed(data, ref pos, 4); break;
            default: throw new ProtoException($"Unsupported wire type {wire}.");
        }
    }
}
