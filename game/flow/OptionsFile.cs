using System.Globalization;
using System.Text;
using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>The settings a player keeps between runs, as the options file holds them.</summary>
public sealed class OptionValues
{
    public bool invertY;
    public float fov = 65f;
    public float brightness = 1f;
    public float volumeMaster = 1f, volumeMusic = 0.8f, volumeEffects = 1f, volumeVoice = 1f;
    public bool captions = true;
    public bool fullscreen;
    public bool vsync = true;
    public bool touchControls;
    /// <summary>The brightness was set on the first launch's screen; until then that screen comes up.</summary>
    public bool calibrated;
    /// <summary>Per action, its keys in their slots; an action not listed keeps its defaults.</summary>
    public Dictionary<string, Key[]> keys = new(StringComparer.Ordinal);

    public const float MinFov = 60f, MaxFov = 100f;

    public OptionValues Clone()
    {
        var c = (OptionValues)MemberwiseClone();
        c.keys = keys.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray(), StringComparer.Ordinal);
        return c;
    }
}

/// <summary>
/// options.yaml in the program's configuration folder: one "name: value" line per setting and a "keys"
/// mapping of action to its keys. It is written whole on each change, to a temporary file that then
/// replaces the old one, so a crash mid-write never leaves half a file. A file that cannot be read or
/// makes no sense is left as it is: the defaults apply with one warning, and the first save keeps the
/// old file beside the new one as options.yaml.bak.
/// </summary>
public sealed class OptionsFile
{
    public const string FileName = "options.yaml";

    readonly string _folder;
    bool _keepOld;

    public OptionsFile(string folder) => _folder = folder;

    public string Path => System.IO.Path.Combine(_folder, FileName);
    public string BackupPath => Path + ".bak";

    /// <summary>The values in the file, the defaults when there is none; a bad file gives the defaults and a warning.</summary>
    public OptionValues Load(InputActions actions, out string? warning)
    {
        warning = null;
        string text;
        try
        {
            if (!File.Exists(Path)) return new OptionValues();
            text = File.ReadAllText(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _keepOld = true;
            warning = $"{Path}: cannot read the options ({e.Message}); using the defaults";
            return new OptionValues();
        }
        try
        {
            return Parse(text, actions);
        }
        catch (FormatException e)
        {
            _keepOld = true;
            warning = $"{Path}: {e.Message}; using the defaults";
            return new OptionValues();
        }
    }

    /// <summary>Writes the values; false (with the reason) when the folder or the file cannot be written.</summary>
    public bool Save(OptionValues v, InputActions actions, out string? error)
    {
        error = null;
        string temp = Path + ".tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            File.WriteAllText(temp, Format(v, actions), new UTF8Encoding(false));
            if (_keepOld && File.Exists(Path)) File.Copy(Path, BackupPath, overwrite: true);
            File.Move(temp, Path, overwrite: true);
            _keepOld = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{Path}: cannot save the options ({e.Message})";
            try { File.Delete(temp); } catch (Exception) { /* the folder itself is unwritable; nothing to tidy */ }
            return false;
        }
    }

    public static string Format(OptionValues v, InputActions actions)
    {
        var b = new StringBuilder();
        b.Append("# The game's options, written by the game on each change.\n");
        Line(b, "invertY", v.invertY);
        Line(b, "fov", v.fov);
        Line(b, "brightness", v.brightness);
        Line(b, "volumeMaster", v.volumeMaster);
        Line(b, "volumeMusic", v.volumeMusic);
        Line(b, "volumeEffects", v.volumeEffects);
        Line(b, "volumeVoice", v.volumeVoice);
        Line(b, "captions", v.captions);
        Line(b, "fullscreen", v.fullscreen);
        Line(b, "vsync", v.vsync);
        Line(b, "touchControls", v.touchControls);
        Line(b, "calibrated", v.calibrated);
        b.Append("keys:\n");
        foreach (var a in actions.All)
        {
            var keys = a.Keys.Where(k => k != Key.None).Select(k => k.ToString());
            b.Append("  ").Append(a.Name).Append(": [").Append(string.Join(", ", keys)).Append("]\n");
        }
        return b.ToString();
    }

    static void Line(StringBuilder b, string name, bool v) => b.Append(name).Append(": ").Append(v ? "true" : "false").Append('\n');
    static void Line(StringBuilder b, string name, float v) => b.Append(name).Append(": ").Append(v.ToString("0.###", CultureInfo.InvariantCulture)).Append('\n');

    /// <summary>
    /// Reads the text of an options file: the plain part of YAML this file uses, "name: value" lines, a
    /// "keys:" line and below it, indented, "action: [Key, Key]". Comments and blank lines are skipped.
    /// Throws <see cref="FormatException"/> naming the line of the first problem.
    /// </summary>
    public static OptionValues Parse(string text, InputActions actions)
    {
        var v = new OptionValues();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        bool inKeys = false;
        var owner = new Dictionary<Key, string>();
        for (int i = 0; i < lines.Length; i++)
        {
            int line = i + 1;
            string raw = lines[i];
            int hash = raw.IndexOf('#');
            if (hash >= 0) raw = raw[..hash];
            if (raw.Trim().Length == 0) continue;
            bool indented = raw[0] is ' ' or '\t';
            int colon = raw.IndexOf(':');
            if (colon < 0) throw new FormatException($"line {line}: not a mapping of names to values (no 'name: value')");
            string name = raw[..colon].Trim();
            string value = raw[(colon + 1)..].Trim();
            if (indented)
            {
                if (!inKeys) throw new FormatException($"line {line}: an indented line belongs under keys:");
                KeysOf(name, value, line, actions, owner, v.keys);
                continue;
            }
            inKeys = false;
            switch (name)
            {
                case "invertY": v.invertY = Bool(value, line, name); break;
                case "fov": v.fov = Number(value, line, name, OptionValues.MinFov, OptionValues.MaxFov); break;
                case "brightness": v.brightness = Number(value, line, name, Application.MinBrightness, Application.MaxBrightness); break;
                case "volumeMaster": v.volumeMaster = Number(value, line, name, 0, 1); break;
                case "volumeMusic": v.volumeMusic = Number(value, line, name, 0, 1); break;
                case "volumeEffects": v.volumeEffects = Number(value, line, name, 0, 1); break;
                case "volumeVoice": v.volumeVoice = Number(value, line, name, 0, 1); break;
                case "captions": v.captions = Bool(value, line, name); break;
                case "fullscreen": v.fullscreen = Bool(value, line, name); break;
                case "vsync": v.vsync = Bool(value, line, name); break;
                case "touchControls": v.touchControls = Bool(value, line, name); break;
                case "calibrated": v.calibrated = Bool(value, line, name); break;
                case "keys":
                    if (value.Length > 0) throw new FormatException($"line {line}: keys is not a mapping of actions to their keys");
                    inKeys = true;
                    break;
                // A name this version does not know is a later version's; it is dropped at the next save.
                default:
                    if (name.Length == 0 || name.StartsWith('-')) throw new FormatException($"line {line}: not a mapping of names to values");
                    break;
            }
        }
        return v;
    }

    static bool Bool(string s, int line, string name) => s switch
    {
        "true" => true,
        "false" => false,
        _ => throw new FormatException($"line {line}: {name} is '{s}', not true or false"),
    };

    static float Number(string s, int line, string name, float min, float max)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
            throw new FormatException($"line {line}: {name} is '{s}', not a number");
        // A hand-edited value out of range is brought into it rather than refused.
        return Math.Clamp(f, min, max);
    }

    static void KeysOf(string action, string list, int line, InputActions actions, Dictionary<Key, string> owner, Dictionary<string, Key[]> result)
    {
        if (actions.Find(action) is not { } known) throw new FormatException($"line {line}: there is no action '{action}'");
        if (!(list.StartsWith('[') && list.EndsWith(']'))) throw new FormatException($"line {line}: the keys of {action} must be a list such as [E, Q]");
        var names = list[1..^1].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (names.Length > InputAction.Slots) throw new FormatException($"line {line}: the keys of {action} must be a list of at most {InputAction.Slots}");
        var keys = new Key[InputAction.Slots];
        for (int i = 0; i < names.Length; i++)
        {
            var name = names[i];
            if (!char.IsLetter(name[0]) || !Enum.TryParse<Key>(name, ignoreCase: false, out var k) || k == Key.None || !Enum.IsDefined(k))
                throw new FormatException($"line {line}: '{name}' is not a key");
            if (k == Key.Escape && !known.Defaults.Contains(Key.Escape)) throw new FormatException($"line {line}: Escape is kept for cancelling and pausing");
            if (owner.TryGetValue(k, out var other)) throw new FormatException($"line {line}: {k} is bound to both {other} and {action}");
            owner[k] = action;
            keys[i] = k;
        }
        result[action] = keys;
    }
}
