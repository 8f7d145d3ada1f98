// The yardstick for the game's window: the least a Raylib-cs program must do to show a frame like the game's
// (a 1280x720 canvas with a backdrop, a ground strip, a few sprites and some text, scaled into the window),
// timed the way the game times itself. bench/window-ratios.sh runs both and prints the ratios.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

const int CanvasWidth = 1280;
const int CanvasHeight = 720;
const int Sprites = 8;

// Parsed before the window opens, so an argument that is not a whole number ends the run with an
// exception and no window.
var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
Raylib.InitWindow(CanvasWidth, CanvasHeight, "bare window");
// No frame cap, so the rate printed at the end reflects the cost of a frame.
Raylib.SetTargetFPS(0);

// Textures live in the graphics context that InitWindow creates, so these loads must stay below
// it.
var canvas = Raylib.LoadRenderTexture(CanvasWidth, CanvasHeight);
var sky = Raylib.LoadTextureFromImage(Raylib.GenImageGradientLinear(128, 72, 0, new Color(250, 196, 120, 255), new Color(255, 230, 160, 255)));
var ground = Raylib.LoadTextureFromImage(Raylib.GenImageChecked(128, 32, 8, 8, new Color(224, 184, 112, 255), new Color(210, 170, 100, 255)));
var sprite = Raylib.LoadTextureFromImage(Raylib.GenImageChecked(16, 16, 4, 4, Color.DarkGray, Color.Gray));
// The source rectangles slide past the texture's edge: at frame 600 the sky is read from x 60 to
// 188 of a 128-pixel image, and wrapping makes it repeat.
Raylib.SetTextureWrap(sky, TextureWrap.Repeat);
Raylib.SetTextureWrap(ground, TextureWrap.Repeat);

var clock = Stopwatch.StartNew();
for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
{
    var scroll = frame * 2f;
    Raylib.BeginTextureMode(canvas);
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawTexturePro(sky, new Rectangle(scroll / 20, 0, 128, 72), new Rectangle(0, 0, CanvasWidth, CanvasHeight), Vector2.Zero, 0, Color.White);
    Raylib.DrawTexturePro(ground, new Rectangle(scroll / 5, 0, 128, 18), new Rectangle(0, 536, CanvasWidth, 184), Vector2.Zero, 0, Color.White);
    for (var i = 0; i < Sprites; i++)
    {
        // Adding the canvas width keeps the dividend above zero, since % keeps the sign in C#: for
        // sprite 1 at frame 100, (170 + 1280 - 200) % 1280 = 1250.
        Raylib.DrawTexturePro(sprite, new Rectangle(0, 0, 16, 16), new Rectangle((i * 170 + CanvasWidth - scroll % CanvasWidth) % CanvasWidth, 440, 96, 96), Vector2.Zero, 0, Color.White);
    }

    Raylib.DrawText("00020", 1110, 20, 40, Color.Black);
    Raylib.DrawText("TAP TO PLAY", 440, 220, 60, Color.Black);
    Raylib.EndTextureMode();

    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    // The smaller ratio keeps the whole canvas inside the window: 1920x720 gives min(1.5, 1) = 1.
    var scale = MathF.Min(Raylib.GetScreenWidth() / (float)CanvasWidth, Raylib.GetScreenHeight() / (float)CanvasHeight);
    // Render textures are stored bottom row first, so the negative source height turns the picture
    // upright.
    Raylib.DrawTexturePro(canvas.Texture, new Rectangle(0, 0, CanvasWidth, -CanvasHeight), new Rectangle(0, 0, CanvasWidth * scale, CanvasHeight * scale), Vector2.Zero, 0, Color.White);
    Raylib.EndDrawing();
    // Taken after EndDrawing, so the time covers start-up, loading and the first frame's
    // presentation.
    if (frame == 0)
    {
        using var self = Process.GetCurrentProcess();
        var sinceStart = DateTime.Now - self.StartTime;
        Console.Error.WriteLine($"Window: first frame {sinceStart.TotalMilliseconds:F0} ms after the process started.");
    }
}

var seconds = clock.Elapsed.TotalSeconds;
Console.Error.WriteLine($"Window: {frames} frames in {seconds:F1} s ({frames / seconds:F1} fps).");
Raylib.CloseWindow();
