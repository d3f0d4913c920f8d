using System.Numerics;

namespace Hexhouse.Engine;

// Captions: what is said and what is heard, in words, for a player who cannot hear it (or missed it).
public sealed partial class AudioSystem
{
    // A caption stays a moment after its sound: footsteps are short and come one by one, and a line of
    // words needs a breath's time to finish reading.
    const double SoundCaptionHold = 1.2, VoiceCaptionHold = 0.6;
    // A positional sound too faint to hear is not captioned either.
    const float AudibleVolume = 0.03f;
    // Closer than this, where a sound is means nothing.
    const float NearDistance = 2f;
    const int MaxCaptions = 8;

    sealed class CaptionSlot
    {
        public SoundSource? Source;
        public string Text = "";
        public int Place;
        public double Left;
        public bool Voice;
        // What makes two captions the same kind, to be shown once: the sound's words, or who says what.
        public string? Kind;
        public float Loudness;
    }

    readonly List<CaptionSlot> _slots = new();
    readonly Stack<CaptionSlot> _freeSlots = new();
    readonly List<string> _captions = new();

    /// <summary>
    /// Whether captions are shown: the one switch for them (the options' captions toggle). On by default; it
    /// belongs to the running game, so it holds across scene loads. <see cref="Captions"/> is kept either way.
    /// </summary>
    public bool ShowCaptions { get; set; } = true;

    /// <summary>
    /// The captions of what is heard now, as of the last update: the sounds first, then the voice lines, each
    /// oldest first, so the newest words come last and a band that shows the last few gives them the room. A
    /// voice line reads "Speaker: words", a captioned sound "[caption]", with where a positional one is heard
    /// from ("[slow footsteps, left]", "[a door opens below]"). Two of the same kind show once, where the
    /// louder is. Each stays a moment after its sound ends.
    /// </summary>
    public IReadOnlyList<string> Captions => _captions;

    void ClearCaptions()
    {
        foreach (var slot in _slots) Free(slot);
        _slots.Clear();
        _captions.Clear();
    }

    void UpdateCaptions(Transform? listener, double dt)
    {
        bool changed = false;
        for (int i = 0; i < _slots.Count; i++) _slots[i].Left -= dt;
        for (int i = 0; i < _playing.Count; i++)
        {
            var s = _playing[i];
            bool voice = s.Words.Length > 0;
            if (!voice && s.Caption.Length == 0) continue;
            if (s.Spatial && s.EffectiveVolume < AudibleVolume) continue;
            int place = !voice && s.Spatial && listener != null ? PlaceOf(s.Transform.Position - listener.Position, listener) : NoPlace;
            var slot = SlotOf(s);
            if (slot == null)
            {
                if (_slots.Count >= MaxCaptions) continue;
                slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : new CaptionSlot();
                slot.Source = s;
                slot.Text = "";
                _slots.Add(slot);
            }
            slot.Left = voice ? VoiceCaptionHold : SoundCaptionHold;
            slot.Loudness = s.EffectiveVolume;
            if (slot.Text.Length == 0 || slot.Place != place)
            {
                slot.Place = place;
                slot.Text = CaptionText(s, voice, place);
                slot.Voice = voice;
                slot.Kind = voice ? s.CaptionTexts!.ByPlace[NoPlace] : s.Caption;
                changed = true;
            }
        }
        for (int i = _slots.Count - 1; i >= 0; i--)
        {
            if (_slots[i].Left > 0) continue;
            Free(_slots[i]);
            _slots.RemoveAt(i);
            changed = true;
        }
        if (!changed) return;
        _captions.Clear();
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < _slots.Count; i++)
            {
                var slot = _slots[i];
                if (slot.Voice != (pass == 1) || !Loudest(slot)) continue;
                _captions.Add(slot.Text);
            }
    }

    /// <summary>Whether <paramref name="slot"/> speaks for its kind: the loudest of them (the first, on a tie).</summary>
    bool Loudest(CaptionSlot slot)
    {
        bool before = true;
        foreach (var other in _slots)
        {
            if (other == slot)
            {
                before = false;
                continue;
            }
            if (other.Kind == slot.Kind && (other.Loudness > slot.Loudness || (before && other.Loudness == slot.Loudness))) return false;
        }
        return true;
    }

    /// <summary>
    /// A source's caption as heard from <paramref name="place"/>. The wordings for every place are built
    /// together the first time and kept on the source: her steps swing from side to side all through a
    /// chase, and a string made at each turn would be garbage every few frames.
    /// </summary>
    static string CaptionText(SoundSource s, bool voice, int place)
    {
        var kept = s.CaptionTexts ??= new CaptionTexts();
        if (!ReferenceEquals(kept.Caption, s.Caption) || !ReferenceEquals(kept.Words, s.Words) || !ReferenceEquals(kept.Speaker, s.Speaker))
        {
            // New, or the game changed what the source says.
            kept.Caption = s.Caption;
            kept.Words = s.Words;
            kept.Speaker = s.Speaker;
            kept.ByPlace[NoPlace] = voice ? s.Speaker + ": " + s.Words : "[" + s.Caption + "]";
            for (int i = NoPlace + 1; i < Places.Length; i++)
            {
                var word = Places[i];
                kept.ByPlace[i] = voice ? kept.ByPlace[NoPlace]
                    : i is Below or Above ? "[" + s.Caption + " " + word + "]"
                    : "[" + s.Caption + ", " + word + "]";
            }
        }
        return kept.ByPlace[place];
    }

    /// <summary>True when a caption of this source is among <see cref="Captions"/> now (shown or not).</summary>
    public bool IsCaptioned(SoundSource source) => SlotOf(source) != null;

    CaptionSlot? SlotOf(SoundSource s)
    {
        for (int i = 0; i < _slots.Count; i++)
            if (_slots[i].Source == s) return _slots[i];
        return null;
    }

    void Free(CaptionSlot slot)
    {
        slot.Source = null;
        _freeSlots.Push(slot);
    }

    // Where a sound is heard from, as an index into the words for it; close by, it is nowhere in particular.
    const int NoPlace = 0, Left = 1, Right = 2, Ahead = 3, Behind = 4, Above = 5, Below = 6;
    static readonly string?[] Places = [null, "left", "right", "ahead", "behind", "above", "below"];

    /// <summary>Where a sound at <paramref name="offset"/> from the ears is (see <see cref="Places"/>); <see cref="NoPlace"/> when it is close by.</summary>
    internal static int PlaceOf(Vector3 offset, Transform ears)
    {
        float d = offset.Length();
        if (!(d >= NearDistance)) return NoPlace;
        var right = ears.Right;
        var forward = Vector3.Cross(right, Vector3.UnitY); // level with the floor, whatever the head's tilt
        float side = Vector3.Dot(offset, right), ahead = Vector3.Dot(offset, forward);
        float level = MathF.Sqrt(side * side + ahead * ahead);
        // A floor apart is above or below, unless it is far more to the side than up or down.
        if (MathF.Abs(offset.Y) > 2.2f && MathF.Abs(offset.Y) > level * 0.6f) return offset.Y < 0 ? Below : Above;
        float angle = MathF.Atan2(side, ahead) * (180f / MathF.PI);
        if (MathF.Abs(angle) < 30f) return Ahead;
        if (MathF.Abs(angle) > 145f) return Behind;
        return angle > 0 ? Right : Left;
    }
}

/// <summary>The wordings of one source's caption, by where it is heard from (none first, then each place).</summary>
sealed class CaptionTexts
{
    public string? Caption, Words, Speaker;
    public readonly string[] ByPlace = new string[7];
}
