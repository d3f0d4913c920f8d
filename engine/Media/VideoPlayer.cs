using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>One shot of a video: a camera to look through, words to show, for a while.</summary>
[FormerNames("duration", "camera", "caption", "title", "label", "fade")]
[SceneRecord]
public sealed class VideoShot
{
    [Range(0, 86400)] public float Duration = 1f;
    /// <summary>Switched on for the shot (its object activated, the other cameras of the video's shots deactivated); none keeps the view as it is.</summary>
    [Optional] public Camera? Camera;
    public string Caption = "";
    public string Title = "";
    /// <summary>Where the caption goes; the player's <see cref="VideoPlayer.CaptionLabel"/> when not given.</summary>
    [Optional] public Label? Label;
    /// <summary>Seconds the words (and the fader) take to come in at the shot's start and go out at its end.</summary>
    [Range(0, 86400)] public float Fade;
}

/// <summary>
/// Plays a video described in scene data: a sequence of shots, each switching to its camera and writing
/// its caption and title into labels, with fades; and (at the same time) a roll of lines scrolled up
/// through a label over <see cref="Duration"/> seconds. It drives only what the scene provides. The view
/// is drawn by the active camera of highest depth, so shot cameras need a depth above the scene's own.
/// When the video ends or is stopped, every camera, label and fader it touched is put back as it was
/// when it started. Time is scaled game time unless <see cref="UnscaledTime"/> is set.
/// </summary>
[FormerNames("playOnAwake", "shots", "roll", "duration", "label", "captionLabel", "titleLabel", "fader", "unscaledTime", "onEnd")]
public sealed class VideoPlayer : Component, IEngineStepper
{
    public bool PlayOnAwake;
    public List<VideoShot> Shots = new();
    /// <summary>Lines scrolled from below the screen to above it.</summary>
    public string[] Roll = [];
    /// <summary>Seconds the roll takes; the video lasts as long as the longer of the roll and the shots.</summary>
    [Range(0, 86400)] public float Duration;
    /// <summary>The label the roll scrolls through; its rect should span the screen's height (its container's, if it has one).</summary>
    [Optional] public Label? Label;
    [Optional] public Label? CaptionLabel;
    [Optional] public Label? TitleLabel;
    /// <summary>A screen-covering widget that is opaque as each shot fades in and out, and clear between.</summary>
    [Optional] public Widget? Fader;
    public bool UnscaledTime;
    /// <summary>Called when the video plays to its end (not on <see cref="Stop"/>).</summary>
    public UiHandler OnEnd = new();

    const double Epsilon = 1e-6;

    double _time;
    float _length;
    readonly List<Camera> _cameras = new();
    readonly List<(Camera Camera, bool Active)> _cameraState = new();
    readonly List<(Label Label, string Text, Vector4 Color, Vector4 Rect)> _labelState = new();
    Vector4 _faderColor;
    string _rollText = "";

    public bool IsPlaying { get; private set; }
    /// <summary>Seconds since the video started.</summary>
    public new float Time { get; private set; }
    /// <summary>Index of the shot on now; -1 when none is.</summary>
    public int Shot { get; private set; } = -1;
    /// <summary>Seconds the whole video lasts.</summary>
    public float Length => _length;

    public override void OnLoaded() => Prepare();

    void Prepare()
    {
        float total = 0;
        for (int i = 0; i < Shots.Count; i++)
        {
            var s = Shots[i] ?? throw new SceneDataException($"shot {i} is empty");
            if (!(s.Duration > 0) || !float.IsFinite(s.Duration)) throw new SceneDataException($"shot {i}: duration {s.Duration} must be above 0 seconds");
            if (!(s.Fade >= 0) || !float.IsFinite(s.Fade)) throw new SceneDataException($"shot {i}: fade {s.Fade} must be a number of seconds not below 0");
            s.Caption ??= "";
            s.Title ??= "";
            if (s.Caption.Length > 0 && (s.Label ?? CaptionLabel) == null)
                throw new SceneDataException($"shot {i} has a caption but no label to write it into (give the shot a label, or the player a captionLabel)");
            if (s.Title.Length > 0 && TitleLabel == null)
                throw new SceneDataException($"shot {i} has a title but the player has no titleLabel");
            total += s.Duration;
        }
        Roll ??= [];
        if (Roll.Length > 0)
        {
            if (Label == null) throw new SceneDataException("a roll needs a label to scroll through");
            if (!(Duration > 0) || !float.IsFinite(Duration)) throw new SceneDataException($"the roll's duration {Duration} must be above 0 seconds");
        }
        else if (!(Duration >= 0) || !float.IsFinite(Duration)) throw new SceneDataException($"Duration {Duration} must be a number of seconds not below 0");
        if (Shots.Count == 0 && Roll.Length == 0) throw new SceneDataException("the video has no shots and no roll");
        _length = MathF.Max(total, Roll.Length > 0 ? Duration : 0);
        _rollText = string.Join("\n", Roll);
        _cameras.Clear();
        foreach (var s in Shots)
            if (s.Camera != null && !_cameras.Contains(s.Camera)) _cameras.Add(s.Camera);
    }

    public override void Start()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Starts the video from its beginning (again, if it is playing).</summary>
    public void Play()
    {
        if (!IsPlaying)
        {
            Prepare();
            Remember();
        }
        IsPlaying = true;
        _time = 0;
        Time = 0;
        Shot = -1;
        Show();
    }

    /// <summary>Ends the video at once and puts back what it changed.</summary>
    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Shot = -1;
        Restore();
    }

    public void Step(Runtime rt)
    {
        if (!IsPlaying || !IsActiveAndEnabled) return;
        _time += UnscaledTime ? rt.Time.UnscaledDeltaTime : rt.Time.DeltaTime;
        Time = (float)_time;
        if (_time >= _length - Epsilon)
        {
            Stop();
            OnEnd.Invoke();
            return;
        }
        Show();
    }

    void Remember()
    {
        _cameraState.Clear();
        foreach (var c in _cameras) _cameraState.Add((c, c.GameObject.ActiveSelf));
        _labelState.Clear();
        void Keep(Label? l)
        {
            if (l == null) return;
            foreach (var s in _labelState)
                if (s.Label == l) return;
            _labelState.Add((l, l.Text, l.Color, l.Rect));
        }
        Keep(Label);
        Keep(CaptionLabel);
        Keep(TitleLabel);
        foreach (var s in Shots) Keep(s.Label);
        if (Fader != null) _faderColor = Fader.Color;
    }

    void Restore()
    {
        // Off first, so two cameras never need to be on together.
        foreach (var (c, active) in _cameraState)
            if (!active) c.GameObject.SetActive(false);
        foreach (var (c, active) in _cameraState)
            if (active) c.GameObject.SetActive(true);
        foreach (var (l, text, color, rect) in _labelState)
        {
            l.Text = text;
            l.Color = color;
            l.Rect = rect;
        }
        if (Fader != null) Fader.Color = _faderColor;
    }

    Vector4 BaseColor(Label l)
    {
        foreach (var s in _labelState)
            if (s.Label == l) return s.Color;
        return l.Color;
    }

    /// <summary>Puts the video's state at the current time onto the scene.</summary>
    void Show()
    {
        double t = _time;
        int index = -1;
        double start = 0;
        for (int i = 0; i < Shots.Count; i++)
        {
            if (t + Epsilon < start + Shots[i].Duration)
            {
                index = i;
                break;
            }
            start += Shots[i].Duration;
        }
        if (index != Shot)
        {
            if (Shot >= 0) Words(Shots[Shot], "", "");
            Shot = index;
            if (index >= 0) Cut(Shots[index]);
        }
        if (index >= 0)
        {
            var shot = Shots[index];
            float visible = 1;
            if (shot.Fade > 0)
            {
                double into = t - start, left = start + shot.Duration - t;
                visible = (float)Math.Clamp(Math.Min(into, left) / shot.Fade, 0, 1);
            }
            Tint(shot.Label ?? CaptionLabel, visible);
            Tint(TitleLabel, visible);
            if (Fader != null) Fader.Color = _faderColor with { W = _faderColor.W * (1 - visible) };
        }
        if (Roll.Length > 0) Scroll(t);
    }

    void Cut(VideoShot shot)
    {
        if (shot.Camera is { } cam)
        {
            foreach (var c in _cameras)
                if (c != cam && c.GameObject != cam.GameObject) c.GameObject.SetActive(false);
            cam.GameObject.SetActive(true);
        }
        Words(shot, shot.Caption, shot.Title);
    }

    void Words(VideoShot shot, string caption, string title)
    {
        if ((shot.Label ?? CaptionLabel) is { } c) c.Text = caption;
        if (TitleLabel != null) TitleLabel.Text = title;
    }

    void Tint(Label? l, float visible)
    {
        if (l == null) return;
        var c = BaseColor(l);
        l.Color = c with { W = c.W * visible };
    }

    /// <summary>The roll's label holds every line and moves up from just below its container to just above it.</summary>
    void Scroll(double t)
    {
        var l = Label!;
        float tall = l.FontSize * (1 + TextFit.LineHeight * (Roll.Length - 1)) * 1.02f;
        float u = (float)Math.Clamp(t / Duration, 0, 1);
        l.Text = _rollText;
        l.Rect = l.Rect with { Y = 1 - u * (1 + tall), W = tall };
    }
}
