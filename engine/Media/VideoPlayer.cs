using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>One shot of a video: a camera to look through, words to show, for a while.</summary>
[SceneRecord]
public sealed class VideoShot
{
    [Range(0, 86400)] public float duration = 1f;
    /// <summary>Switched on for the shot (its object activated, the other cameras of the video's shots deactivated); none keeps the view as it is.</summary>
    [Optional] public Camera? camera;
    public string caption = "";
    public string title = "";
    /// <summary>Where the caption goes; the player's <see cref="VideoPlayer.captionLabel"/> when not given.</summary>
    [Optional] public Label? label;
    /// <summary>Seconds the words (and the fader) take to come in at the shot's start and go out at its end.</summary>
    [Range(0, 86400)] public float fade;
}

/// <summary>
/// Plays a video described in scene data: a sequence of shots, each switching to its camera and writing
/// its caption and title into labels, with fades; and (at the same time) a roll of lines scrolled up
/// through a label over <see cref="duration"/> seconds. It drives only what the scene provides. The view
/// is drawn by the active camera of highest depth, so shot cameras need a depth above the scene's own.
/// When the video ends or is stopped, every camera, label and fader it touched is put back as it was
/// when it started. Time is scaled game time unless <see cref="unscaledTime"/> is set.
/// </summary>
public sealed class VideoPlayer : Component, IEngineStepper
{
    public bool playOnAwake;
    public List<VideoShot> shots = new();
    /// <summary>Lines scrolled from below the screen to above it.</summary>
    public string[] roll = [];
    /// <summary>Seconds the roll takes; the video lasts as long as the longer of the roll and the shots.</summary>
    [Range(0, 86400)] public float duration;
    /// <summary>The label the roll scrolls through; its rect should span the screen's height (its container's, if it has one).</summary>
    [Optional] public Label? label;
    [Optional] public Label? captionLabel;
    [Optional] public Label? titleLabel;
    /// <summary>A screen-covering widget that is opaque as each shot fades in and out, and clear between.</summary>
    [Optional] public Widget? fader;
    public bool unscaledTime;
    /// <summary>Called when the video plays to its end (not on <see cref="Stop"/>).</summary>
    public UiHandler onEnd = new();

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
        for (int i = 0; i < shots.Count; i++)
        {
            var s = shots[i] ?? throw new SceneDataException($"shot {i} is empty");
            if (!(s.duration > 0) || !float.IsFinite(s.duration)) throw new SceneDataException($"shot {i}: duration {s.duration} must be above 0 seconds");
            if (!(s.fade >= 0) || !float.IsFinite(s.fade)) throw new SceneDataException($"shot {i}: fade {s.fade} must be a number of seconds not below 0");
            s.caption ??= "";
            s.title ??= "";
            if (s.caption.Length > 0 && (s.label ?? captionLabel) == null)
                throw new SceneDataException($"shot {i} has a caption but no label to write it into (give the shot a label, or the player a captionLabel)");
            if (s.title.Length > 0 && titleLabel == null)
                throw new SceneDataException($"shot {i} has a title but the player has no titleLabel");
            total += s.duration;
        }
        roll ??= [];
        if (roll.Length > 0)
        {
            if (label == null) throw new SceneDataException("a roll needs a label to scroll through");
            if (!(duration > 0) || !float.IsFinite(duration)) throw new SceneDataException($"the roll's duration {duration} must be above 0 seconds");
        }
        else if (!(duration >= 0) || !float.IsFinite(duration)) throw new SceneDataException($"duration {duration} must be a number of seconds not below 0");
        if (shots.Count == 0 && roll.Length == 0) throw new SceneDataException("the video has no shots and no roll");
        _length = MathF.Max(total, roll.Length > 0 ? duration : 0);
        _rollText = string.Join("\n", roll);
        _cameras.Clear();
        foreach (var s in shots)
            if (s.camera != null && !_cameras.Contains(s.camera)) _cameras.Add(s.camera);
    }

    public override void Start()
    {
        if (playOnAwake) Play();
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
        _time += unscaledTime ? rt.Time.UnscaledDeltaTime : rt.Time.DeltaTime;
        Time = (float)_time;
        if (_time >= _length - Epsilon)
        {
            Stop();
            onEnd.Invoke();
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
            _labelState.Add((l, l.Text, l.color, l.rect));
        }
        Keep(label);
        Keep(captionLabel);
        Keep(titleLabel);
        foreach (var s in shots) Keep(s.label);
        if (fader != null) _faderColor = fader.color;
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
            l.color = color;
            l.rect = rect;
        }
        if (fader != null) fader.color = _faderColor;
    }

    Vector4 BaseColor(Label l)
    {
        foreach (var s in _labelState)
            if (s.Label == l) return s.Color;
        return l.color;
    }

    /// <summary>Puts the video's state at the current time onto the scene.</summary>
    void Show()
    {
        double t = _time;
        int index = -1;
        double start = 0;
        for (int i = 0; i < shots.Count; i++)
        {
            if (t + Epsilon < start + shots[i].duration)
            {
                index = i;
                break;
            }
            start += shots[i].duration;
        }
        if (index != Shot)
        {
            if (Shot >= 0) Words(shots[Shot], "", "");
            Shot = index;
            if (index >= 0) Cut(shots[index]);
        }
        if (index >= 0)
        {
            var shot = shots[index];
            float visible = 1;
            if (shot.fade > 0)
            {
                double into = t - start, left = start + shot.duration - t;
                visible = (float)Math.Clamp(Math.Min(into, left) / shot.fade, 0, 1);
            }
            Tint(shot.label ?? captionLabel, visible);
            Tint(titleLabel, visible);
            if (fader != null) fader.color = _faderColor with { W = _faderColor.W * (1 - visible) };
        }
        if (roll.Length > 0) Scroll(t);
    }

    void Cut(VideoShot shot)
    {
        if (shot.camera is { } cam)
        {
            foreach (var c in _cameras)
                if (c != cam && c.GameObject != cam.GameObject) c.GameObject.SetActive(false);
            cam.GameObject.SetActive(true);
        }
        Words(shot, shot.caption, shot.title);
    }

    void Words(VideoShot shot, string caption, string title)
    {
        if ((shot.label ?? captionLabel) is { } c) c.Text = caption;
        if (titleLabel != null) titleLabel.Text = title;
    }

    void Tint(Label? l, float visible)
    {
        if (l == null) return;
        var c = BaseColor(l);
        l.color = c with { W = c.W * visible };
    }

    /// <summary>The roll's label holds every line and moves up from just below its container to just above it.</summary>
    void Scroll(double t)
    {
        var l = label!;
        float tall = l.fontSize * (1 + TextFit.LineHeight * (roll.Length - 1)) * 1.02f;
        float u = (float)Math.Clamp(t / duration, 0, 1);
        l.Text = _rollText;
        l.rect = l.rect with { Y = 1 - u * (1 + tall), W = tall };
    }
}
