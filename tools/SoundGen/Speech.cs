using System.Diagnostics;

namespace Hexhouse.SoundGen;

/// <summary>How the synthesiser is asked to say a speaker's lines: its voice, words a minute, pitch (0-99) and gap between words.</summary>
sealed record SpeechSettings(string Voice, int Speed, int Pitch, int WordGap = 0);

/// <summary>
/// The speech synthesiser (espeak-ng, from Debian's package of that name). Only regenerating the voice
/// lines needs it: the game plays the clips it made. The words go in on standard input, never through a shell.
/// </summary>
static class Speech
{
    public const string Program = "espeak-ng";

    /// <summary>Null when the synthesiser runs, else why not.</summary>
    public static string? Missing()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(Program, "--version") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"{Program} --version exited with {p.ExitCode}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"{Program} is not installed ({e.Message}); on Debian: apt-get install espeak-ng";
        }
    }

    /// <summary>The words spoken, as samples at the game's rate.</summary>
    public static double[] Say(string words, SpeechSettings s)
    {
        var psi = new ProcessStartInfo(Program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-v", s.Voice, "-s", s.Speed.ToString(), "-p", s.Pitch.ToString(), "-g", s.WordGap.ToString(), "--stdout" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{Program} did not start");
        var err = p.StandardError.ReadToEndAsync();
        p.StandardInput.Write(words);
        p.StandardInput.Close();
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Program} failed on \"{words}\" with {p.ExitCode}: {err.Result.Trim()}");
        return Wav.Decode(ms.ToArray(), $"{Program}'s output for \"{words}\"");
    }
}
