namespace tulka;

/// <summary>
/// One record of the version list and of the virtual disk header: name, length and CRC-32 text as
/// stored, plus the index and absolute content offset inside a loaded disk (not stored).
/// </summary>
public class VFile
{
    // Smallest stored record: one-byte name length, a name of at least one byte, len, one-byte hash length.
    internal const int MinStoredBytes = 1 + 1 + 8 + 1;

    /// <summary>File name relative to the content folder.</summary>
    public string name { get; set; } = string.Empty;
    /// <summary>File length in bytes.</summary>
    public long len { get; set; }
    /// <summary>CRC-32 of the content as 8 lowercase hexadecimal digits.</summary>
    public string hash { get; set; } = string.Empty;
    /// <summary>Index of the record in the disk header, set when a disk is loaded.</summary>
    public long id { get; set; }
    /// <summary>Absolute byte position of the content inside the disk file; −1 until indexed.</summary>
    public long offset { get; set; } = -1;

    /// <summary>Writes name, len, hash.</summary>
    public void Serialize(BinaryWriter writer)
    {
        writer.Write(name);
        writer.Write(len);
        writer.Write(hash);
    }

    /// <summary>
    /// Reads name, len, hash. A name that could leave the content folder, or a negative length, is
    /// refused with an <see cref="InvalidDataException"/>.
    /// </summary>
    public void Deserialize(RecordReader reader)
    {
        long at = reader.Position;
        name = reader.ReadString();
        ContentPath.CheckName(name, reader.Source);
        len = reader.ReadInt64();
        if (len < 0) throw reader.Corrupt($"record \"{name}\" at byte {at} has the negative length {len}");
        hash = reader.ReadString();
    }

    /// <inheritdoc/>
    public override string ToString() => $"{name}, len:{len}, hash:{hash}";
}
