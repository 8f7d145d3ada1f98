using System.Buffers;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Settings;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Scenes;

namespace TavroRunner.Desktop.Automation;

/// <summary>
/// Runs an automation script against the real game, one step per line, and writes one JSON object per step
/// to the output. The first step that cannot run is written as <c>{"error": ..., "line": N}</c> to the error
/// writer and ends the script with <see cref="StepFailedExitCode"/>.
/// </summary>
public sealed class ScriptRunner
{
    public const int StepFailedExitCode = 2;

    /// <summary>The most frames one <c>frames</c> step (or <c>--frames</c>) runs: about 46 hours of game time, minutes of real time headless.</summary>
    public const int MaxFrames = 10_000_000;

    /// <summary>The longest one <c>wait</c> step waits, in game seconds: one game day.</summary>
    public const double MaxWaitSeconds = 86_400;

    /// <summary>The largest script read: far more steps than anyone writes, far less than a device that never ends.</summary>
    public const int MaxScriptBytes = 16 * 1024 * 1024;

    /// <summary>How long a set waits for a saved game another program holds before it says the value was not saved.</summary>
    public static readonly TimeSpan SaveWait = TimeSpan.FromSeconds(2);

    // The lines are read by people and tools, not embedded in a page, so quotes and apostrophes stay as they are.
    private static readonly JsonWriterOptions s_jsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly HeadlessHost _host;
    private readonly TextWriter _output;
    private readonly TextWriter _errors;
    private readonly MemberReader _members;
    /// <summary>
    /// Shared by Emit and WriteError, which both clear it before writing.
    /// </summary>
    private readonly ArrayBufferWriter<byte> _buffer = new();
    /// <summary>
    /// Scratch list for LabelOf; its content means nothing between calls.
    /// </summary>
    private readonly List<UiLabel> _labels = [];

    public ScriptRunner(HeadlessHost host, TextWriter output, TextWriter errors, IReadOnlyList<Assembly>? searchedAssemblies = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        _host = host;
        _output = output;
        _errors = errors;
        // Without a given list, get searches the game and engine assemblies. An empty list is not
        // replaced, and then no type can be found.
        _members = new MemberReader(searchedAssemblies ?? [typeof(GameScenes).Assembly, typeof(Stage).Assembly]);
    }

    /// <summary>Saves what the window shows to a PNG file; only a window can, so headless runs leave it unset.</summary>
    public Action<string>? SaveScreenshot { get; init; }

    /// <summary>
    /// Asked from the host at each use rather than stored, so steps work on the stage the host has
    /// at that moment.
    /// </summary>
    private Stage Stage => _host.Stage;

    /// <summary>Digits of game time printed: frame times add up in binary, and 0.5000000260770321 helps nobody.</summary>
    private const int TimeDecimals = 6;

    /// <summary>
    /// Rounded for output only; the scene clock keeps its full precision.
    /// </summary>
    private double GameTime => Math.Round(Stage.SceneClock.Now, TimeDecimals);

    /// <summary>Runs every step; 0 when all ran.</summary>
    public int Run(string script)
    {
        ArgumentNullException.ThrowIfNull(script);
        var lines = script.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Trim also removes the '\r' left by Windows line endings, which would otherwise make
            // an empty line look like a step.
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var number = i + 1;
            try
            {
                // A null separator splits at any white space, and runs of it count as one. The
                // line is not empty here, so words[0] exists. There is no quoting: a name with a
                // space in it becomes two words and fails the count check.
                RunStep(line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries), number);
            }
            catch (Exception e) when (e is ScriptException or InvalidOperationException or ArgumentException)
            {
                WriteError(e.Message, number);
                return StepFailedExitCode;
            }
            catch (Exception e)
            {
                WriteError($"{e.GetType().Name}: {e.Message}", number);
                return StepFailedExitCode;
            }
        }

        return 0;
    }

    private void RunStep(string[] words, int line)
    {
        switch (words[0])
        {
            case "load":
                var scene = Argument(words, 1, "load SCENE");
                if (!Stage.Scenes.Contains(scene))
                {
                    throw new ScriptException($"There is no scene named '{scene}'. Known scenes: {string.Join(", ", Stage.Scenes.Names)}.");
                }

                Stage.LoadSceneNow(scene);
                Emit(line, json => json.WriteString("load", scene));
                break;
            case "frames":
                var count = ParseCount(Argument(words, 1, "frames N"));
                _host.Frames(count);
                Emit(line, json =>
                {
                    json.WriteNumber("frames", count);
                    json.WriteNumber("time", GameTime);
                });
                break;
            case "wait":
                var seconds = ParseSeconds(Argument(words, 1, "wait SECONDS"));
                var waited = _host.WaitSeconds(seconds);
                Emit(line, json =>
                {
                    json.WriteNumber("wait", seconds);
                    json.WriteNumber("frames", waited);
                    json.WriteNumber("time", GameTime);
                });
                break;
            case "press":
                Expect(words, 1, "press");

                // Still given, as a player's press would be, but a script is told it cannot reach the run.
                var heldBy = _host.WorldHeldBy()?.Name;
                _host.Press();
                Emit(line, json =>
                {
                    json.WriteBoolean("press", true);
                    if (heldBy is not null)
                    {
                        json.WriteString("heldBy", heldBy);
                    }
                });
                break;
            case "back":
                Expect(words, 1, "back");
                _host.Back();
                Emit(line, json => json.WriteBoolean("back", true));
                break;
            case "click":
                var control = Argument(words, 1, "click NAME");
                _host.Click(control);
                Emit(line, json => json.WriteString("click", control));
                break;
            case "set":
                Set(words, line);
                break;
            case "get":
                var path = Argument(words, 1, "get TYPE.MEMBER");
                var value = _members.Read(Stage, path);
                Emit(line, json =>
                {
                    json.WriteString("get", path);
                    json.WritePropertyName("value");
                    JsonValueWriter.Write(json, value);
                });
                break;
            case "text":
                var labelled = Argument(words, 1, "text NAME");
                var text = LabelOf(FindObject(labelled))?.Text ?? throw new ScriptException($"'{labelled}' has no label.");
                Emit(line, json =>
                {
                    json.WriteString("text", labelled);
                    json.WriteString("value", text);
                });
                break;
            case "active":
                var name = Argument(words, 1, "active NAME");
                var active = FindObject(name).ActiveInHierarchy;
                Emit(line, json =>
                {
                    json.WriteString("active", name);
                    json.WriteBoolean("value", active);
                });
                break;
            case "dump":
                Expect(words, 1, "dump");
                Emit(line, WriteDump);
                break;
            case "screenshot":
                var file = Argument(words, 1, "screenshot PATH");
                var save = SaveScreenshot ?? throw new ScriptException("screenshot needs a window; it cannot run with --headless.");
                save(file);
                Emit(line, json => json.WriteString("screenshot", file));
                break;
            default:
                throw new ScriptException($"Unknown step '{words[0]}'. Steps: load, frames, wait, press, back, click, set, get, text, active, dump, screenshot.");
        }
    }

    private void Set(string[] words, int line)
    {
        Expect(words, 4, "set int|float KEY VALUE");
        var key = words[2];
        var store = Stage.Services.Store;
        Action<Utf8JsonWriter> writeValue;
        switch (words[1])
        {
            case "int":
                if (!int.TryParse(words[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
                {
                    throw new ScriptException($"'{words[3]}' is not a whole number.");
                }

                store.SetInt(key, i);
                writeValue = json => json.WriteNumber("value", i);
                break;
            case "float":
                if (!float.TryParse(words[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                {
                    throw new ScriptException($"'{words[3]}' is not a number.");
                }

                store.SetFloat(key, f);
                writeValue = json => json.WriteNumber("value", f);
                break;
            default:
                throw new ScriptException($"set takes int or float, not '{words[1]}'.");
        }

        ExpectSaved(store, key);
        Emit(line, json =>
        {
            json.WriteString("set", key);
            writeValue(json);
        });
    }

    /// <summary>
    /// A set is acknowledged only once the value is saved for the next launch, never while it waits in memory; a
    /// saved game another program holds is waited for a moment, as a person would wait for it.
    /// </summary>
    private static void ExpectSaved(ISettingsStore store, string key)
    {
        if (!store.IsSaved(key) && !store.WaitUntilSaved(SaveWait))
        {
            throw new ScriptException($"'{key}' was not saved: {store.SaveProblem ?? "the store refused it"}.");
        }
    }

    /// <summary>
    /// Runs as an Emit body, inside an object that is already open: it adds one property, 'dump',
    /// and must close each object and array it starts, or the line number would land inside the
    /// dump.
    /// </summary>
    private void WriteDump(Utf8JsonWriter json)
    {
        json.WriteStartObject("dump");
        json.WriteString("scene", Stage.SceneName);
        json.WriteNumber("time", GameTime);
        json.WriteStartArray("objects");
        foreach (var obj in Stage.Objects)
        {
            // Removed objects are left out, while inactive ones stay in with active set to false.
            if (obj.IsRemoved)
            {
                continue;
            }

            json.WriteStartObject();
            json.WriteString("name", obj.Name);
            json.WriteBoolean("active", obj.ActiveInHierarchy);
            // Asks the object itself for a label, whereas the text step also looks through its
            // children; a parent without its own label gets no text here even if text NAME finds
            // one.
            if (obj.GetComponent<UiLabel>() is { } label)
            {
                json.WriteString("text", label.Text);
            }

            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteStartObject("store");
        foreach (var entry in Stage.Services.Store.Snapshot())
        {
            // With its kind: an integer 1 (unlocked) and a float 1.0 (one video left) look alike as numbers.
            json.WriteStartObject(entry.Key);
            // Kind decides which of the two value properties is read.
            if (entry.Kind == SettingKind.Int)
            {
                json.WriteString("kind", "int");
                json.WriteNumber("value", entry.IntValue);
            }
            else
            {
                // Through the value writer, which spells out NaN and infinities that JSON numbers cannot hold.
                json.WriteString("kind", "float");
                json.WritePropertyName("value");
                JsonValueWriter.Write(json, entry.FloatValue);
            }

            json.WriteEndObject();
        }

        json.WriteEndObject();
        json.WriteEndObject();
    }

    /// <summary>
    /// Turns the host's null into a step error, so callers can use the result without a check.
    /// </summary>
    private SceneObject FindObject(string name) =>
        _host.Resolve(name) ?? throw new ScriptException($"There is no live object named '{name}'.");

    private UiLabel? LabelOf(SceneObject obj)
    {
        // Cleared first so that a label from an earlier call cannot be returned for an object that
        // has none.
        _labels.Clear();
        obj.GetComponentsInChildren(_labels);
        return _labels.Count > 0 ? _labels[0] : null;
    }

    /// <summary>
    /// Wraps what the body writes in one object and adds the script line last, as in
    /// {"press":true,"line":3}. The body must write properties only, not bare values.
    /// </summary>
    private void Emit(int line, Action<Utf8JsonWriter> body)
    {
        _buffer.Clear();
        // The using block must end before the buffer is read: disposing the writer flushes its
        // last bytes into the buffer. If the body throws, the output line below is not reached, so
        // no half-written object appears.
        using (var json = new Utf8JsonWriter(_buffer, s_jsonOptions))
        {
            json.WriteStartObject();
            body(json);
            json.WriteNumber("line", line);
            json.WriteEndObject();
        }

        _output.WriteLine(Encoding.UTF8.GetString(_buffer.WrittenSpan));
    }

    private void WriteError(string message, int line)
    {
        // A body that threw inside Emit may have left part of an object in the buffer; clearing
        // keeps it out of the error line.
        _buffer.Clear();
        using (var json = new Utf8JsonWriter(_buffer, s_jsonOptions))
        {
            json.WriteStartObject();
            json.WriteString("error", message);
            json.WriteNumber("line", line);
            json.WriteEndObject();
        }

        _errors.WriteLine(Encoding.UTF8.GetString(_buffer.WrittenSpan));
    }

    private static string Argument(string[] words, int index, string usage)
    {
        // For index 1 the step must have exactly two words, so 'frames' and 'frames 10 20' both
        // fail with the usage text.
        Expect(words, index + 1, usage);
        return words[index];
    }

    /// <summary>
    /// The count includes the step's own name, so a step without arguments expects 1.
    /// </summary>
    private static void Expect(string[] words, int count, string usage)
    {
        if (words.Length != count)
        {
            throw new ScriptException($"Expected '{usage}'.");
        }
    }

    private static int ParseCount(string text)
    {
        // Checking the digits first separates two errors: '-5' or '1.5' is not a count, while
        // 99999999999 is one that overflows int and gets the 'more frames' message below. The
        // length test is needed because All is true for an empty string.
        if (text.Length == 0 || !text.All(char.IsAsciiDigit))
        {
            throw new ScriptException($"'{text}' is not a frame count (a whole number, 0 or more).");
        }

        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= MaxFrames
            ? n
            : throw new ScriptException($"'{text}' is more frames than one step runs (at most {MaxFrames}).");
    }

    private static double ParseSeconds(string text)
    {
        // Only a decimal point is allowed, so '-1' and '1e3' fail and the result cannot be
        // negative. The finite check catches 'NaN', which TryParse accepts whatever the style.
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s))
        {
            throw new ScriptException($"'{text}' is not a number of seconds (0 or more).");
        }

        // The limit itself is allowed: 86400 passes and 86400.5 does not.
        return s <= MaxWaitSeconds
            ? s
            : throw new ScriptException($"'{text}' seconds is longer than one step waits (at most {MaxWaitSeconds} s, one game day).");
    }
}
