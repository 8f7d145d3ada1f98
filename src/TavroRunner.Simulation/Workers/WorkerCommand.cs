using System.Diagnostics;

namespace TavroRunner.Simulation.Workers;

/// <summary>How to start a worker process: a program and the arguments before the worker's own.</summary>
public sealed record WorkerCommand(string FileName, IReadOnlyList<string> Arguments)
{
    /// <summary>
    /// Runs the game's own executable again: this process itself when it is that executable's launcher, else the
    /// .NET host with the game's assembly (a test host, `dotnet run`).
    /// </summary>
    public static WorkerCommand ForGame(string gameAssemblyPath, IReadOnlyList<string> workerArguments)
    {
        ArgumentNullException.ThrowIfNull(gameAssemblyPath);
        ArgumentNullException.ThrowIfNull(workerArguments);
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == Path.GetFileNameWithoutExtension(gameAssemblyPath))
        {
            return new WorkerCommand(self, workerArguments);
        }

        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } fromSdk ? fromSdk
            : self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
            : "dotnet";
        return new WorkerCommand(host, ["exec", gameAssemblyPath, .. workerArguments]);
    }

    /// <summary>The runtime settings every worker starts with.</summary>
    internal static IReadOnlyList<(string Name, string Value)> WorkerEnvironment { get; } = [("DOTNET_TC_CallCountingDelayMs", "0"), ("DOTNET_TC_CallCountThreshold", "1000")];

    internal ProcessStartInfo StartInfo()
    {
        var info = new ProcessStartInfo(FileName)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in Arguments)
        {
            info.ArgumentList.Add(argument);
        }

        // Each worker compiles the game's hot code for itself, so whatever it takes to reach fast code is paid
        // once per worker: the more workers, the more of a simulation goes into warming up. By the runtime's
        // defaults a method is recompiled (first with profiling, then optimised) after 30 calls, but only once
        // no new code has been compiled for a tenth of a second, which every new run's scene puts off again:
        // a worker spent its first fifty thousand game seconds in slower code, and compiled thousands of
        // methods that a run calls a few dozen times. A worker recompiles at once, and only what it calls a
        // thousand times: the frame's code. That halves a short worker's CPU and takes a fifth off a long one's.
        // A value set in the environment already is left as it is.
        foreach (var (name, value) in WorkerEnvironment)
        {
            if (Environment.GetEnvironmentVariable(name) is null)
            {
                info.Environment[name] = value;
            }
        }

        return info;
    }
}
