using System.Numerics;
using BenchmarkDotNet.Attributes;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Physics;
using TavroRunner.Engine.Routines;
using TavroRunner.Engine.Scenes;
using TavroRunner.Engine.UI;

namespace TavroRunner.Benchmarks.Engine;

/// <summary>
/// One engine frame of a busy scene: 200 live objects with one enabled component each, 20 of which keep a
/// routine waiting (half on a sprite-frame timer, half on a condition tested every frame). Target: no
/// allocation in steady state, well under 20 µs. The other cases add what the game's scenes have on top:
/// a UI row of banners laid out every frame; a runner falling onto the ground among trigger volumes.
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
    private const int TriggerCount = 20;

    private Stage _stage = null!;
    private Stage _stageWithRow = null!;
    private Stage _stageWithPhysics = null!;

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
        scenes.Register("BenchWithPhysics", stage =>
        {
            BuildObjects(stage);
            stage.CreateObject("ground").AddComponent(new SolidBox { Center = new Vector2(0, -0.5f), Size = new Vector2(40, 1) });
            stage.CreateObject("runner").AddComponent<Faller>();
            for (var i = 0; i < TriggerCount; i++)
            {
                var coin = stage.CreateObject($"coin{i}");
                coin.Transform.LocalPosition = new Vector2(i - TriggerCount / 2, 0.5f);
                coin.AddComponent(new CapsuleVolume { IsTrigger = true, Radius = 0.2f, Height = 0.4f });
            }
        });
        _stage = Warm(new Stage(new EngineServices(), scenes), "Bench");
        _stageWithRow = Warm(new Stage(new EngineServices(), scenes), "BenchWithRow");
        _stageWithPhysics = Warm(new Stage(new EngineServices(), scenes), "BenchWithPhysics");
    }

    [Benchmark(Baseline = true)]
    public void Frame() => _stage.Step(FrameSeconds, default);

    [Benchmark]
    public void FrameWithUiRow() => _stageWithRow.Step(FrameSeconds, default);

    [Benchmark]
    public void FrameWithPhysics() => _stageWithPhysics.Step(FrameSeconds, default);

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

    /// <summary>Pressed onto the ground every frame, as the runner is.</summary>
    private sealed class Faller : Component
    {
        private const float PressSpeed = 1f; // units per second
        private KinematicMover _mover = null!;

        protected override void OnCreated() => _mover = Owner.AddComponent<KinematicMover>();

        protected override void OnFrame() => _mover.Move(new Vector2(0, -PressSpeed * DeltaTime));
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
