namespace Hexhouse.Engine;

/// <summary>What the command line asks for (see README: command-line options).</summary>
public sealed class HostOptions
{
    public bool Headless;
    public int? Frames;
    public float? Seconds;
    public ulong Seed = 1;
    public string? Script;
    public string? Screenshot;
    public int Scene;
    public string ContentDir = "content";
    public int? Quality;
    public bool Mute;
    public int? WindowWidth, WindowHeight;
    public bool Bot;
    /// <summary>An honest player plays one whole game through input alone (--playtest).</summary>
    public bool Playtest;
    /// <summary>Where the player's settings are kept; null for the user's own configuration folder. Tests set it.</summary>
    public string? ConfigDir;
    /// <summary>Scenario paths to print whenever they change (--watch), comma-separated.</summary>
    public string? Watch;
    /// <summary>The menu's difficulty to choose before the game starts (0 to <see cref="Hardest"/>); the game makes the choice.</summary>
    public int? Difficulty;
    /// <summary>Record the run into this replay file (--record).</summary>
    public string? Record;
    /// <summary>Play this replay file back (--replay); its header sets the options that change play.</summary>
    public string? Replay;
    /// <summary>The script's text when it comes from a replay rather than a file; <see cref="Script"/> then only names it.</summary>
    public string? ScriptText;
    /// <summary>The player's options a replay was recorded with, as the game reads them: the game plays with these
    /// instead of the options file, and saves nothing. Null: the file, as usual.</summary>
    public string? PlayOptions;

    /// <summary>The last difficulty the menu offers.</summary>
    public const int Hardest = 2;
}

/// <summary>
/// An option that parsed but cannot be used (a content folder that is not there, a scene the game does
/// not have), found by the game before any host starts. The runner prints it as it prints a bad option, status 2.
/// </summary>
public sealed class OptionException(string message) : Exception(message) { }

/// <summary>The services a host offers to whatever drives its frames.</summary>
public interface IHost
{
    bool HasWindow { get; }
    /// <summary>Saves the current picture as PNG; false (and a note on stderr) where there is no window.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>
/// Something that feeds a host's frames: a scenario script, the bot, a fixed frame count. BeforeFrame runs
/// after the host wrote the real devices' input, so a script's input wins.
/// </summary>
public interface IFrameDriver
{
    void BeforeFrame(Runtime rt, IHost host);
    void AfterFrame(Runtime rt, IHost host);
    bool Finished { get; }
    /// <summary>The process exit status once finished (0 for success).</summary>
    int ExitCode { get; }
}

/// <summary>Makes the runtime of one game for a host, which supplies the application services and the audio.</summary>
public delegate Runtime RuntimeFactory(Application app, AudioSystem audio);

/// <summary>
/// A driver with a closing report (a scenario's tally). The host calls <see cref="Close"/> once, after its
/// last frame and after its own lines, so the report is the last thing printed; whatever the driver had
/// not finished by then counts against it.
/// </summary>
public interface IClosingDriver : IFrameDriver
{
    bool Closed { get; }
    void Close();
}

/// <summary>
/// A driver that reports on its own, as the bot does. The headless host gives it its output and error
/// writers before the first frame, and hands it an exception that escapes a frame (or the driver itself)
/// instead of letting it leave the host: the run ends there, the state line and <see cref="IClosingDriver.Close"/>
/// follow as usual, and the exit status is the driver's. A scene that fails to load mid-run is handed
/// over too, after the host printed its errors; the status is then 1 whatever the driver says.
/// </summary>
public interface IReportingDriver : IClosingDriver
{
    void Attach(TextWriter output, TextWriter errors);
    void FrameFailed(Runtime rt, Exception error);
}
