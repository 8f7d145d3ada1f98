using System.Globalization;
using System.Text;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Text;

namespace TavroRunner.Desktop.Window;

/// <summary>The window's size and full-screen state, kept between launches in a small JSON file, read and written by hand so a launch never loads the framework's JSON library for three numbers.</summary>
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
        catch (FormatException e)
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
    /// other member passed over; null for a file holding null. Throws <see cref="FormatException"/> on anything else.
    /// </summary>
    private static WindowPlacement? Parse(ReadOnlySpan<byte> json)
    {
        var root = JsonTree.Parse(Encoding.UTF8.GetString(json)).Root;
        if (root.Kind == JsonTreeKind.Null)
        {
            return null;
        }

        if (root.Kind != JsonTreeKind.Object)
        {
            throw new FormatException($"expected an object, found {root.Kind}");
        }

        var placement = new WindowPlacement();
        if (root.TryGetMember("width", out var width))
        {
            placement = placement with { Width = Whole(width) };
        }

        if (root.TryGetMember("height", out var height))
        {
            placement = placement with { Height = Whole(height) };
        }

        if (root.TryGetMember("fullscreen", out var fullscreen))
        {
            placement = placement with
            {
                Fullscreen = fullscreen.Kind switch
                {
                    JsonTreeKind.True => true,
                    JsonTreeKind.False => false,
                    _ => throw new FormatException("fullscreen is not true or false"),
                },
            };
        }

        return placement;
    }

    private static int Whole(JsonTreeNode value) => value.TryGetInt32(out var whole) ? whole : throw new FormatException("a size is not a whole number");

    // Written as earlier versions wrote it, one member a line, so either reads the other's file.
    private byte[] ToJson() =>
        Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"{{{Environment.NewLine}  \"width\": {Width},{Environment.NewLine}  \"height\": {Height},{Environment.NewLine}  \"fullscreen\": {(Fullscreen ? "true" : "false")}{Environment.NewLine}}}"));
}
