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

        return info;
    }
}
