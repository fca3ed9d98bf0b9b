namespace Ordane.Content;

/// <summary>One content-file record, as stored in "ver" and in the table of "res".</summary>
public class VFile
{
    public string hash { get; set; } = string.Empty;

    public long id { get; set; }

    public long len { get; set; }

    public string name { get; set; } = string.Empty;

    // -1 until the record has been placed inside a disk by Reindex.
    public long offset { get; set; } = -1;

    public void Serialize(BinaryWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        RecordFormat.WriteString(writer, name);
        writer.Write(len);
        RecordFormat.WriteString(writer, hash);
    }

    public void Deserialize(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        string readName = RecordFormat.ReadString(reader, "name");
        // The name chooses where files are written, so a hostile one is refused before it
        // reaches any caller.
        RecordName.Check(readName);
        long readLen = RecordFormat.ReadInt64(reader, "len");
        if (readLen < 0)
        {
            throw new InvalidDataException($"record '{readName}': negative length {readLen}");
        }
        string readHash = RecordFormat.ReadString(reader, "hash");
        name = readName;
        len = readLen;
        hash = readHash;
    }

    public override string ToString()
    {
        return $"{name} ({len} bytes, {hash})";
    }
}