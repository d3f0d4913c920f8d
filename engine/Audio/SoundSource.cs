namespace Hexhouse.Engine;

/// <summary>The groups of sounds whose loudness a player sets apart; every source is on one.</summary>
public enum SoundBus
{
    /// <summary>The world and the interface: doors, steps, shots, clicks.</summary>
    Effects,
    Music,
    /// <summary>Spoken lines.</summary>
    Voice,
}

/// <summary>
/// Plays a clip. Whether it is playing is counted from the clip's length in real time, the same with or
/// without an audio device, so the game behaves alike in the headless host. While the game's time scale is
/// 0 (the pause menu) the sound holds where it is and its clock stops, unless <see cref="IgnorePause"/> is
/// set (menu clicks and menu music). A looping source plays until stopped.
/// </summary>
public sealed class SoundSource : Component
{
    public SoundClip? Clip;
    /// <summary>0 to 1.</summary>
    public float Volume = 1f;
    public bool Loop;
    /// <summary>Plays when the component starts, and again each time its object is switched back on.</summary>
    public bool PlayOnAwake;
    /// <summary>
    /// Heard from where it stands: volume falls with distance to the listener, the sound pans towards its
    /// side, and walls between muffle it. Off for the player's own sounds, music and the interface.
    /// </summary>
    public bool Spatial;
    /// <summary>Full volume up to this distance from the listener, in metres.</summary>
    [Range(0, 10000)] public float MinDistance = 1f;
    /// <summary>Silent from this distance on, in metres.</summary>
    [Range(0, 10000)] public float MaxDistance = 20f;
    /// <summary>Playback rate: 2 plays an octave up and in half the time.</summary>
    public float Pitch = 1f;
    /// <summary>Keeps playing while the game is paused (time scale 0).</summary>
    public bool IgnorePause;
    /// <summary>The words a voice line says, for captions. A source with words is a voice line.</summary>
    public string Words = "";
    /// <summary>Who says a voice line, as its caption names them: "Old woman" shows "Old woman: words".</summary>
    public string Speaker = "";
    /// <summary>
    /// A few words for a sound a player must notice, shown in brackets while it plays: "a shot" shows
    /// "[a shot]", and a spatial source adds where it is heard from ("[slow footsteps, left]").
    /// </summary>
    public string Caption = "";
    /// <summary>Which of the mixer's volumes this source follows.</summary>
    public SoundBus Bus = SoundBus.Effects;

    /// <summary>True from <see cref="Play"/> until the clip's length has passed (at its pitch); always true while looping.</summary>
    public bool IsPlaying => Owner != null;

    /// <summary>Seconds into the clip, as of the last audio update.</summary>
    public float PlaybackTime => (float)Elapsed;

    /// <summary>
    /// The volume last sent to the device: <see cref="Volume"/> times the fall-off with distance, times the
    /// master volume and the volume of its <see cref="Bus"/>.
    /// </summary>
    public float EffectiveVolume { get; internal set; }

    /// <summary>The stereo position last sent to the device: -1 left, 0 centre, 1 right.</summary>
    public float Pan { get; internal set; }

    /// <summary>
    /// How much walls stand between the listener and this spatial source, as of the last audio update: 0 in
    /// the open, 1 behind two walls or more. It makes the sound quieter (already in <see cref="EffectiveVolume"/>)
    /// and, on a device, duller. It eases towards a new value over a tenth of a second, so a door swinging
    /// shut closes the sound off rather than cutting it.
    /// </summary>
    public float Muffle { get; internal set; }

    // Playback state, kept by the AudioSystem that plays the source.
    internal AudioSystem? Owner;
    internal double Elapsed;
    internal long StartFrame = -1;
    internal SoundClip? PlayingClip;
    // The device's voices of the clip playing (0: none): the clear one, and the low-passed one of a spatial source.
    internal int Voice;
    internal int DullVoice;
    internal float AppliedDullVolume = -1;
    // False until the first mix after Play, which takes the walls as they are instead of easing in from the open.
    internal bool MufflePrimed;
    // What the last look for walls found, and the frames until the next look.
    internal float WallTarget;
    internal int WallWait;
    internal bool OnStream;
    internal bool VoicePaused;
    internal float AppliedVolume = -1, AppliedPan = float.NaN, AppliedPitch = -1;
    // A looping source streams its clip so the loop joins without a gap; kept until the scene is unloaded.
    internal int Stream;
    internal SoundClip? StreamClip;
    internal AudioSystem? StreamOwner;
    // Its caption's wordings as built so far, kept by the audio system's captions.
    internal CaptionTexts? CaptionTexts;

    /// <summary>Starts the clip from the beginning, also when it is already playing. An inactive source or one with no clip stays silent.</summary>
    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled) return;
        if (GameObject.Scene?.Runtime is not { } rt) return;
        rt.Audio.Begin(this, rt.Time.FrameCount);
    }

    public void Stop() => Owner?.End(this, silenceNow: true);

    public override void OnLoaded()
    {
        Words ??= "";
        Speaker ??= "";
        Caption ??= "";
        if (Words.Length > 0 && Speaker.Length == 0)
            throw new SceneDataException($"the voice line \"{Words}\" has no Speaker to name in its caption");
    }

    public override void Start()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnActivated()
    {
        if (Started && PlayOnAwake && IsActiveAndEnabled) Play();
    }

    protected internal override void OnDeactivated() => Stop();

    protected internal override void OnUnloaded()
    {
        Stop();
        StreamOwner?.ReleaseStream(this);
    }
}
