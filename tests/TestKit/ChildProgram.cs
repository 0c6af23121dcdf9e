using System.Diagnostics;
using Xunit;

namespace TestKit;

/// <summary>
/// A helper program of the tests (built beside them, for instance tests/StoreProbe) run as a child
/// process, so a test can kill it at any moment or race it. Its standard output is read line by line.
/// </summary>
public sealed class ChildProgram : IDisposable
{
    private readonly System.Text.StringBuilder _errors = new();

    private ChildProgram(Process process) => Process = process;

    public Process Process { get; }

    /// <summary>What it wrote to standard error so far (all of it once it has exited).</summary>
    public string ErrorText
    {
        get { lock (_errors) return _errors.ToString(); }
    }

    /// <summary>Starts <paramref name="dll"/> (a file beside the test assembly) with <paramref name="args"/>.</summary>
    public static ChildProgram Start(string dll, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var child = new ChildProgram(p);
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (child._errors) child._errors.AppendLine(e.Data);
        };
        p.BeginErrorReadLine();
        return child;
    }

    /// <summary>Runs to the end and gives its standard output lines; it must exit 0.</summary>
    public static string[] Run(string dll, params string[] args)
    {
        using var child = Start(dll, args);
        var output = child.Process.StandardOutput.ReadToEnd();
        Assert.True(child.Process.WaitForExit(30_000), $"{dll} did not finish");
        Assert.Equal(0, child.Process.ExitCode);
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public string? ReadLine() => Process.StandardOutput.ReadLine();

    public void Kill()
    {
        Process.Kill(); // SIGKILL on Unix: no handlers, no flush, no close
        Process.WaitForExit();
    }

    public void Dispose()
    {
        if (!Process.HasExited) Kill();
        Process.Dispose();
    }
}
