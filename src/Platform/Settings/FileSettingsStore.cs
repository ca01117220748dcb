using System.Globalization;

namespace CitySandbox.Platform.Settings;

/// <summary>
/// One JSON file, rewritten through a temporary file and a rename so a crash never leaves half a file.
/// Every save merges: the file is read again and only the keys this run changed are written over it, so
/// several games sharing the file never undo each other's changes. The first game to open the file saves
/// on every change; a second one running at the same time says so once and saves when it closes.
/// </summary>
public sealed class FileSettingsStore : SettingsStore
{
    private static readonly TimeSpan SaveLockWait = TimeSpan.FromMilliseconds(500);

    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private InstanceLock? _instance;
    private (DateTime Time, long Length)? _lastSeen;
    private Dictionary<string, Entry>? _lastSeenValues;
    private string? _saveProblem;
    private bool _closed;
    private bool _rewrite;

    public string FilePath { get; }

    /// <summary>
    /// True while another running game has the file: changes are saved at <see cref="Close"/> (or as soon
    /// as that game has ended and this one takes over).
    /// </summary>
    public bool SharedWithAnotherGame { get; private set; }

    /// <summary>True when the file exists but could not be read: nothing is saved, so it is never replaced.</summary>
    public bool ReadOnly { get; private set; }

    public FileSettingsStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        _instance = InstanceLock.TryTake(FilePath + ".instance", out bool busy);
        SharedWithAnotherGame = busy;
        if (SharedWithAnotherGame)
            Log.Warning($"Another game is running with the settings in {FilePath}: this one saves its changes when it closes");
        Load();
    }

    /// <summary>The default location: the user's config folder.</summary>
    public static string DefaultPath()
    {
        var dir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(dir)) dir = Path.Combine(Path.GetTempPath(), "citysandbox-config");
        return Path.Combine(dir, "CitySandbox", "settings.json");
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Locked or not ours to read: not damaged, so it is left exactly as it is.
            ReadOnly = true;
            Log.Warning($"Settings file {FilePath} cannot be read ({e.Message}); this run uses the default settings and saves no changes");
            return;
        }

        var problems = new List<string>();
        var values = SettingsFile.Read(bytes, problems);
        Replace(values);
        Remember(values);
        if (problems.Count == 0) return;

        string aside = KeepCopy(bytes);
        Log.Warning($"Settings file {FilePath}: {SettingsFile.List(problems)}; kept {(values.Count == 1 ? "the 1 good entry" : $"the {values.Count} good entries")}, the original is kept as {aside}");
        if (!SharedWithAnotherGame)
        {
            // Rewrite the file without the bad parts so the warning is not repeated at every start.
            _rewrite = true;
            Save();
        }
    }

    /// <summary>A copy of the damaged file beside it; its name, or why there is none.</summary>
    private string KeepCopy(byte[] bytes)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = $"{FilePath}.corrupt-{stamp}";
        for (int i = 2; File.Exists(aside); i++) aside = $"{FilePath}.corrupt-{stamp}-{i}";
        try
        {
            File.WriteAllBytes(aside, bytes);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"nowhere (no copy could be written: {e.Message})";
        }
    }

    protected override void Changed(string key)
    {
        _changed.Add(key);
        if (_closed) return;
        if (SharedWithAnotherGame && InstanceLock.TryTake(FilePath + ".instance", out _) is { } taken)
        {
            // The other game has ended: this one saves every change from now on.
            _instance = taken;
            SharedWithAnotherGame = false;
        }
        if (!SharedWithAnotherGame) Save();
    }

    public override void Flush()
    {
        if (_changed.Count > 0 || _rewrite) Save();
    }

    public override void Close()
    {
        if (_closed) return;
        Flush();
        _closed = true;
        _instance?.Dispose();
        _instance = null;
    }

    /// <summary>Reads the file as it is now, puts this run's changes over it and writes it back.</summary>
    private void Save()
    {
        if (ReadOnly || _changed.Count == 0 && !_rewrite) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using var saving = InstanceLock.Wait(FilePath + ".lock", SaveLockWait);
            var merged = OnDisk() ?? new Dictionary<string, Entry>(Values, StringComparer.Ordinal);
            foreach (var key in _changed)
            {
                if (Values.TryGetValue(key, out var v)) merged[key] = v;
                else merged.Remove(key);
            }
            string tmp = FilePath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(SettingsFile.Write(merged));
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            _changed.Clear();
            _rewrite = false;
            Remember(merged);
            if (_saveProblem != null) Log.Message($"Settings are saved to {FilePath} again");
            _saveProblem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One warning while saving fails, not one per change; the changes are kept for the next try.
            if (_saveProblem == null) Log.Warning($"Settings could not be saved to {FilePath}: {e.Message}; the game tries again at the next change");
            _saveProblem = e.Message;
        }
    }

    /// <summary>The entries in the file now (those this store last saw when it has not changed since); null when it cannot be read.</summary>
    private Dictionary<string, Entry>? OnDisk()
    {
        var info = new FileInfo(FilePath);
        if (!info.Exists) return new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (_lastSeen == (info.LastWriteTimeUtc, info.Length) && _lastSeenValues != null)
            return new Dictionary<string, Entry>(_lastSeenValues, StringComparer.Ordinal);
        try
        {
            return SettingsFile.Read(File.ReadAllBytes(FilePath), new List<string>());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void Remember(Dictionary<string, Entry> values)
    {
        try
        {
            var info = new FileInfo(FilePath);
            _lastSeen = info.Exists ? (info.LastWriteTimeUtc, info.Length) : null;
            _lastSeenValues = new Dictionary<string, Entry>(values, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _lastSeen = null;
        }
    }
}

/// <summary>
/// An exclusive lock on a small file beside the settings, shared by every store of this process. The
/// operating system lets go of it when the process ends, however it ends.
/// </summary>
internal sealed class InstanceLock : IDisposable
{
    private static readonly Dictionary<string, (FileStream Stream, int Users)> s_held = new(StringComparer.Ordinal);
    private readonly string _path;
    private bool _disposed;

    private InstanceLock(string path) { _path = path; }

    /// <summary>The lock, or null with <paramref name="busy"/> true when another process holds it (false when the folder cannot hold the file).</summary>
    public static InstanceLock? TryTake(string path, out bool busy)
    {
        busy = false;
        lock (s_held)
        {
            if (s_held.TryGetValue(path, out var held))
            {
                s_held[path] = (held.Stream, held.Users + 1);
                return new InstanceLock(path);
            }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                s_held[path] = (fs, 1);
                return new InstanceLock(path);
            }
            catch (IOException e) when (File.Exists(path) && e is not FileNotFoundException and not DirectoryNotFoundException)
            {
                busy = true;
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }

    /// <summary>Tries for a while; throws when the lock stays taken, null when the folder cannot hold it (the save then finds out why).</summary>
    public static InstanceLock? Wait(string path, TimeSpan patience)
    {
        var until = DateTime.UtcNow + patience;
        while (true)
        {
            if (TryTake(path, out bool busy) is { } taken) return taken;
            if (!busy) return null;
            if (DateTime.UtcNow >= until) throw new IOException("another game kept the settings locked");
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (s_held)
        {
            if (!s_held.TryGetValue(_path, out var held)) return;
            if (held.Users > 1) { s_held[_path] = (held.Stream, held.Users - 1); return; }
            s_held.Remove(_path);
            held.Stream.Dispose();
        }
    }
}
