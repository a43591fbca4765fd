namespace Tolvane.Engine.Content;

/// <summary>Why an entry was not unpacked.</summary>
public enum UnpackFailure
{
    /// <summary>The URL, the archive or the entry is not there or cannot be read.</summary>
    Unreadable,
    /// <summary>The entry's data does not match what the archive says of it (size, checksum, deflate stream).</summary>
    Damaged,
    /// <summary>The entry is larger, or inflates further, than the limits allow.</summary>
    Refused,
    /// <summary>The destination cannot be written (disk full, read-only, outside the folder).</summary>
    WriteFailed,
}
