using System.Text;
using TavroRunner.Simulation.Runs;

namespace TavroRunner.Simulation.Report;

/// <summary>
/// runs.csv and deaths.csv written as runs finish, each row flushed to the system at once, so whatever ends
/// the simulation (a kill, a crash, a power cut short of the disk) the runs played are on file, in the order
/// they finished. Once the simulation ends they are written again in run order, which is the same whatever the
/// number of workers or machines.
/// </summary>
public sealed class RunJournal : IDisposable
{
    private readonly string _directory;
    private readonly StreamWriter _runs;
    private readonly StreamWriter _deaths;
    private readonly StringBuilder _row = new();

    private RunJournal(string directory, StreamWriter runs, StreamWriter deaths)
    {
        _directory = directory;
        _runs = runs;
        _deaths = deaths;
    }

    /// <summary>Starts both files afresh in <paramref name="directory"/> (made if missing); an unwritable place fails here, before any run.</summary>
    public static RunJournal Start(string directory)
    {
        Directory.CreateDirectory(directory);
        var runs = Open(Path.Combine(directory, ResultsCsv.FileName), ResultsCsv.Header);
        try
        {
            return new RunJournal(directory, runs, Open(Path.Combine(directory, ResultsCsv.DeathsFileName), ResultsCsv.DeathsHeader));
        }
        catch
        {
            runs.Dispose();
            throw;
        }
    }

    /// <summary>Writes both files of <paramref name="results"/> in run order, each replacing the old one whole.</summary>
    public static void WriteInOrder(string directory, IReadOnlyList<RunResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        Directory.CreateDirectory(directory);
        var ordered = results.OrderBy(r => r.Index).ToList();
        Replace(Path.Combine(directory, ResultsCsv.FileName), ResultsCsv.Write(ordered));
        Replace(Path.Combine(directory, ResultsCsv.DeathsFileName), ResultsCsv.WriteDeaths(ordered));
    }

    /// <summary>Adds one finished run; called one run at a time.</summary>
    public void Append(RunResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        _row.Clear();
        ResultsCsv.AppendRow(_row, result);
        _runs.Write(_row);
        _runs.Flush();
        _row.Clear();
        ResultsCsv.AppendDeaths(_row, result);
        if (_row.Length > 0)
        {
            _deaths.Write(_row);
            _deaths.Flush();
        }
    }

    /// <summary>Closes the files and writes them again in run order.</summary>
    public void Finish(IReadOnlyList<RunResult> results)
    {
        Dispose();
        WriteInOrder(_directory, results);
    }

    public void Dispose()
    {
        _runs.Dispose();
        _deaths.Dispose();
    }

    private static StreamWriter Open(string path, string header)
    {
        var writer = new StreamWriter(path, append: false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { NewLine = "\n" };
        writer.Write(header + "\n");
        writer.Flush();
        return writer;
    }

    private static void Replace(string path, string text)
    {
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, text);
        File.Move(temporary, path, overwrite: true);
    }
}
