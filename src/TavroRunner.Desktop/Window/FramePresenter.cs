using System.Numerics;
using Raylib_cs;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.UI;

namespace TavroRunner.Desktop.Window;

/// <summary>
/// Puts a frame's draw list on the screen: straight into a window that has exactly the canvas's pixels, else
/// into the 1280×720 canvas, which is then letterboxed into the window, scaled to fit.
/// </summary>
internal sealed class FramePresenter : IDisposable
{
    private readonly TextureCache _textures = new();
    private readonly CanvasRenderer _renderer;
    private RenderTexture2D _canvas;
    private bool _canvasLoaded;
    private bool _canvasSmoothed;

    public FramePresenter() => _renderer = new CanvasRenderer(_textures);

    /// <summary>Draws the list and shows it; <paramref name="screenshotPath"/>, if given, gets the finished picture first.</summary>
    public void Present(DrawList list, string? screenshotPath)
    {
        if (WindowIsCanvas())
        {
            // Copying the canvas into a window of its own size would only fill every pixel a second time.
            Raylib.BeginDrawing();
            _renderer.Draw(list);
        }
        else
        {
            Raylib.BeginTextureMode(Canvas);
            _renderer.Draw(list);
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            CopyCanvasToWindow();
            _renderer.DrawBeyondCanvas(list, Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        }

        if (screenshotPath is not null)
        {
            Screenshot.Save(screenshotPath);
        }

        Raylib.EndDrawing();
        _textures.EndFrame();
    }

    /// <summary>
    /// The canvas a window of any other size is drawn through, made the first time one is: a window of the
    /// canvas's own size, as it opens by default, never needs it.
    /// </summary>
    private RenderTexture2D Canvas
    {
        get
        {
            if (!_canvasLoaded)
            {
                _canvas = Raylib.LoadRenderTexture((int)UiCanvas.Width, (int)UiCanvas.Height);
                Raylib.SetTextureFilter(_canvas.Texture, TextureFilter.Point);

                // Repeating would let the canvas's bottom edge sample its top row when scaled.
                Raylib.SetTextureWrap(_canvas.Texture, TextureWrap.Clamp);
                _canvasLoaded = true;
                _canvasSmoothed = false;
            }

            return _canvas;
        }
    }

    /// <summary>Whether the window has exactly the canvas's pixels: its size, unscaled by the display.</summary>
    private static bool WindowIsCanvas() =>
        Raylib.GetScreenWidth() == UiCanvas.Width && Raylib.GetScreenHeight() == UiCanvas.Height
        && Raylib.GetRenderWidth() == UiCanvas.Width && Raylib.GetRenderHeight() == UiCanvas.Height;

    /// <summary>
    /// Blown up, the canvas keeps its pixels square and sharp; shrunk into a small window, point sampling would
    /// drop whole rows of thin text, so it is blended instead.
    /// </summary>
    private void SmoothWhenShrinking(bool shrinking)
    {
        if (shrinking != _canvasSmoothed)
        {
            Raylib.SetTextureFilter(Canvas.Texture, shrinking ? TextureFilter.Bilinear : TextureFilter.Point);
            _canvasSmoothed = shrinking;
        }
    }

    /// <summary>The canvas letterboxed into the window, scaled to fit.</summary>
    private void CopyCanvasToWindow()
    {
        var (screenWidth, screenHeight) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var target = Letterbox.Fit(screenWidth, screenHeight).Destination;
        SmoothWhenShrinking(target.Width < UiCanvas.Width);

        // Only the bars need clearing: the copy below replaces every pixel under the canvas.
        if (target.X > 0 || target.Y > 0 || target.Right < screenWidth || target.Bottom < screenHeight)
        {
            Raylib.ClearBackground(Color.Black);
        }

        // Translucent art drawn into the canvas also lowers the canvas's own alpha, while its colours are already
        // blended: the canvas's colours are what the player must see, and copying them as they are, without
        // blending, gives exactly that without reading every window pixel back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();

        // A render texture is stored upside down, hence the negative source height.
        Raylib.DrawTexturePro(
            Canvas.Texture,
            new Rectangle(0, 0, UiCanvas.Width, -UiCanvas.Height),
            new Rectangle(target.X, target.Y, target.Width, target.Height),
            Vector2.Zero,
            0,
            Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Frees what lives on the graphics side; while the window is still up.</summary>
    public void Dispose()
    {
        _textures.Dispose();
        if (_canvasLoaded)
        {
            Raylib.UnloadRenderTexture(_canvas);
            _canvasLoaded = false;
        }
    }
}
