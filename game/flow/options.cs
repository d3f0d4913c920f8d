using System.Runtime.CompilerServices;
using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// The options panel: look, picture, sound, captions, window and the keys. Unlike the main menu's
/// settings these belong to the player, not to one game: they are kept in the options file in the
/// user's configuration folder, read when the game scene starts and written on each change.
/// Nothing of a game is kept there.
/// </summary>
public class options : Component
{
    // The settings as scene paths read them (options.invertY, options.fov …): the values the file holds.
    OptionValues _v = new();
    public bool invertY { get => _v.invertY; set => _v.invertY = value; }
    public float fov { get => _v.fov; set => _v.fov = value; }
    /// <summary>Gamma of the picture: 1 as drawn, more lifts the shadows.</summary>
    public float brightness { get => _v.brightness; set => _v.brightness = value; }
    // The volumes change what is heard, not what happens: a replay keeps no volumes, so the state leaves them out.
    [DigestIgnore] public float volumeMaster { get => _v.volumeMaster; set => _v.volumeMaster = value; }
    [DigestIgnore] public float volumeMusic { get => _v.volumeMusic; set => _v.volumeMusic = value; }
    [DigestIgnore] public float volumeEffects { get => _v.volumeEffects; set => _v.volumeEffects = value; }
    [DigestIgnore] public float volumeVoice { get => _v.volumeVoice; set => _v.volumeVoice = value; }
    public bool captions { get => _v.captions; set => _v.captions = value; }
    public bool fullscreen { get => _v.fullscreen; set => _v.fullscreen = value; }
    public bool vsync { get => _v.vsync; set => _v.vsync = value; }
    public bool touchControls { get => _v.touchControls; set => _v.touchControls = value; }
    public bool calibrated { get => _v.calibrated; set => _v.calibrated = value; }

    public FPSController _fps = null!;
    public GameObject panelOptions = null!;
    /// <summary>The stick and the run button: on a touch screen only.</summary>
    public GameObject[] touchOnly = null!;
    public Toggle tglInvertY = null!, tglCaptions = null!, tglFullscreen = null!, tglVsync = null!, tglTouch = null!;
    public Slider sldFov = null!, sldBrightness = null!, sldMaster = null!, sldMusic = null!, sldEffects = null!, sldVoice = null!;
    /// <summary>The reference mark for the brightness: drawn dark, as a shadow of the scene would come out.</summary>
    public Image brightnessMark = null!;
    /// <summary>The first launch's brightness screen, its slider and its mark.</summary>
    public GameObject panelCalibrate = null!;
    public Slider sldCalibrate = null!;
    public Image calibrateMark = null!;
    /// <summary>One label per action, in the order the actions are defined.</summary>
    public Label[] bindNames = null!;
    /// <summary>Two buttons per action (its two keys); each button's argument is its index here.</summary>
    public Button[] bindKeys = null!;
    /// <summary>What the key list says: waiting for a key, or why a key was refused.</summary>
    public Label bindWord = null!;

    /// <summary>The grey of the brightness mark at gamma 1: a shade that a correct screen just shows on black.</summary>
    public const float MarkShade = 0.055f;
    const double WordSeconds = 2.5;

    sealed class Store
    {
        public OptionsFile? File;
        public OptionValues? Values;
    }

    static readonly ConditionalWeakTable<Runtime, Store> Stores = new();

    int _listening = -1;
    double _wordUntil = double.MaxValue;

    InputActions Actions => Input.Actions;

    /// <summary>
    /// Reads the player's options for a runtime before its first frame: those a replay was recorded with
    /// (<paramref name="played"/>, and then nothing is saved), else the options file of the configuration
    /// folder, else the defaults. What changes play is kept as <see cref="Application.PlayOptions"/> for a recording.
    /// </summary>
    public static void Prepare(Runtime rt, string? played)
    {
        var store = Stores.GetOrCreateValue(rt);
        var actions = rt.Input.Actions;
        OptionValues values;
        if (played != null)
        {
            try
            {
                values = OptionsFile.Parse(played, actions);
            }
            catch (FormatException)
            {
                values = new OptionValues();
            }
            if (played.StartsWith(OptionsFile.KeptMark, StringComparison.Ordinal)) store.File = OptionsFile.Untouched();
        }
        else if (rt.Application.ConfigFolder is { } folder)
        {
            store.File = new OptionsFile(folder);
            values = store.File.Load(actions, out var warning);
            if (warning != null) Warn(rt.Application, warning);
        }
        else values = new OptionValues();
        actions.Assign(values.keys);
        store.Values = values;
        rt.Application.PlayOptions = (store.File != null ? OptionsFile.KeptMark + "\n" : "") + OptionsFile.FormatForPlay(values, actions);
    }

    public override void Start()
    {
        var store = Stores.GetOrCreateValue(Runtime);
        if (store.Values == null) Prepare(Runtime, null);
        _v = store.Values!.Clone();
        ShowValues();
        ApplyAll();
        ShowKeys();
        bindWord.Text = "";
        // A player's first launch (no options kept yet, or never past this screen) sets the brightness first.
        // Runs without a player's options (headless, scripts, the bot) never see it.
        panelCalibrate.SetActive(store.File != null && !calibrated);
    }

    public override void Update()
    {
        // F11 and Alt+Enter switch the window in every scene; the toggle and the file follow here.
        if (Application.Fullscreen != fullscreen)
        {
            fullscreen = Application.Fullscreen;
            tglFullscreen.IsOn = fullscreen;
            Save();
        }
        if (_listening >= 0 && !Input.Capturing)
        {
            var k = Input.CapturedKey;
            if (k != Key.None) Bind(_listening, k);
            else StopListening();
        }
        if (_listening < 0 && Time.UnscaledTime >= _wordUntil)
        {
            bindWord.Text = "";
            _wordUntil = double.MaxValue;
        }
    }

    // ---------------------------------------------------------------- panel

    public void btnOptions() => panelOptions.SetActive(true);

    public void btnCalibrateDone()
    {
        calibrated = true;
        Save();
        panelCalibrate.SetActive(false);
    }

    public void btnOptionsBack()
    {
        StopListening();
        panelOptions.SetActive(false);
    }

    // ---------------------------------------------------------------- the widgets' handlers

    public void invertY_Toggle(bool val) { invertY = val; ApplyAll(); Save(); }
    public void fov_Slider(float val) { fov = Math.Clamp(val, OptionValues.MinFov, OptionValues.MaxFov); ApplyAll(); Save(); }
    /// <summary>The options' slider and the first launch's both come here; each then shows the value.</summary>
    public void brightness_Slider(float val)
    {
        brightness = Math.Clamp(val, Application.MinBrightness, Application.MaxBrightness);
        sldBrightness.Value = sldBrightness.Constrain(brightness);
        sldCalibrate.Value = sldCalibrate.Constrain(brightness);
        ApplyAll();
        Save();
    }
    public void volumeMaster_Slider(float val) { volumeMaster = Math.Clamp(val, 0, 1); ApplyAll(); Save(); }
    public void volumeMusic_Slider(float val) { volumeMusic = Math.Clamp(val, 0, 1); ApplyAll(); Save(); }
    public void volumeEffects_Slider(float val) { volumeEffects = Math.Clamp(val, 0, 1); ApplyAll(); Save(); }
    public void volumeVoice_Slider(float val) { volumeVoice = Math.Clamp(val, 0, 1); ApplyAll(); Save(); }
    public void captions_Toggle(bool val) { captions = val; ApplyAll(); Save(); }
    public void fullscreen_Toggle(bool val) { fullscreen = val; ApplyAll(); Save(); }
    public void vsync_Toggle(bool val) { vsync = val; ApplyAll(); Save(); }
    public void touchControls_Toggle(bool val) { touchControls = val; ApplyAll(); Save(); }

    /// <summary>A key cell was clicked: the next key pressed goes there; Escape cancels.</summary>
    public void btnBind(int cell)
    {
        if (cell < 0 || cell >= bindKeys.Length || cell / InputAction.Slots >= Actions.All.Count) return;
        StopListening();
        _listening = cell;
        Input.BeginKeyCapture();
        var a = Actions.All[cell / InputAction.Slots];
        bindKeys[cell].Text = "press a key";
        Say($"Press a key for {a.Label} (Esc cancels)", forever: true);
    }

    public void btnBindReset()
    {
        StopListening();
        Actions.ResetToDefaults();
        ShowKeys();
        Say("Keys set back to their defaults.");
        Save();
    }

    // ---------------------------------------------------------------- work

    void Bind(int cell, Key k)
    {
        var a = Actions.All[cell / InputAction.Slots];
        _listening = -1;
        if (k == Key.Escape)
        {
            ShowKeys();
            Say("");
            return;
        }
        switch (Actions.Rebind(a.Name, cell % InputAction.Slots, k, out var owner))
        {
            case RebindResult.Bound:
                Say($"{a.Label}: {KeyName(k)}");
                Save();
                break;
            case RebindResult.Taken:
                Say($"{KeyName(k)} is already {owner!.Label}: choose another key");
                break;
            case RebindResult.Reserved:
                Say($"{KeyName(k)} is kept for {InputActions.ReservedFor(k)}: choose another key");
                break;
            default:
                Say("");
                break;
        }
        ShowKeys();
    }

    void StopListening()
    {
        if (_listening < 0) return;
        _listening = -1;
        Input.CancelKeyCapture();
        ShowKeys();
        Say("");
    }

    void Say(string text, bool forever = false)
    {
        bindWord.Text = text;
        _wordUntil = forever || text.Length == 0 ? double.MaxValue : Time.UnscaledTime + WordSeconds;
    }

    /// <summary>The key as the options list writes it: "Shift", "Esc", "Up".</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "—",
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (k - Key.Alpha0))).ToString(),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.Escape => "Esc",
        _ => k.ToString(),
    };

    void ShowKeys()
    {
        var all = Actions.All;
        for (int i = 0; i < bindNames.Length; i++) bindNames[i].Text = i < all.Count ? all[i].Label : "";
        for (int cell = 0; cell < bindKeys.Length; cell++)
        {
            int ai = cell / InputAction.Slots;
            bindKeys[cell].Text = ai < all.Count ? KeyName(all[ai].Keys[cell % InputAction.Slots]) : "";
        }
    }

    /// <summary>The widgets show the values without calling their handlers.</summary>
    void ShowValues()
    {
        tglInvertY.IsOn = invertY;
        tglCaptions.IsOn = captions;
        tglFullscreen.IsOn = fullscreen;
        tglVsync.IsOn = vsync;
        tglTouch.IsOn = touchControls;
        sldFov.Value = sldFov.Constrain(fov);
        sldBrightness.Value = sldBrightness.Constrain(brightness);
        sldCalibrate.Value = sldCalibrate.Constrain(brightness);
        sldMaster.Value = sldMaster.Constrain(volumeMaster);
        sldMusic.Value = sldMusic.Constrain(volumeMusic);
        sldEffects.Value = sldEffects.Constrain(volumeEffects);
        sldVoice.Value = sldVoice.Constrain(volumeVoice);
    }

    void ApplyAll()
    {
        _fps.invertY = invertY;
        _fps.playerCamera.FieldOfView = fov;
        Application.Brightness = brightness;
        Application.Fullscreen = fullscreen;
        Application.VSync = vsync;
        var audio = Runtime.Audio;
        audio.MasterVolume = volumeMaster;
        audio.SetVolume(SoundBus.Music, volumeMusic);
        audio.SetVolume(SoundBus.Effects, volumeEffects);
        audio.SetVolume(SoundBus.Voice, volumeVoice);
        audio.ShowCaptions = captions;
        foreach (var o in touchOnly) o.SetActive(touchControls);
        Runtime.Ui.TouchLayout = touchControls;
        float shade = MathF.Pow(MarkShade, 1f / brightness);
        brightnessMark.Color = new System.Numerics.Vector4(shade, shade, shade, 1f);
        calibrateMark.Color = brightnessMark.Color;
    }

    void Save()
    {
        var store = Stores.GetOrCreateValue(Runtime);
        var v = _v.Clone();
        v.keys.Clear();
        foreach (var a in Actions.All) v.keys[a.Name] = [.. a.Keys];
        store.Values = v;
        if (store.File == null) return;
        if (!store.File.Save(v, Actions, out var error)) Warn(Application, error!);
    }

    static void Warn(Application app, string line)
    {
        app.Log(line);
        Console.Error.WriteLine(line);
    }
}
