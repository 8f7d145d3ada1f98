using System.Numerics;
using BenchmarkDotNet.Attributes;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Routines;
using TavroRunner.Engine.Scenes;
using TavroRunner.Engine.UI;

namespace TavroRunner.Benchmarks.Engine;

/// <summary>
/// One engine frame of a busy scene: 200 live objects with one enabled component each, 20 of which keep a
/// routine waiting (half on a sprite-frame timer, half on a condition tested every frame). Target: no
/// allocation in steady state, well under 20 µs. The second case adds what the roster screen has on top:
/// a UI row of banners laid out every frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int ObjectCount = 200;
    private const int RoutineCount = 20;
    private const float FrameSeconds = 1f / 60f;

    /// <summary>Seconds between sprite frames of a running animation.</summary>
    private const float SpriteFrameSeconds = 0.08f;

    private const int BannerCount = 6;

    private Stage _stage = null!;
    private Stage _stageWithRow = null!;

    [GlobalSetup]
    public void Setup()
    {
        var scenes = new SceneRegistry()
            .Register("Bench", BuildObjects)
            .Register("BenchWithRow", stage =>
            {
                BuildObjects(stage);
                var row = stage.CreateObject("banner");
                row.AddComponent(new UiRow { PaddingTop = 2, Spacing = 4 });
                for (var i = 0; i < BannerCount; i++)
                {
                    stage.CreateObject($"banner{i}", row).AddComponent(new UiImage { Size = new Vector2(120, 60) });
                }
            });
        _stage = Warm(new Stage(new EngineServices(), scenes), "Bench");
        _stageWithRow = Warm(new Stage(new EngineServices(), scenes), "BenchWithRow");
    }

    [Benchmark(Baseline = true)]
    public void Frame() => _stage.Step(FrameSeconds, default);

    [Benchmark]
    public void FrameWithUiRow() => _stageWithRow.Step(FrameSeconds, default);

    private static void BuildObjects(Stage stage)
    {
        for (var i = 0; i < ObjectCount; i++)
        {
            var obj = stage.CreateObject($"object{i}");
            obj.Transform.LocalPosition = new Vector2(i % 20, i / 20);
            var drifter = obj.AddComponent(new Drifter { Speed = 0.5f + i % 3 });
            drifter.WantsRoutine = i % (ObjectCount / RoutineCount) == 0;
        }
    }

    private static Stage Warm(Stage stage, string scene)
    {
        stage.LoadSceneNow(scene);

        // Past the first frames every routine is in its waiting loop.
        for (var i = 0; i < 120; i++)
        {
            stage.Step(FrameSeconds, default);
        }

        return stage;
    }

    /// <summary>Moves a little every frame; some also run a looping routine, as animators and spawners do.</summary>
    private sealed class Drifter : Component
    {
        public float Speed;
        public bool WantsRoutine;
        private int _frames;
        private bool _released;
        private Func<bool> _isReleased = null!;

        protected override void OnStarted()
        {
            _isReleased = () => _released;
            if (WantsRoutine)
            {
                StartRoutine(Owner.CreationIndex % 2 == 0 ? SpriteFrames() : WaitForRelease());
            }
        }

        protected override void OnFrame()
        {
            var p = Owner.Transform.LocalPosition;
            Owner.Transform.LocalPosition = new Vector2(p.X, p.Y + (Speed * DeltaTime * ((_frames++ & 1) == 0 ? 1 : -1)));
        }

        private IEnumerator<Wait> SpriteFrames()
        {
            while (true)
            {
                yield return Wait.Seconds(SpriteFrameSeconds);
                _frames++;
            }
        }

        private IEnumerator<Wait> WaitForRelease()
        {
            yield return Wait.Until(_isReleased);
            _released = false;
        }
    }
}
