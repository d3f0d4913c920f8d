namespace Hexhouse.Engine;

/// <summary>The desktop a folder is laid out for.</summary>
public enum DesktopKind { Linux, Windows, MacOS }

/// <summary>
/// The folders of the player's machine that the game writes into, the one place that knows them per
/// platform. Nothing the game writes for the player goes anywhere else (never the working folder):
/// <list type="bullet">
/// <item><see cref="Config"/>: the options. $XDG_CONFIG_HOME/program (~/.config), %APPDATA%\program,
/// ~/Library/Application Support/program.</item>
/// <item><see cref="State"/>: crash reports and their replays. $XDG_STATE_HOME/program (~/.local/state),
/// %LOCALAPPDATA%\program (kept off the roaming profile), ~/Library/Logs/program.</item>
/// <item><see cref="Pictures"/>: screenshots the player takes. A program folder in the desktop's pictures
/// folder ($XDG_PICTURES_DIR or the one user-dirs.dirs names, else ~/Pictures; My Pictures; ~/Pictures).
/// Where the desktop has no pictures folder at all, a screenshots folder in <see cref="State"/>: the game
/// makes no new top-level folder in the player's home.</item>
/// </list>
/// An XDG variable that is empty or not an absolute path is ignored, as the XDG rules say.
/// </summary>
public sealed record PlayerFolders(string Config, string State, string Pictures)
{
    /// <summary>The folders of <paramref name="program"/> for the user running this process.</summary>
    public static PlayerFolders For(string program) =>
        For(program, CurrentDesktop, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The running desktop.</summary>
    public static DesktopKind CurrentDesktop =>
        OperatingSystem.IsWindows() ? DesktopKind.Windows : OperatingSystem.IsMacOS() ? DesktopKind.MacOS : DesktopKind.Linux;

    /// <summary>
    /// The folders for a given desktop, environment and home folder (tests lay out every desktop this way).
    /// On Windows the known folders come from the environment too (APPDATA, LOCALAPPDATA, USERPROFILE),
    /// with the system's answer when one is missing.
    /// </summary>
    public static PlayerFolders For(string program, DesktopKind desktop, Func<string, string?> env, string home)
    {
        switch (desktop)
        {
            case DesktopKind.Windows:
            {
                string roaming = Rooted(env("APPDATA")) ?? Known(Environment.SpecialFolder.ApplicationData) ?? Path.Combine(home, "AppData", "Roaming");
                string local = Rooted(env("LOCALAPPDATA")) ?? Known(Environment.SpecialFolder.LocalApplicationData) ?? Path.Combine(home, "AppData", "Local");
                string state = Path.Combine(local, program);
                string? pictures = Known(Environment.SpecialFolder.MyPictures) ?? Path.Combine(Rooted(env("USERPROFILE")) ?? home, "Pictures");
                return new(Path.Combine(roaming, program), state, PicturesIn(pictures, program, state));
            }
            case DesktopKind.MacOS:
            {
                string library = Path.Combine(home, "Library");
                string state = Path.Combine(library, "Logs", program);
                return new(Path.Combine(library, "Application Support", program), state, PicturesIn(Path.Combine(home, "Pictures"), program, state));
            }
            default:
            {
                string configHome = Rooted(env("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config");
                string state = Path.Combine(Rooted(env("XDG_STATE_HOME")) ?? Path.Combine(home, ".local", "state"), program);
                string pictures = Rooted(env("XDG_PICTURES_DIR")) ?? UserDirsPictures(configHome, home) ?? Path.Combine(home, "Pictures");
                return new(Path.Combine(configHome, program), state, PicturesIn(pictures, program, state));
            }
        }
    }

    /// <summary>The program's folder in the pictures folder when that exists, else a folder of the state.</summary>
    static string PicturesIn(string? pictures, string program, string state) =>
        !string.IsNullOrEmpty(pictures) && BoundedFile.NotAFolder(pictures) == null ? Path.Combine(pictures, program) : Path.Combine(state, "screenshots");

    static string? Rooted(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathRooted(path) ? path : null;

    static string? Known(Environment.SpecialFolder folder)
    {
        if (!OperatingSystem.IsWindows()) return null;
        var path = Environment.GetFolderPath(folder);
        return path.Length > 0 ? path : null;
    }

    /// <summary>
    /// The XDG_PICTURES_DIR line of user-dirs.dirs: "$HOME/Pictures" or an absolute path, in double quotes.
    /// A line naming the home folder itself means the desktop has no pictures folder (the XDG rule): that
    /// gives "", and no line (or no file) gives null.
    /// </summary>
    static string? UserDirsPictures(string configHome, string home)
    {
        string text;
        try
        {
            text = BoundedFile.ReadText(Path.Combine(configHome, "user-dirs.dirs"), 64 << 10);
        }
        catch (FileRefusedException)
        {
            return null;
        }
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_PICTURES_DIR=".Length..];
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') return null;
            value = value[1..^1];
            string? path = value.StartsWith("$HOME", StringComparison.Ordinal) ? home + value[5..] : Rooted(value);
            if (path == null) return null;
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)) == Path.TrimEndingDirectorySeparator(Path.GetFullPath(home)) ? "" : path;
        }
        return null;
    }
}
