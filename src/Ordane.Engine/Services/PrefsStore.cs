/*
 * Keeps typed preference entries in memory and mirrors them to a JSON file. The first use of
 * `Values` loads the file; after that, reads and changes touch only the dictionary, under one
 * lock, and changes raise a dirty flag. `Save`, called directly or through `FlushIfDirty`, takes a
 * snapshot under the lock and writes it to disk after releasing it. An entry is an object with its
 * type name in "t" and its value in "v", and a read succeeds only when the requested type equals
 * the stored one.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ordane.Engine;

/// <summary>
/// Key-value preferences in one JSON file. Writes go to a temporary file that then replaces the old one, so a
/// crash mid-write never leaves a torn file. A file that can't be read is kept aside (".corrupt") and the
/// preferences start empty, with a warning.
/// </summary>
internal sealed class PrefsStore(string filePath)
{
    internal const string FileName = "playerprefs.json";

    /// <summary>
    /// Must be held around every use of `Values`, because the lazy load in its getter takes no lock
    /// itself.
    /// </summary>
    private readonly Lock _gate = new();
    /// <summary>
    /// Null means not loaded yet; an empty dictionary means loaded with no entries.
    /// </summary>
    private Dictionary<string, JsonNode>? _values;
    private bool _dirty;

    public string FilePath { get; } = filePath;

    private Dictionary<string, JsonNode> Values
    {
        get
        {
            if (_values is null)
            {
                _values = Load();
            }

            return _values;
        }
    }

    private Dictionary<string, JsonNode> Load()
    {
        // Runs before the existence check, so leftovers go even when no preferences file was ever
        // completed.
        RemoveStaleTemporaries();
        var values = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
        if (!File.Exists(FilePath))
        {
            return values;
        }

        try
        {
            JsonNode? root = JsonNode.Parse(File.ReadAllText(FilePath));
            if (root is not JsonObject obj)
            {
                throw new JsonException("the top level is not an object");
            }

            var skipped = new List<string>();
            foreach ((string key, JsonNode? value) in obj)
            {
                // `{"t":"int","v":5}` is accepted; a bare `5`, an unknown type name or a null "v"
                // is skipped. Whether "v" fits "t" is not checked here: a mismatch surfaces in the
                // typed getters, which then return their default.
                if (value is JsonObject entry && entry["t"] is JsonValue t && t.TryGetValue(out string? type)
                    && type is "string" or "int" or "float" && entry["v"] is JsonValue)
                {
                    values[key] = entry.DeepClone();
                }
                else
                {
                    skipped.Add(key);
                }
            }

            if (skipped.Count > 0)
            {
                // Kept in the file on disk until the next save; named here so the loss is visible.
                Debug.LogWarning($"Preferences file '{FilePath}': entries {string.Join(", ", skipped.Select(k => $"'{k}'"))} are not typed values and were ignored.");
            }
        }
        // ArgumentException: a key written twice, which the JSON object model refuses while enumerating.
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException or ArgumentException)
        {
            string aside = FilePath + ".corrupt";
            try
            {
                // A copy, not a move: the unreadable file stays in place until the next save
                // replaces it. An earlier copy is overwritten.
                File.Copy(FilePath, aside, overwrite: true);
            }
            catch (IOException)
            {
            }

            Debug.LogWarning($"Preferences file '{FilePath}' could not be read ({e.Message}); it was kept as '{aside}' and preferences start empty.");
        }

        return values;
    }

    // A process killed between writing its temporary file and the rename leaves that file behind. The
    // preferences themselves are whole (the rename never happened); the file is only litter, and with a
    // new process id on every start it would pile up. Files of processes still running are theirs.
    private void RemoveStaleTemporaries()
    {
        string? folder = Path.GetDirectoryName(FilePath);
        if (folder is null || !Directory.Exists(folder))
        {
            return;
        }

        string prefix = Path.GetFileName(FilePath) + ".";
        try
        {
            foreach (string temp in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
            {
                // With the prefix "playerprefs.json.", the name "playerprefs.json.4242.tmp" yields
                // "4242".
                string id = Path.GetFileName(temp)[prefix.Length..^".tmp".Length];
                // `NumberStyles.None` admits digits only, so files with other names are left
                // alone. A file with this process's own id is stale too, since the store loads
                // before it first writes and ids get reused.
                if (int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && (pid == Environment.ProcessId || !IsRunning(pid)))
                {
                    File.Delete(temp);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Preferences: a leftover temporary file in '{folder}' could not be removed: {e.Message}");
        }
    }

    /// <summary>
    /// `GetProcessById` throws `ArgumentException` when no process has the id. An id since taken by
    /// an unrelated process counts as running, so that file waits for a later load.
    /// </summary>
    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return false;
        }
    }

    public void Set(string key, string type, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Replaces the whole entry, type included: after an int is overwritten by a string,
            // reading the int gives the default. `value` must not already belong to another JSON
            // parent.
            Values[key] = new JsonObject { ["t"] = type, ["v"] = value };
            _dirty = true;
        }
    }

    public bool TryGet(string key, string type, out JsonValue? value)
    {
        lock (_gate)
        {
            if (Values.TryGetValue(key, out JsonNode? node) && node["t"]?.GetValue<string>() == type && node["v"] is JsonValue v)
            {
                value = v;
                return true;
            }
        }

        value = null;
        return false;
    }

    /// <summary>
    /// Ignores the type, so it can be true for a key whose typed read gives the default.
    /// </summary>
    public bool Has(string key)
    {
        lock (_gate)
        {
            return Values.ContainsKey(key);
        }
    }

    public void Delete(string key)
    {
        lock (_gate)
        {
            // `|=` keeps an earlier pending change when the key is absent.
            _dirty |= Values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (Values.Count > 0)
            {
                Values.Clear();
                _dirty = true;
            }
        }
    }

    /// <summary>
    /// Touches the disk only when a change is pending, whereas `Save` writes regardless.
    /// </summary>
    public void FlushIfDirty()
    {
        if (_dirty)
        {
            Save();
        }
    }

    public void Save()
    {
        string json;
        lock (_gate)
        {
            var root = new JsonObject();
            foreach ((string key, JsonNode value) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                // A JSON node can have only one parent. Without the clone, the stored entry would
                // be attached to this root and the next save would throw.
                root[key] = value.DeepClone();
            }

            json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            // Cleared inside the lock, so a change made during the file write raises it again and
            // reaches the next flush.
            _dirty = false;
        }

        string? folder = Path.GetDirectoryName(FilePath);
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }

        // The process id keeps two processes off the same temporary file and is what
        // `RemoveStaleTemporaries` parses. Sharing the target's folder lets the move be a plain
        // rename.
        string temp = FilePath + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(json);
                // First the writer's buffer goes to the stream, then the stream to the disk, both
                // before the rename; otherwise a power loss could leave the new name on incomplete
                // contents.
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The snapshot never reached the file, so the next `FlushIfDirty` tries again; the
            // caller gets a log entry, not an exception.
            _dirty = true;
            Debug.LogError($"Preferences could not be saved to '{FilePath}': {e.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
            }
        }
    }
}
