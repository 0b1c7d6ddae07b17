namespace com.quorvane.server.data;

/// <summary>A photo file kept in the database (`--files db`), so that every node reads it without a shared disk.</summary>
internal sealed class StoredFile
{
    /// <summary>The stored name the upload row refers to, as the folder store names its files.</summary>
    public string Name { get; set; } = "";
    public byte[] Bytes { get; set; } = [];
    public long CreatedAt { get; set; }
}
