using System.Globalization;
using System.Text;
using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>The settings a player keeps between runs, as the options file holds them; their defaults and ranges are in <see cref="OptionTable"/>.</summary>
public sealed class OptionValues
{
    public bool invertY;
    public float fov;
    public float brightness;
    public float volumeMaster, volumeMusic, volumeEffects, volumeVoice;
    public bool captions;
    public bool fullscreen;
    public bool vsync;
    public bool touchControls;
    /// <summary>The brightness was set on the first launch's screen; until then that screen comes up.</summary>
    public bool calibrated;
    /// <summary>Per action, its keys in their slots; an action not listed keeps its defaults.</summary>
    public Dictionary<string, Key[]> keys = new(StringComparer.Ordinal);

    public const float MinFov = 60f, MaxFov = 100f;

    public OptionValues()
    {
        foreach (var o in OptionTable.All) o.Reset(this);
    }

    public OptionValues Clone()
    {
        var c = (OptionValues)MemberwiseClone();
        c.keys = keys.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray(), StringComparer.Ordinal);
        return c;
    }
}

/// <summary>
/// Every setting of the options file once: its key in the file (the field's own name), the field, its default
/// and, for a number, its range. The file lists them in this order, then the keys; reading and writing both go
/// by this table.
/// </summary>
public static class OptionTable
{
    public delegate ref T Field<T>(OptionValues v);

    /// <summary>One setting. <see cref="ChangesPlay"/> is false for those a replay need not hold (the volumes).</summary>
    public abstract class Option(string key, bool changesPlay)
    {
        public string Key { get; } = key;
        public bool ChangesPlay { get; } = changesPlay;
        public abstract void Reset(OptionValues v);
        public abstract string Text(OptionValues v);
        /// <summary>Sets the field from the file's text; throws <see cref="FormatException"/> naming the line.</summary>
        public abstract void Read(OptionValues v, string text, int line);
    }

    sealed class Flag(string key, Field<bool> field, bool @default) : Option(key, true)
    {
        public override void Reset(OptionValues v) => field(v) = @default;
        public override string Text(OptionValues v) => field(v) ? "true" : "false";
        public override void Read(OptionValues v, string text, int line) => field(v) = text switch
        {
            "true" => true,
            "false" => false,
            _ => throw new FormatException($"line {line}: {Key} is '{OptionsFile.Shown(text)}', not true or false"),
        };
    }

    sealed class Number(string key, Field<float> field, float @default, float min, float max, bool changesPlay = true) : Option(key, changesPlay)
    {
        public override void Reset(OptionValues v) => field(v) = @default;
        public override string Text(OptionValues v) => field(v).ToString("0.###", CultureInfo.InvariantCulture);
        public override void Read(OptionValues v, string text, int line)
        {
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
                throw new FormatException($"line {line}: {Key} is '{OptionsFile.Shown(text)}', not a number");
            // A hand-edited value out of range is brought into it rather than refused.
            field(v) = Math.Clamp(f, min, max);
        }
    }

    public static readonly IReadOnlyList<Option> All =
    [
        new Flag("invertY", static v => ref v.invertY, false),
        new Number("fov", static v => ref v.fov, 65f, OptionValues.MinFov, OptionValues.MaxFov),
        new Number("brightness", static v => ref v.brightness, 1f, Application.MinBrightness, Application.MaxBrightness),
        new Number("volumeMaster", static v => ref v.volumeMaster, 1f, 0, 1, changesPlay: false),
        new Number("volumeMusic", static v => ref v.volumeMusic, 0.8f, 0, 1, changesPlay: false),
        new Number("volumeEffects", static v => ref v.volumeEffects, 1f, 0, 1, changesPlay: false),
        new Number("volumeVoice", static v => ref v.volumeVoice, 1f, 0, 1, changesPlay: false),
        new Flag("captions", static v => ref v.captions, true),
        new Flag("fullscreen", static v => ref v.fullscreen, false),
        new Flag("vsync", static v => ref v.vsync, true),
        new Flag("touchControls", static v => ref v.touchControls, false),
        new Flag("calibrated", static v => ref v.calibrated, false),
    ];

    /// <summary>The key of the keys mapping, after the settings.</summary>
    public const string KeysKey = "keys";

    static readonly Dictionary<string, Option> ByKey = All.ToDictionary(o => o.Key, StringComparer.Ordinal);

    public static Option? Find(string key) => ByKey.GetValueOrDefault(key);
}

/// <summary>
/// options.yaml in the program's configuration folder: one "name: value" line per setting and a "keys"
/// mapping of action to its keys. It is written whole on each change, to a temporary file of this
/// process's own that then replaces the old one, so a crash mid-write never leaves half a file and two
/// windows never write into each other's. A file that cannot be read, makes no sense or holds a setting
/// this version does not know gives one warning naming it and is left as it is; the first save keeps it
/// beside the new one as options.yaml.bak (moved there, never copied through a link).
/// </summary>
public sealed class OptionsFile
{
    public const string FileName = "options.yaml";
    /// <summary>Far more than the game ever writes (under 1 KB); a bigger file is not an options file.</summary>
    public const long SizeLimit = 64 << 10;

    readonly string _folder;
    /// <summary>The file found at load that the player may still want (broken, unreadable, or with settings
    /// this version drops): the first save moves it to the backup, but only while it is still that file.</summary>
    string? _keep;
    /// <summary>Why the folder cannot hold the options, said once at load; nothing is saved then.</summary>
    string? _folderFault;

    public OptionsFile(string folder) => _folder = folder;

    /// <summary>A file that is never touched: a replay of a run that had an options file plays as that run did
    /// (the game behaves as for a player with a file) and writes nothing.</summary>
    public static OptionsFile Untouched() => new("") { _untouched = true };

    bool _untouched;
    public bool IsUntouched => _untouched;

    /// <summary>The first line of a replay's options when the run kept them in a file.</summary>
    public const string KeptMark = "# kept in the player's options file";

    public string Path => System.IO.Path.Combine(_folder, FileName);
    public string BackupPath => Path + ".bak";

    /// <summary>The values in the file, the defaults when there is none; a bad file gives the defaults and a warning.</summary>
    public OptionValues Load(InputActions actions, out string? warning)
    {
        warning = null;
        _keep = null;
        _folderFault = FolderFault(_folder);
        if (_folderFault != null)
        {
            warning = Printable.Escape($"{_folder}: {_folderFault}; the options cannot be kept and are not saved");
            return new OptionValues();
        }
        string text;
        try
        {
            text = BoundedFile.ReadText(Path, SizeLimit);
        }
        catch (FileRefusedException e) when (e.Reason == BoundedFile.MissingReason)
        {
            return new OptionValues();
        }
        catch (FileRefusedException e)
        {
            _keep = BoundedFile.IdentityOf(Path);
            warning = Printable.Escape($"{Path}: {e.Reason}; using the defaults (the file is kept as {FileName}.bak at the next change)");
            return new OptionValues();
        }
        try
        {
            var unknown = new List<string>();
            var v = Parse(text, actions, unknown);
            if (unknown.Count > 0)
            {
                _keep = BoundedFile.IdentityOf(Path);
                warning = Printable.Escape($"{Path}: {string.Join("; ", unknown)}; the rest is used (the file is kept as {FileName}.bak at the next change)");
            }
            return v;
        }
        catch (FormatException e)
        {
            _keep = BoundedFile.IdentityOf(Path);
            warning = Printable.Escape($"{Path}: {e.Message}; using the defaults (the file is kept as {FileName}.bak at the next change)");
            return new OptionValues();
        }
    }

    /// <summary>Null when <paramref name="folder"/> is a folder or could be made one; else what is wrong with it.</summary>
    static string? FolderFault(string folder)
    {
        var why = BoundedFile.NotAFolder(folder);
        if (why == null) return null;
        if (why != "does not exist") return why;
        try
        {
            if (new DirectoryInfo(folder).LinkTarget is { } target) return $"is a link to {target}, which is not there";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read: " + e.Message;
        }
        // Not there yet: the first save makes it, unless a folder above it is a file.
        for (var up = System.IO.Path.GetDirectoryName(folder); !string.IsNullOrEmpty(up); up = System.IO.Path.GetDirectoryName(up))
        {
            var above = BoundedFile.NotAFolder(up);
            if (above == null) return null;
            if (above != "does not exist") return $"cannot be made: {up} {above}";
        }
        return null;
    }

    /// <summary>Writes the values; false (with the reason) when the folder or the file cannot be written.</summary>
    public bool Save(OptionValues v, InputActions actions, out string? error)
    {
        error = null;
        if (_folderFault != null || _untouched) return true; // said once at load; nothing can be kept there
        // A name no other process has: two windows saving at once each write their own file, and the file
        // is made anew (a link or file already of that name is never written through).
        string temp = $"{Path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            var bytes = new UTF8Encoding(false).GetBytes(Format(v, actions));
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (_keep != null) KeepOld();
            File.Move(temp, Path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = Printable.Escape($"{Path}: cannot save the options ({e.Message})");
            try { File.Delete(temp); } catch (Exception) { /* the folder itself is unwritable; nothing to tidy */ }
            return false;
        }
    }

    /// <summary>
    /// Moves the file found at load to the backup, by renames only: whatever it is (a link, a pipe) it is
    /// moved, never read or followed. It is first taken aside under a name of this process's own and checked
    /// to be the very file found at load; one another window wrote meanwhile is the game's own and is dropped,
    /// so a backup of the player's file is never replaced by the game's output.
    /// </summary>
    void KeepOld()
    {
        string want = _keep!;
        _keep = null;
        string aside = $"{Path}.{Environment.ProcessId}.{Guid.NewGuid():N}.old";
        try
        {
            File.Move(Path, aside);
        }
        catch (FileNotFoundException) { return; }
        catch (DirectoryNotFoundException) { return; }
        if (BoundedFile.IdentityOf(aside) == want) File.Move(aside, BackupPath, overwrite: true);
        else File.Delete(aside);
    }

    public static string Format(OptionValues v, InputActions actions) => Format(v, actions, volumes: true);

    /// <summary>The options that change play, as <see cref="Parse(string, InputActions)"/> reads them: all but the volumes.</summary>
    public static string FormatForPlay(OptionValues v, InputActions actions) => Format(v, actions, volumes: false);

    static string Format(OptionValues v, InputActions actions, bool volumes)
    {
        var b = new StringBuilder();
        b.Append("# The game's options, written by the game on each change.\n");
        foreach (var o in OptionTable.All)
            if (volumes || o.ChangesPlay) b.Append(o.Key).Append(": ").Append(o.Text(v)).Append('\n');
        b.Append(OptionTable.KeysKey).Append(":\n");
        foreach (var a in actions.All)
        {
            var keys = a.Keys.Where(k => k != Key.None).Select(k => k.ToString());
            b.Append("  ").Append(a.Name).Append(": [").Append(string.Join(", ", keys)).Append("]\n");
        }
        return b.ToString();
    }

    /// <summary>
    /// Reads the text of an options file through the engine's data reader (the scene loader's YAML reader):
    /// a mapping of setting names to values and a "keys" mapping of action to its keys, "action: [Key, Key]".
    /// Throws <see cref="FormatException"/> naming the line of the first problem.
    /// </summary>
    public static OptionValues Parse(string text, InputActions actions) => Parse(text, actions, null);

    /// <summary>As <see cref="Parse(string, InputActions)"/>; a name that is no setting is told in
    /// <paramref name="unknown"/> (when given) and skipped.</summary>
    public static OptionValues Parse(string text, InputActions actions, List<string>? unknown)
    {
        var v = new OptionValues();
        DataNode? root;
        try
        {
            root = DataFile.Read(Hide(text), FileName);
        }
        catch (SceneLoadException e)
        {
            var first = e.Errors[0];
            throw new FormatException($"line {first.Line}: {first.Message}");
        }
        if (root == null) return v;
        if (root is not DataMap map) throw new FormatException($"line {root.Line}: not a mapping of names to values (no 'name: value')");
        foreach (var (key, value) in map.Pairs)
        {
            int line = key.Line;
            string name = Unhide(key.Text);
            if (OptionTable.Find(name) is { } option)
            {
                if (value is not DataScalar { IsNull: false } scalar)
                    throw new FormatException($"line {line}: {name} is {Shown(value.Describe())}, not a single value");
                option.Read(v, Unhide(scalar.Text), line);
            }
            else if (name == OptionTable.KeysKey)
            {
                if (value is DataScalar { IsNull: true }) continue;
                if (value is not DataMap keys) throw new FormatException($"line {line}: keys is not a mapping of actions to their keys");
                var owner = new Dictionary<Key, string>();
                foreach (var (action, list) in keys.Pairs) KeysOf(Unhide(action.Text), list, action.Line, actions, owner, v.keys);
            }
            // A misspelling, or a later version's setting: said, skipped, and the file kept at the next save.
            else
            {
                if (name.Length == 0) throw new FormatException($"line {line}: not a mapping of names to values");
                unknown?.Add($"line {line}: '{Shown(name)}' is not an option{MeantOf(name)}");
            }
        }
        return v;
    }

    // YAML refuses control bytes outright; a hand edit that left one (a pasted escape) is told as the bad
    // name or value it makes, escaped, so each is carried through the reader as a private-use character.
    const char Hidden = '\uE000';

    static string Hide(string text)
    {
        if (!text.Any(IsHideable)) return text;
        var b = new StringBuilder(text.Length);
        foreach (char c in text) b.Append(IsHideable(c) ? (char)(Hidden + c) : c);
        return b.ToString();
    }

    static bool IsHideable(char c) => (c < ' ' && c is not '\n' and not '\r' and not '\t') || c == '\x7F';

    static string Unhide(string s)
    {
        if (!s.Any(c => c >= Hidden && c <= Hidden + 0x7F)) return s;
        var b = new StringBuilder(s.Length);
        foreach (char c in s) b.Append(c >= Hidden && c <= Hidden + 0x7F ? (char)(c - Hidden) : c);
        return b.ToString();
    }

    /// <summary>The settings by name, for telling a misspelling what was meant.</summary>
    static readonly string[] Names = [.. OptionTable.All.Select(o => o.Key), OptionTable.KeysKey];

    /// <summary>", did you mean fov?" for "Fov" or "volume_master" → volumeMaster; empty when nothing is close.</summary>
    static string MeantOf(string name)
    {
        static string Plain(string s) => s.Replace("_", "").Replace("-", "").ToLowerInvariant();
        var plain = Plain(name);
        foreach (var n in Names)
            if (Plain(n) == plain) return $" (did you mean {n}?)";
        return "";
    }

    /// <summary>A piece of the file as a message quotes it: escaped, and cut short past a line's worth.</summary>
    internal static string Shown(string s) => Printable.Escape(s.Length > 60 ? s[..60] + "…" : s);

    static void KeysOf(string action, DataNode list, int line, InputActions actions, Dictionary<Key, string> owner, Dictionary<string, Key[]> result)
    {
        if (actions.Find(action) is not { } known) throw new FormatException($"line {line}: there is no action '{Shown(action)}'");
        if (list is not DataList items || items.Items.Any(i => i is not DataScalar { IsNull: false }))
            throw new FormatException($"line {line}: the keys of {action} must be a list such as [E, Q]");
        var names = items.Items.Select(i => Unhide(((DataScalar)i).Text)).ToArray();
        if (names.Length > InputAction.Slots) throw new FormatException($"line {line}: the keys of {action} must be a list of at most {InputAction.Slots}");
        var keys = new Key[InputAction.Slots];
        for (int i = 0; i < names.Length; i++)
        {
            var name = names[i];
            if (name.Length == 0 || !char.IsLetter(name[0]) || !Enum.TryParse<Key>(name, ignoreCase: false, out var k) || k == Key.None || !Enum.IsDefined(k))
                throw new FormatException($"line {line}: '{Shown(name)}' is not a key");
            if (InputActions.IsReserved(k)) throw new FormatException($"line {line}: {k} is kept for {InputActions.ReservedFor(k)} and cannot be bound");
            if (k == Key.Escape && !known.Defaults.Contains(Key.Escape)) throw new FormatException($"line {line}: Escape is kept for cancelling and pausing");
            if (owner.TryGetValue(k, out var other)) throw new FormatException($"line {line}: {k} is bound to both {other} and {action}");
            owner[k] = action;
            keys[i] = k;
        }
        result[action] = keys;
    }
}
