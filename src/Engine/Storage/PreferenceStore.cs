using System.Text;
using System.Text.Json;

namespace Vantor.Engine;

/// <summary>
/// Integer, float and string values by key, kept in one JSON file. A key holds one kind of value at a
/// time: setting another kind replaces it, and reading it as another kind gives the caller's default.
/// The file is replaced atomically (temporary file, flush to disk, rename), so a crash leaves either the
/// old file or the new one, never half of one.
/// </summary>
public sealed class PreferenceStore
{
    enum Kind : byte { Int, Float, String }

    readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    readonly object _gate = new();
    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    bool _dirty;

    /// <summary>Writes the file's bytes into the temporary file; tests replace it to fail midway.</summary>
    internal Action<Stream, byte[]> WriteContent = static (stream, bytes) => stream.Write(bytes);

    public string FilePath { get; }

    /// <summary>Opens the store kept in <paramref name="filePath"/>; a missing file is an empty store.</summary>
    public PreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        RemoveStaleTemporaryFiles();
        Load();
    }

    /// <summary>
    /// Removes the temporary files of saves that a crash or a kill interrupted ("prefs.json.PID.tmp" of processes
    /// that no longer run); those of a process still saving into the same folder stay.
    /// </summary>
    void RemoveStaleTemporaryFiles()
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        var prefix = Path.GetFileName(FilePath) + ".";
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var temp in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
            {
                var middle = Path.GetFileName(temp)[prefix.Length..^".tmp".Length];
                if (!int.TryParse(middle, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)) continue;
                if (pid != Environment.ProcessId && IsRunning(pid)) continue;
                File.Delete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not remove old temporary files of {FilePath}: {e.Message}");
        }
    }

    static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public bool IsDirty
    {
        get { lock (_gate) return _dirty; }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0f, value));
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
            if (_entries.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_entries.Count > 0) _dirty = true;
            _entries.Clear();
        }
    }

    /// <summary>
    /// Writes the values to disk when they changed since the last save. A failure is logged and leaves
    /// the previous file as it was; the values stay in memory and the next save tries again.
    /// </summary>
    public bool Save()
    {
        byte[] bytes;
        lock (_gate)
        {
            if (!_dirty) return true;
            bytes = Serialize();
            _dirty = false;
        }

        var temp = $"{FilePath}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                WriteContent(stream, bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            lock (_gate) _dirty = true;
            try { File.Delete(temp); } catch { /* the temporary file may never have been made */ }
            Log.Error($"stored preferences could not be written to {FilePath}: {e.Message}");
            return false;
        }
    }

    void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _entries[key] = entry;
            _dirty = true;
        }
    }

    void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e)
        {
            Log.Warning($"stored preferences file {FilePath} could not be read ({e.Message}); starting with no preferences");
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            _entries.Clear();
            Log.Warning($"stored preferences file {FilePath} is damaged ({e.Message}); starting with no preferences");
        }
    }

    // The file is {"int": {key: n}, "float": {key: x}, "string": {key: "text"}}; anything else means the
    // file was damaged outside this program.
    void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("the top level is not an object");
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            var kind = section.Name switch
            {
                "int" => Kind.Int,
                "float" => Kind.Float,
                "string" => Kind.String,
                _ => throw new FormatException($"unknown section \"{section.Name}\""),
            };
            if (section.Value.ValueKind != JsonValueKind.Object)
                throw new FormatException($"section \"{section.Name}\" is not an object");
            foreach (var p in section.Value.EnumerateObject())
            {
                _entries[p.Name] = kind switch
                {
                    Kind.Int => new Entry(Kind.Int, p.Value.GetInt32(), 0f, null),
                    Kind.Float => new Entry(Kind.Float, 0, ReadFloat(p.Value), null),
                    _ => new Entry(Kind.String, 0, 0f, p.Value.GetString()
                        ?? throw new FormatException($"\"{p.Name}\" is not a string")),
                };
            }
        }
    }

    static float ReadFloat(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return value.GetString() switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                var s => throw new FormatException($"\"{s}\" is not a number"),
            };
        }
        return value.GetSingle();
    }

    byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var kind in new[] { Kind.Int, Kind.Float, Kind.String })
            {
                w.WriteStartObject(kind switch { Kind.Int => "int", Kind.Float => "float", _ => "string" });
                foreach (var (key, e) in _entries.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    if (e.Kind != kind) continue;
                    switch (kind)
                    {
                        case Kind.Int: w.WriteNumber(key, e.Int); break;
                        case Kind.Float when float.IsFinite(e.Float): w.WriteNumber(key, e.Float); break;
                        case Kind.Float: w.WriteString(key, float.IsNaN(e.Float) ? "NaN" : e.Float > 0 ? "Infinity" : "-Infinity"); break;
                        default: w.WriteString(key, e.Text); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
