using System.Diagnostics;
using Engine.Storage;
using Xunit;

namespace TestKit;

/// <summary>Real faults of the profile file, made the way the machine would make them.</summary>
public static class ProfileFaults
{
    /// <summary>
    /// The disk fills now: the store's next write that needs room fails with SQLite's own "database or
    /// disk is full", as on a full disk, and everything already written stays.
    /// </summary>
    public static void FillDisk(IKeyValueStore store) =>
        (store as SqliteKeyValueStore ?? throw new ArgumentException("Only the SQLite profile has a disk to fill.", nameof(store))).StopGrowing();

    /// <summary>A value big enough to need new room in the file whatever is free in it.</summary>
    public static readonly string RoomFiller = new('x', 64 * 1024);
}

/// <summary>Makes a file unwritable even for root (the immutable attribute), and undoes it.</summary>
public sealed class ReadOnlyFile : IDisposable
{
    private readonly string _path;
    private readonly bool _immutable;

    private ReadOnlyFile(string path, bool immutable)
    {
        _path = path;
        _immutable = immutable;
    }

    public static ReadOnlyFile Make(string path)
    {
        if (Environment.UserName != "root")
        {
            File.SetAttributes(path, FileAttributes.ReadOnly);
            return new ReadOnlyFile(path, false);
        }
        Chattr("+i", path);
        return new ReadOnlyFile(path, true);
    }

    private static void Chattr(string flag, string path)
    {
        using var p = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"chattr {flag} failed");
    }

    public void Dispose()
    {
        if (_immutable) Chattr("-i", _path);
        else File.SetAttributes(_path, FileAttributes.Normal);
    }
}
