/*
 * Feeds small scripts to a ScriptRunner on a headless stage and checks the exit code, the JSON
 * lines it prints for finished steps and the JSON error it prints for a failed one. Run does the
 * common work: it builds a new stage, loads the Menu scene, lets the test touch the stage, runs
 * the script and parses the output. Menu holds a Tally component for get to read, and a button
 * that shows a hidden panel for click, active and text to act on. Output is compared by position,
 * so an added script step shifts the indexes a test uses.
 */
using System.Numerics;
using System.Text.Json;
using TavroRunner.Desktop.Automation;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Scenes;
using TavroRunner.Engine.Settings;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Sdks.GameServices;

using TavroRunner.Tests.Engine;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Desktop.Automation;

public class ScriptRunnerTests
{
    /// <summary>
    /// The runner finds this type by its bare name, though it is private and nested, in the
    /// assembly that Run passes to it. Renaming it or a member breaks the scripts, which spell the
    /// names as text.
    /// </summary>
    private sealed class Tally : Component
    {
        public static int Launches = 3;

        private int _presses;
        /// <summary>
        /// Starts with one entry, so index 0 can be read and index 1 is refused as long as the
        /// script has not pressed anything.
        /// </summary>
        private readonly List<string> _log = ["started"];

        public Chain Loop { get; } = new();

        public SceneObject? Panel;

        /// <summary>
        /// The uppercase word inside the third argument is what the redaction test searches for in
        /// the raw output. Changing it here alone would let that test pass without checking
        /// anything.
        /// </summary>
        private readonly List<ScorePlayer> _players = [new("https://scores.example.org/", "p1", "p1.TOKEN", "Ana")];

        public int Presses => _presses;

        /// <summary>
        /// Points the chain at itself, so a writer that follows Next without remembering where it
        /// has been would not come to an end.
        /// </summary>
        protected override void OnCreated() => Loop.Next = Loop;

        protected override void OnFrame()
        {
            // Counts frames that see a press, so a press step shows up in Presses after a later
            // step has let a frame run.
            if (Input.PrimaryPressed)
            {
                _presses++;
                _log.Add("pressed");
            }
        }
    }

    private sealed class Chain
    {
        public Chain? Next { get; set; }

        /// <summary>
        /// The two parts differ, so a test can tell X (1) from y (2).
        /// </summary>
        public Vector2 At { get; set; } = new(1, 2);
    }

    /// <summary>
    /// Builds a new registry for each Run. The scene delegates run at each load, so loading Menu
    /// again gives new objects with the panel hidden once more.
    /// </summary>
    private static SceneRegistry Scenes() => new SceneRegistry()
        .Register("Menu", stage =>
        {
            var tally = stage.CreateObject("tally").AddComponent<Tally>();
            var panel = stage.CreateObject("panel");
            tally.Panel = panel;
            panel.AddComponent(new UiLabel { Size = new Vector2(200, 40) }).Text = "Coins: 0";
            var button = stage.CreateObject("ShowPanel");
            button.AddComponent(new UiButton { Size = new Vector2(200, 40), Clicked = () => panel.SetActive(true) });
            // The label sits on a child of the button, so "text ShowPanel" has to look below the
            // named object to find "Show".
            stage.CreateObject("ShowPanelLabel", button).AddComponent<UiLabel>().Text = "Show";
            // Hidden last, after its label is set. The panel therefore starts inactive, and
            // clicking the button is what turns it on.
            panel.SetActive(false);
        })
        .Register("Empty", _ => { });

    /// <summary>
    /// Runs one script against a fresh stage. The before callback comes after Menu has loaded and
    /// ahead of the first step, so what it stores is there for the whole script. Without a store
    /// argument, an empty in-memory one is used.
    /// </summary>
    private static (int Exit, List<JsonElement> Lines, string Errors, Stage Stage) Run(string script, Action<Stage>? before = null, ISettingsStore? store = null)
    {
        var stage = new Stage(new EngineServices { Store = store ?? new InMemorySettingsStore() }, Scenes());
        stage.LoadSceneNow("Menu");
        before?.Invoke(stage);
        var output = new StringWriter();
        var errors = new StringWriter();
        var runner = new ScriptRunner(new HeadlessHost(stage), output, errors, [typeof(ScriptRunnerTests).Assembly]);
        var exit = runner.Run(script);
        // Dropping empty entries removes the piece after the last newline, which would not parse
        // as JSON. Clone makes each element independent of the document it was parsed from.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        return (exit, lines, errors.ToString(), stage);
    }

    [Fact]
    public void Each_step_prints_one_json_line_with_its_line_number()
    {
        var (exit, lines, errors, _) = Run("""
            # open the panel
            active panel

            click ShowPanel
            frames 1
            active panel
            text ShowPanel
            press
            wait 0.5
            get Tally.Presses
            """);

        Assert.Equal(0, exit);
        Assert.Empty(errors);
        Assert.Equal([2, 4, 5, 6, 7, 8, 9, 10], lines.Select(l => l.GetProperty("line").GetInt32()));
        Assert.False(lines[0].GetProperty("value").GetBoolean());
        Assert.True(lines[3].GetProperty("value").GetBoolean());
        Assert.Equal("Show", lines[4].GetProperty("value").GetString());
        // A wait is reported in frames: 0.5 seconds at 60 frames a second is 30.
        Assert.Equal(30, lines[6].GetProperty("frames").GetInt32());
        // The press is seen in a single frame of the 30 that follow it, so the count is 1 and not
        // 30.
        Assert.Equal(1, lines[7].GetProperty("value").GetInt32());
    }

    [Fact]
    public void Get_reads_private_static_and_nested_members_and_writes_engine_objects_safely()
    {
        var (exit, lines, errors, _) = Run("""
            get Tally._log
            get Tally.Launches
            get Tally.Panel
            get Tally.Loop
            get Tally.Loop.At.X
            get Tally._log.0
            """);

        Assert.Equal(0, exit);
        Assert.Empty(errors);
        Assert.Equal(["started"], lines[0].GetProperty("value").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(3, lines[1].GetProperty("value").GetInt32());
        // A scene object is written as its name rather than member by member, so the value is a
        // plain string.
        Assert.Equal("panel", lines[2].GetProperty("value").GetString());
        var loop = lines[3].GetProperty("value");
        // Loop is the chain itself and its Next is the same object, so the repeat is replaced by a
        // marker at the first level down.
        Assert.Equal("(cycle)", loop.GetProperty("Next").GetString());
        Assert.Equal(2, loop.GetProperty("At").GetProperty("y").GetSingle());
        Assert.Equal(1, lines[4].GetProperty("value").GetSingle());
        Assert.Equal("started", lines[5].GetProperty("value").GetString());
    }

    [Fact]
    public void A_secret_is_redacted_wherever_a_script_reads_it_and_never_read_through()
    {
        var (exit, lines, errors, _) = Run("""
            get Tally._players
            get Tally._players.0.Token
            get Tally._players.0.Token.Length
            """);

        Assert.Equal(0, exit);
        Assert.Empty(errors);
        // The comparison has to respect case: the output rightly contains the property name
        // "Token", which a search ignoring case would take for a leak.
        Assert.All(lines, l => Assert.DoesNotContain("TOKEN", l.GetRawText(), StringComparison.Ordinal));
        Assert.Equal(SecretAttribute.Redacted, lines[0].GetProperty("value")[0].GetProperty("Token").GetString());
        Assert.Equal("p1", lines[0].GetProperty("value")[0].GetProperty("PlayerId").GetString());
        Assert.Equal(SecretAttribute.Redacted, lines[1].GetProperty("value").GetString());
        // The path goes on from the replacement text, not from the real value, so not even the
        // length of the secret comes out.
        Assert.Equal(SecretAttribute.Redacted.Length, lines[2].GetProperty("value").GetInt32());
    }

    [Fact]
    public void Set_commits_to_the_store_and_dump_shows_scene_objects_and_store()
    {
        // The load between the set steps and the dump rebuilds the scene, so the dump shows the
        // stored values next to a panel that is hidden again.
        var (exit, lines, _, stage) = Run("""
            set int coins 12
            set float volume 0.25
            load Menu
            dump
            """);

        Assert.Equal(0, exit);
        Assert.Equal(12, stage.Services.Store.GetInt("coins"));
        Assert.Equal(0.25f, stage.Services.Store.GetFloat("volume"));
        Assert.Equal("coins", lines[0].GetProperty("set").GetString());
        Assert.Equal(12, lines[0].GetProperty("value").GetInt32());
        var dump = lines[3].GetProperty("dump");
        Assert.Equal("Menu", dump.GetProperty("scene").GetString());
        var panel = dump.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "panel");
        Assert.False(panel.GetProperty("active").GetBoolean());
        Assert.Equal("Coins: 0", panel.GetProperty("text").GetString());
        var store = dump.GetProperty("store");
        // The kind is written beside the value because a JSON number alone does not tell a float
        // from an int. 0.25 has an exact binary form, so comparing for equality works.
        Assert.Equal(("float", 0.25f), (store.GetProperty("volume").GetProperty("kind").GetString(), store.GetProperty("volume").GetProperty("value").GetSingle()));
        Assert.Equal(("int", 12), (store.GetProperty("coins").GetProperty("kind").GetString(), store.GetProperty("coins").GetProperty("value").GetInt32()));
    }

    [Fact]
    public void Dump_writes_a_stored_float_that_is_not_a_number_instead_of_failing()
    {
        // The values go straight into the store through the callback. JSON has no number for NaN
        // or infinity, so the dump writes them as strings.
        var (exit, lines, errors, _) = Run("dump\n", stage =>
        {
            stage.Services.Store.SetFloat("unset", float.NaN);
            stage.Services.Store.SetFloat("far", float.PositiveInfinity);
        });

        Assert.Equal(0, exit);
        Assert.Empty(errors);
        var store = lines[0].GetProperty("dump").GetProperty("store");
        Assert.Equal(("NaN", "Infinity"), (store.GetProperty("unset").GetProperty("value").GetString(), store.GetProperty("far").GetProperty("value").GetString()));
    }

    /// <summary>
    /// Each row pairs a step with a part of the expected message. The two jump rows check that the
    /// error both names the fault and lists the known steps. 10000001 is one above the frame limit,
    /// while 2147483648 is one above the largest int and must still be reported as too many, not as
    /// unreadable.
    /// </summary>
    [Theory]
    [InlineData("jump", "Unknown step")]
    [InlineData("jump", "press, back, click")]
    [InlineData("frames many", "not a frame count")]
    [InlineData("frames -1", "not a frame count")]
    [InlineData("frames 10000001", "at most 10000000")]
    [InlineData("frames 2147483648", "at most 10000000")]
    [InlineData("wait 86400.5", "at most 86400 s")]
    [InlineData("wait 1000000000", "at most 86400 s")]
    [InlineData("wait", "Expected 'wait SECONDS'")]
    [InlineData("load Nowhere", "no scene named 'Nowhere'")]
    [InlineData("click panel", "not a control")]
    [InlineData("click ghost", "no live object named 'ghost'")]
    [InlineData("text tally", "has no label")]
    [InlineData("set int coins 1.5", "not a whole number")]
    [InlineData("set text coins 1", "int or float")]
    [InlineData("get Tally", "TYPE.MEMBER")]
    [InlineData("get Nothing.At", "no type named 'Nothing'")]
    [InlineData("get Tally.missing", "no field or property named 'missing'")]
    [InlineData("get Tally._log.1", "holds 1 entries; there is no entry 1")]
    [InlineData("get Chain.At", "not a component")]
    [InlineData("screenshot shot.png", "needs a window")]
    public void A_step_that_cannot_run_stops_the_script_with_an_error_line(string step, string message)
    {
        var (exit, lines, errors, _) = Run($"frames 1\n{step}\nframes 1\n");

        Assert.Equal(ScriptRunner.StepFailedExitCode, exit);
        Assert.Single(lines);
        var error = JsonDocument.Parse(errors.Trim()).RootElement;
        Assert.Contains(message, error.GetProperty("error").GetString(), StringComparison.Ordinal);
        Assert.Equal(2, error.GetProperty("line").GetInt32());
    }

    [Fact]
    public void A_set_the_disk_does_not_save_is_an_error_with_the_reason_never_an_acknowledgement()
    {
        using var dir = new TempDirectory();
        using var onDisk = (SqliteSettingsStore)SettingsStoreFactory.Open(dir.Path, new MemoryLog(), TimeSpan.FromMilliseconds(50));
        // Declared last and so disposed first: the file is let go before the store closes, and the
        // directory is deleted after both.
        using var held = new HeldSettingsFile(onDisk.Path);

        ISettingsStore[] refusing = [onDisk, new InMemorySettingsStore("the data directory cannot be created")];
        foreach (var store in refusing)
        {
            var (exit, lines, errors, _) = Run("set int Coins 999\nframes 1\n", store: store);

            Assert.Equal(ScriptRunner.StepFailedExitCode, exit);
            Assert.Empty(lines);
            var error = JsonDocument.Parse(errors.Trim()).RootElement.GetProperty("error").GetString();
            Assert.StartsWith("'Coins' was not saved: ", error, StringComparison.Ordinal);
            // The refused value can still be read from the store, so reading it back would not
            // reveal the failed save; the error line does.
            Assert.Equal(999, store.GetInt("Coins"));
        }
    }

    [Fact]
    public void Get_of_a_component_type_with_no_live_instance_is_an_error()
    {
        // Loading Empty removes the Tally that Menu created. Presses belongs to an instance, so
        // knowing the type is not enough to read it.
        var (exit, _, errors, _) = Run("load Empty\nget Tally.Presses\n");

        Assert.Equal(ScriptRunner.StepFailedExitCode, exit);
        Assert.Contains("no live Tally", errors, StringComparison.Ordinal);
    }
}
