namespace TavroRunner.Engine.Storage;

/// <summary>What a column of the current row holds, as SQLite stores it (the numbers are SQLite's own).</summary>
public enum SqliteValueKind
{
    /// <summary>A whole number.</summary>
    WholeNumber = 1,

    /// <summary>A floating-point number.</summary>
    RealNumber = 2,

    /// <summary>Text.</summary>
    Text = 3,

    /// <summary>Bytes.</summary>
    Blob = 4,

    /// <summary>No value.</summary>
    Null = 5,
}
