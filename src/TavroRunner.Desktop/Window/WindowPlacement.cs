using System.Text.Json;
using TavroRunner.Engine.Platform;

namespace TavroRunner.Desktop.Window;

/// <summary>The window's size and full-screen state, kept between launches in a small JSON file.</summary>
public sealed record WindowPlacement
{
    public const string FileName = "window.json";

    public const int DefaultWidth = 1280;

    public const int DefaultHeight = 720;

    /// <summary>Smallest window in logical pixels in which the game can still be read.</summary>
    public const int MinWidth = 320;

    public const int MinHeight = 180;

    /// <summary>Anything larger than this in a saved file is a damaged value, not a monitor.</summary>
    private const int MaxSide = 16384;

    /// <summary>A placement file is a few dozen bytes; anything much larger is not one and is never read whole.</summary>
    public const int MaxFileBytes = 4096;

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    public bool Fullscreen { get; init; }

    /// <summary>The saved placement, or the defaults when there is none or it cannot be read (logged).</summary>
    public static WindowPlacement Load(string path, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var file = RegularFile.Read(path, MaxFileBytes);
        if (file.Status == FileReadStatus.Missing)
        {
            return new WindowPlacement();
        }

        if (file.Status == FileReadStatus.Refused || file.Bytes.IsEmpty)
        {
            log.Warning($"Window: '{path}' {file.Problem ?? "is empty"}; the window opens at {DefaultWidth}x{DefaultHeight}.");
            return new WindowPlacement();
        }

        try
        {
            var saved = Parse(file.Bytes.Span);
            if (saved is null || saved.Width is < MinWidth or > MaxSide || saved.Height is < MinHeight or > MaxSide)
            {
                log.Warning($"Window: '{path}' holds no usable size; the window opens at {DefaultWidth}x{DefaultHeight}.");
                return new WindowPlacement();
            }

            return saved;
        }
        catch (JsonException e)
        {
            log.Warning($"Window: '{path}' cannot be read ({e.Message}); the window opens at {DefaultWidth}x{DefaultHeight}.");
            return new WindowPlacement();
        }
    }

    /// <summary>
    /// This placement made to fit a monitor of <paramref name="width"/>×<paramref name="height"/>, so a size saved on
    /// a larger screen (or edited) never opens a window larger than the screen; logged when it shrinks.
    /// </summary>
    public WindowPlacement FitInto(int width, int height, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (width < MinWidth || height < MinHeight || (Width <= width && Height <= height))
        {
            return this;
        }

        var fitted = this with { Width = Math.Min(Width, width), Height = Math.Min(Height, height) };
        log.Info($"Window: the saved size {Width}x{Height} is larger than the screen; the window opens at {fitted.Width}x{fitted.Height}.");
        return fitted;
    }

    /// <summary>Writes the placement beside a temporary file first, so a crash mid-write leaves the old one whole.</summary>
    public void Save(string path, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var temporary = path + ".tmp";
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } directory)
            {
                Directory.CreateDirectory(directory);
            }

            File.WriteAllBytes(temporary, ToJson());
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Window: the window's size cannot be saved to '{path}' ({e.Message}).");
        }
    }

    /// <summary>
    /// The file's placement: an object whose "width", "height" and "fullscreen" (each optional) are read and any
    /// other member skipped; null for a file holding null. Read by hand, as the file is three numbers, so a
    /// launch never sets up the serializer for them. Throws <see cref="JsonException"/> on anything else.
    /// </summary>
    private static WindowPlacement? Parse(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json);
        if (!reader.Read())
        {
            throw new JsonException("the file holds no value");
        }

        // The reader itself refuses anything but blanks after the one value.
        if (reader.TokenType == JsonTokenType.Null)
        {
            reader.Read();
            return null;
        }

        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"expected an object, found {reader.TokenType}");
        }

        var placement = new WindowPlacement();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.ValueSpan;
            var isEscaped = reader.ValueIsEscaped;
            reader.Read();
            if (!isEscaped && name.SequenceEqual("width"u8))
            {
                placement = placement with { Width = Whole(ref reader) };
            }
            else if (!isEscaped && name.SequenceEqual("height"u8))
            {
                placement = placement with { Height = Whole(ref reader) };
            }
            else if (!isEscaped && name.SequenceEqual("fullscreen"u8))
            {
                placement = placement with { Fullscreen = reader.TokenType is JsonTokenType.True or JsonTokenType.False ? reader.GetBoolean() : throw new JsonException("fullscreen is not true or false") };
            }
            else
            {
                reader.Skip();
            }
        }

        if (reader.TokenType != JsonTokenType.EndObject)
        {
            throw new JsonException("the object does not end where it should");
        }

        reader.Read();
        return placement;
    }

    private static int Whole(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value) ? value : throw new JsonException("a size is not a whole number");

    private byte[] ToJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("width"u8, Width);
            writer.WriteNumber("height"u8, Height);
            writer.WriteBoolean("fullscreen"u8, Fullscreen);
            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }
}
