namespace TavroRunner.Engine.Storage;

/// <summary>How a <see cref="SqliteFile"/> opens its file.</summary>
public enum SqliteAccess
{
    /// <summary>Read only; the file must exist.</summary>
    ReadOnly,

    /// <summary>Read and written; the file must exist.</summary>
    ReadWrite,

    /// <summary>Read and written, and made when missing.</summary>
    ReadWriteCreate,
}
