using System.Diagnostics;

namespace Hexhouse.Engine;

public enum SleepTimeout { SystemSetting, NeverSleep }

/// <summary>Process-wide services: quality level, screen sleep, the debug log, quitting and opening web pages.</summary>
public sealed class Application
{
    readonly List<string> _log = new();
    int _quality = 1;

    public static readonly string[] QualityNames = ["VeryLow", "Low", "Medium", "High"];

    /// <summary>True in the headless host: no window, no audio device, URLs are logged instead of opened.</summary>
    public bool IsHeadless { get; init; }
    public bool EchoLog { get; set; }
    public IReadOnlyList<string> DebugLog => _log;
    public bool QuitRequested { get; private set; }
    public SleepTimeout SleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    /// <summary>The opener used for http and https addresses in the window host; replaceable for tests.</summary>
    public Action<string>? UrlOpener { get; set; }

    public event Action<int>? QualityChanged;

    /// <summary>The window fills the screen; the window host follows it, F11 and Alt+Enter flip it.</summary>
    public bool Fullscreen { get; set; }
    /// <summary>Frames wait for the screen's refresh; the window host follows it.</summary>
    public bool VSync { get; set; } = true;

    public const float MinBrightness = 0.5f, MaxBrightness = 2f;
    float _brightness = 1f;

    /// <summary>The picture's gamma: 1 as drawn, above 1 lifts the shadows, below darkens them.</summary>
    public float Brightness
    {
        get => _brightness;
        set => _brightness = float.IsFinite(value) ? Math.Clamp(value, MinBrightness, MaxBrightness) : 1f;
    }

    /// <summary>
    /// Where the player's own settings are kept (<see cref="PlayerFolders.Config"/>), or null to keep none.
    /// The game's factory sets it; nothing in the engine writes there.
    /// </summary>
    public string? ConfigFolder { get; set; }

    /// <summary>The player's options that change play, as text the game reads back: the game sets it once it has
    /// read them, and a recording keeps it, so a replay plays with the same ones.</summary>
    public string? PlayOptions { get; set; }

    /// <summary>F11 and Alt+Enter switch between a window and the full screen, in every scene.</summary>
    internal void FollowWindowKeys(InputState input)
    {
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (input.GetKeyDown(Key.F11) || alt && input.GetKeyDown(Key.Enter)) Fullscreen = !Fullscreen;
    }

    /// <summary>Graphics quality level 0 (lowest) to 3 (highest).</summary>
    public int QualityLevel
    {
        get => _quality;
        set
        {
            int q = Math.Clamp(value, 0, QualityNames.Length - 1);
            if (q == _quality) return;
            _quality = q;
            QualityChanged?.Invoke(q);
        }
    }

    public void Log(string line)
    {
        _log.Add(line);
        if (EchoLog) Console.WriteLine(line);
    }

    public bool LogContains(string text)
    {
        foreach (var l in _log) if (l.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Opens an http or https address in the system's browser. Anything else is refused and logged.</summary>
    public bool OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            Log($"refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        if (IsHeadless)
        {
            Log("open URL " + url);
            return true;
        }
        Log("open URL " + url);
        (UrlOpener ?? SystemOpen)(url);
        return true;
    }

    public static bool IsWebAddress(string? url) =>
        url != null
        && Uri.TryCreate(url, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(u.Host)
        && !url.Any(char.IsControl);

    /// <summary>The address goes to the opener as one argument; no shell ever sees it.</summary>
    static void SystemOpen(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        try
        {
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine($"could not open {url}: {e.Message}");
        }
    }
}
