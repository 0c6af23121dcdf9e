using System.Diagnostics;
using Engine.Logging;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>A fresh data folder with the profile's log captured, removed when the test ends.</summary>
public sealed class StoreFolder : IDisposable
{
    public StoreFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "store-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string ProfilePath => System.IO.Path.Combine(Path, SqliteKeyValueStore.FileName);
    public List<(LogLevel Level, string Message)> Log { get; } = new();

    public StoreOpening Open() => SqliteKeyValueStore.Open(Path, (l, m) => Log.Add((l, m)));

    public string[] Files() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try
        {
            foreach (var f in Directory.GetFiles(Path)) File.SetAttributes(f, FileAttributes.Normal);
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The store probe program run as a child process (see tests/StoreProbe).</summary>
public sealed class Probe : IDisposable
{
    private Probe(Process process) => Process = process;

    public Process Process { get; }

    public static Probe Start(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(System.IO.Path.Combine(AppContext.BaseDirectory, "StoreProbe.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return new Probe(p);
    }

    /// <summary>Runs to the end and gives its standard output lines.</summary>
    public static string[] Run(params string[] args)
    {
        using var probe = Start(args);
        var output = probe.Process.StandardOutput.ReadToEnd();
        Assert.True(probe.Process.WaitForExit(30_000), "probe did not finish");
        Assert.Equal(0, probe.Process.ExitCode);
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
