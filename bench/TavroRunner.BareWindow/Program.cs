// The yardstick for the game's window: the least a Raylib-cs program must do to show a frame like a minimal
// game's, drawn the way the game draws it: straight into the window, an opaque backdrop over all of it without
// blending (so no clear), about twenty translucent sprites blended over it, and a line of text in the built-in
// font. It times itself the way the game does; bench/window-ratios.sh runs both and prints the ratios.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

const int Width = 1280;
const int Height = 720;
const int Sprites = 20;
const int SpriteSize = 96;

var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
Raylib.InitWindow(Width, Height, "bare window");
Raylib.SetTargetFPS(0);

var backdrop = Upload(Raylib.GenImageGradientLinear(224, 112, 0, new Color(250, 196, 120, 255), new Color(255, 230, 160, 255)));
var sprite = Upload(Raylib.GenImageChecked(16, 16, 4, 4, Color.DarkGray, Color.Blank));
var font = Raylib.GetFontDefault();

Stopwatch? clock = null;
var processorAtStart = TimeSpan.Zero;
for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
{
    var scroll = frame * 4f;
    Raylib.BeginDrawing();
    Rlgl.DisableColorBlend();
    Raylib.DrawTexturePro(backdrop, new Rectangle(scroll / 20, 0, 224, 112), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, Color.White);
    Rlgl.DrawRenderBatchActive();
    Rlgl.EnableColorBlend();
    for (var i = 0; i < Sprites; i++)
    {
        var x = (i * 67 + Width - scroll % Width) % Width;
        var y = 120 + i % 5 * 100;
        Raylib.DrawTexturePro(sprite, new Rectangle(0, 0, 16, 16), new Rectangle(x, y, SpriteSize, SpriteSize), Vector2.Zero, 0, Color.White);
    }

    Raylib.DrawTextEx(font, "00051", new Vector2(1126, 20), 40, 4, Color.Black);
    Raylib.EndDrawing();
    if (frame == 0)
    {
        Console.Error.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} Window: first frame {SinceProcessStart().TotalMilliseconds:F0} ms after the process started.");

        // The frames after the first are timed as the game times its loop.
        clock = Stopwatch.StartNew();
        processorAtStart = Process.GetCurrentProcess().TotalProcessorTime;
    }
}

if (clock is not null && frames > 1)
{
    var seconds = clock.Elapsed.TotalSeconds;
    var processor = Process.GetCurrentProcess().TotalProcessorTime - processorAtStart;
    Console.Error.WriteLine($"Window: {frames - 1} frames in {seconds:F1} s ({(frames - 1) / seconds:F1} fps, {processor.TotalMilliseconds / (frames - 1):F3} ms processor a frame).");
}

Raylib.CloseWindow();

static Texture2D Upload(Image image)
{
    var texture = Raylib.LoadTextureFromImage(image);
    Raylib.SetTextureFilter(texture, TextureFilter.Point);
    Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
    Raylib.UnloadImage(image);
    return texture;
}

static TimeSpan SinceProcessStart()
{
    using var process = Process.GetCurrentProcess();
    return DateTime.UtcNow - process.StartTime.ToUniversalTime();
}
