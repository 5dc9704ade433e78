using Microsoft.Data.Sqlite;
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>A temporary folder holding one store file, with ways to look at and compare what lies in it.</summary>
internal sealed class StoreFolder : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("kivrane-prefs-").FullName;
    public string StorePath => Path.Combine(Dir, "prefs.db");

    public static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static void SetMode(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("file modes are a Unix feature");
        File.SetUnixFileMode(path, mode);
    }

    public static Log NewLog() => new(null, false, Trace.None, () => 0, keepInMemory: true);

    public SqlitePreferenceStore Open(Log? log = null, PreferenceStoreOptions? options = null) =>
        new(StorePath, log ?? NewLog(), options ?? new PreferenceStoreOptions());

    /// <summary>Every file's name and bytes; the shared-memory index is named only, since readers may rebuild it.</summary>
    public Dictionary<string, byte[]> Snapshot() =>
        Directory.GetFiles(Dir).ToDictionary(f => Path.GetFileName(f), f => f.EndsWith("-shm", StringComparison.Ordinal) ? [] : File.ReadAllBytes(f));

    public void AssertUnchanged(Dictionary<string, byte[]> before)
    {
        var now = Snapshot();
        Assert.Equal(before.Keys.Order(), now.Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(now[name]), $"{name} changed");
    }

    /// <summary>What the main file holds on its own, without the WAL beside it: what a power cut would leave if the WAL never reached the disk.</summary>
    public int? MainFileAloneInt(string key)
    {
        var copy = Path.Combine(Directory.CreateTempSubdirectory("kivrane-prefs-copy-").FullName, "alone.db");
        try
        {
            File.Copy(StorePath, copy);
            using var connection = new SqliteConnection($"Data Source={copy};Pooling=False");
            connection.Open();
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT value FROM prefs WHERE key = $k;";
            cmd.Parameters.AddWithValue("$k", key);
            return cmd.ExecuteScalar() is long v ? (int)v : null;
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(copy)!, recursive: true);
        }
    }

    public void Dispose()
    {
        ImmutableFiles.ClearAll(Dir);
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(Dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                foreach (var f in Directory.GetFiles(Dir)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
