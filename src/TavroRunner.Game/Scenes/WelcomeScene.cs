using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Physics;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.UI;

namespace TavroRunner.Game.Scenes;

/// <summary>
/// A quiet title screen: drifting sky, scrolling ground, the game's name and a button into the run. It needs
/// nothing from the rest of the game, so the window always has something real to show.
/// </summary>
public static class WelcomeScene
{
    public const string Name = "Welcome";

    /// <summary>Half the view's height in world units; 3.6 gives exactly 100 canvas pixels per unit.</summary>
    private const float ViewHalfHeight = 3.6f;

    /// <summary>Canvas pixels per texel, so the pixel art stays square and even.</summary>
    private const int PixelScale = 5;

    private const float PixelsPerUnit = UiCanvas.Height / (ViewHalfHeight * 2);

    /// <summary>World units of ground under the horizon.</summary>
    private const float GroundHeight = 1.6f;

    /// <summary>Sky drift in texture widths per second.</summary>
    private const float SkyDriftPerSecond = 0.01f;

    /// <summary>Ground scroll in texture widths per second: about three world units a second.</summary>
    private const float GroundScrollPerSecond = 1.9f;

    private static readonly Rgba s_skyTop = new(86, 148, 224);
    private static readonly Rgba s_skyHorizon = new(190, 226, 246);
    private static readonly Rgba s_cloud = new(250, 252, 255);
    private static readonly Rgba s_grass = new(86, 178, 74);
    private static readonly Rgba s_grassDark = new(58, 136, 56);
    private static readonly Rgba s_soil = new(146, 96, 58);
    private static readonly Rgba s_soilDark = new(112, 70, 44);
    private static readonly Rgba s_buttonFace = new(242, 166, 48);
    private static readonly Rgba s_ink = new(40, 32, 48);

    public static void Build(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var width = UiCanvas.Width / PixelsPerUnit;
        var height = UiCanvas.Height / PixelsPerUnit;

        var cameraObject = stage.CreateObject("camera");
        cameraObject.AddComponent(new Camera { HalfHeight = ViewHalfHeight, Background = s_skyHorizon });

        var sky = stage.CreateObject("sky");
        var skySurface = sky.AddComponent(new TexturedSurface { Size = new Vector2(width, height), SortingOrder = -10 });
        skySurface.Material.MainTexture = SkyTexture((int)UiCanvas.Width / PixelScale, (int)UiCanvas.Height / PixelScale);
        sky.AddComponent(new Drift { Surface = skySurface, SpeedPerSecond = new Vector2(SkyDriftPerSecond, 0) });

        var groundTexture = GroundTexture();
        var groundTile = groundTexture.Width * PixelScale / PixelsPerUnit;
        var ground = stage.CreateObject("ground");
        ground.Transform.LocalPosition = new Vector2(0, -ViewHalfHeight + GroundHeight / 2);
        var groundSurface = ground.AddComponent(new TexturedSurface { Size = new Vector2(width, GroundHeight) });
        groundSurface.Material.MainTexture = groundTexture;
        groundSurface.Material.Tiling = new Vector2(width / groundTile, 1);
        ground.AddComponent(new SolidBox { Size = new Vector2(width, GroundHeight) });
        ground.AddComponent(new Drift { Surface = groundSurface, SpeedPerSecond = new Vector2(GroundScrollPerSecond / groundSurface.Material.Tiling.X, 0) });

        AddLabel(stage, "titleShadow", "Tavro Runner", new Vector2(6, 166), 96, s_ink.WithAlpha(110));
        AddLabel(stage, "title", "Tavro Runner", new Vector2(0, 160), 96, Rgba.White);
        AddLabel(stage, "hint", "Space or click to jump   -   F11 full screen", new Vector2(0, 290), 24, s_ink);

        var canPlay = stage.Scenes.Contains(GameScenes.Default);
        var play = stage.CreateObject("StartGame");
        play.AddComponent(new UiImage { Position = new Vector2(520, 370), Size = new Vector2(240, 80), Color = canPlay ? s_buttonFace : s_buttonFace.WithAlpha(120) });
        play.AddComponent(new UiButton
        {
            Position = new Vector2(520, 370),
            Size = new Vector2(240, 80),
            Interactable = canPlay,
            Clicked = () => stage.LoadScene(GameScenes.Default),
        });
        var playLabel = stage.CreateObject("StartGameLabel", play);
        playLabel.AddComponent(new UiLabel { Size = new Vector2(240, 80), FontSize = 40, Color = s_ink }).Text = "Play";
    }

    private static void AddLabel(Stage stage, string name, string text, Vector2 position, float size, Rgba colour)
    {
        var obj = stage.CreateObject(name);
        obj.AddComponent(new UiLabel { Position = position, Size = new Vector2(UiCanvas.Width, size * 1.25f), FontSize = size, Color = colour }).Text = text;
    }

    private static Texture SkyTexture(int width, int height)
    {
        var texture = new Texture(width, height, "welcome-sky");
        for (var y = 0; y < height; y++)
        {
            var t = (float)y / (height - 1);
            var row = Rgba.Lerp(s_skyTop, s_skyHorizon, t * t);
            for (var x = 0; x < width; x++)
            {
                texture[x, y] = row;
            }
        }

        // A few flat pixel clouds; placed by a fixed list so the scene looks the same on every launch.
        ReadOnlySpan<(int X, int Y, int Length)> clouds = [(20, 24, 30), (120, 14, 22), (200, 84, 36), (30, 70, 18)];
        foreach (var (cx, cy, length) in clouds)
        {
            for (var row = 0; row < 4; row++)
            {
                var inset = row is 0 or 3 ? 4 + row : 0;
                for (var x = cx + inset; x < cx + length - inset; x++)
                {
                    texture[x % width, cy + row] = s_cloud;
                }
            }
        }

        texture.MarkChanged();
        return texture;
    }

    private static Texture GroundTexture()
    {
        const int Size = 32;
        const int GrassRows = 6;
        var texture = new Texture(Size, Size, "welcome-ground");
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // A small integer hash gives the soil its speckles without a random source.
                var speckle = ((x * 73) ^ (y * 151) ^ (x * y * 31)) % 11 == 0;
                var tuft = y == GrassRows && x % 5 < 2;
                texture[x, y] = y < GrassRows || tuft
                    ? (y == GrassRows - 1 || tuft ? s_grassDark : s_grass)
                    : (speckle ? s_soilDark : s_soil);
            }
        }

        texture.MarkChanged();
        return texture;
    }

    /// <summary>Moves a surface's texture across it at a steady rate.</summary>
    private sealed class Drift : Component
    {
        public TexturedSurface? Surface { get; set; }

        public Vector2 SpeedPerSecond { get; set; }

        protected override void OnFrame()
        {
            if (Surface is not null)
            {
                Surface.Material.Offset += SpeedPerSecond * DeltaTime;
            }
        }
    }
}
