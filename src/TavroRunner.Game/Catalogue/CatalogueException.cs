namespace TavroRunner.Game.Catalogue;

/// <summary>The character data file cannot be used; the message names the record and the field at fault.</summary>
public sealed class CatalogueException : Exception
{
    public CatalogueException()
    {
    }

    public CatalogueException(string message)
        : base(message)
    {
    }

    public CatalogueException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
