using Newtonsoft.Json.Linq;

namespace Kelmar.Net;

/// <summary>
/// Byte arrays inside an event's JSON travel as binary frames after the packet: each is replaced by
/// a placeholder {"_placeholder":true,"num":N} naming its frame, and put back on receipt.
/// </summary>
internal static class BinaryAttachments
{
    /// <summary>True when <paramref name="value"/> holds a byte array anywhere.</summary>
    public static bool Contains(JToken? value)
    {
        if (value is JValue v) return v.Type == JTokenType.Bytes;
        if (value is JContainer c)
            for (var child = c.First; child is not null; child = child.Next)
                if (Contains(child)) return true;
        return false;
    }

    /// <summary>A copy of <paramref name="value"/> with every byte array replaced by a placeholder; the arrays go to <paramref name="buffers"/> in order.</summary>
    public static JToken Deconstruct(JToken value, List<byte[]> buffers)
    {
        switch (value)
        {
            case JValue { Type: JTokenType.Bytes } bytes:
                buffers.Add((byte[])bytes.Value!);
                return new JObject { ["_placeholder"] = true, ["num"] = buffers.Count - 1 };
            case JArray array:
                var copy = new JArray();
                foreach (var item in array) copy.Add(Deconstruct(item, buffers));
                return copy;
            case JObject obj:
                var members = new JObject();
                foreach (var (key, item) in obj) members[key] = item is null ? null : Deconstruct(item, buffers);
                return members;
            default:
                return value.DeepClone();
        }
    }

    /// <summary>Puts the received frames back in place of their placeholders.</summary>
    /// <exception cref="SocketIOException">A placeholder names a frame that did not come.</exception>
    public static JToken Reconstruct(JToken value, IReadOnlyList<byte[]> buffers)
    {
        switch (value)
        {
            case JObject obj when obj["_placeholder"] is JValue { Type: JTokenType.Boolean } flag && (bool)flag!:
                var num = obj["num"];
                int index = num?.Type == JTokenType.Integer ? (int)num : -1;
                if (index < 0 || index >= buffers.Count)
                    throw new SocketIOException($"Binary placeholder {num} names none of the {buffers.Count} attachments.");
                return new JValue(buffers[index]);
            case JArray array:
                for (int i = 0; i < array.Count; i++) array[i] = Reconstruct(array[i], buffers);
                return array;
            case JObject obj:
                foreach (var property in obj.Properties().ToList())
                    property.Value = Reconstruct(property.Value, buffers);
                return obj;
            default:
                return value;
        }
    }
}
