using System.Text;

namespace TavroRunner.Engine.Platform;

/// <summary>What <see cref="RegularFile.Read(string, int)"/> found: the bytes, no file, or why what is there was not read.</summary>
/// <param name="Problem">Why a refused file was not read, said of the file (&quot;is a pipe, not a regular file&quot;).</param>
public readonly record struct FileRead(FileReadStatus Status, ReadOnlyMemory<byte> Bytes, string? Problem)
{
    /// <summary>The bytes as UTF-8 text, without the byte-order mark some editors put first.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes.Span.StartsWith(Encoding.UTF8.Preamble) ? Bytes.Span[Encoding.UTF8.Preamble.Length..] : Bytes.Span);
}
