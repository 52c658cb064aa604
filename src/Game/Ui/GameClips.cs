/*
 * Builds the game's music and jingles as mono sample arrays by summing decaying sine waves, so no
 * audio files are loaded for them. Each lazy field runs its builder on the first read of its
 * property and hands out the same clip afterwards. Loop and Jingle turn note numbers into
 * frequencies, add the notes into one buffer and pass it to Normalised, which sets the final
 * loudness and wraps it as a clip.
 */
using Engine.Audio;

namespace Game.Ui;

/// <summary>
/// The music and jingles, synthesised once on first use: a calm menu loop, a driving loop for
/// play, a rising level-complete fanfare, a falling fail motif and the countdown tick.
/// </summary>
public static class GameClips
{
    const int Rate = 22050;
    const float TwoPi = MathF.PI * 2f;

    static readonly Lazy<AudioClip> _menu = new(() => Loop("Menu Music", 96f, [57, 60, 64, 67, 65, 60, 64, 62], [45, 41, 43, 40], 0.18f));
    static readonly Lazy<AudioClip> _play = new(() => Loop("Gameplay Music", 124f, [64, 67, 71, 67, 69, 72, 71, 67], [40, 43, 45, 38], 0.14f));
    static readonly Lazy<AudioClip> _complete = new(() => Jingle("Level Complete", [60, 64, 67, 72, 76, 79, 84], 0.11f, 1.2f));
    static readonly Lazy<AudioClip> _fail = new(() => Jingle("Level Fail", [67, 63, 60, 55, 51], 0.2f, 1.0f));

    public static AudioClip MenuMusic => _menu.Value;
    public static AudioClip GameplayMusic => _play.Value;
    public static AudioClip LevelComplete => _complete.Value;
    public static AudioClip LevelFail => _fail.Value;
    public static AudioClip Click => StandardClips.ButtonClick;
    public static AudioClip Timer => StandardClips.CountTick;

    /// <summary>
    /// Equal temperament: note 69 is 440 Hz and twelve steps halve or double it, so 57 gives 220
    /// Hz.
    /// </summary>
    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Two bars per chord: an arpeggio of eighth notes over a held bass, seamless when looped.</summary>
    static AudioClip Loop(string name, float bpm, int[] arpeggio, int[] bass, float level)
    {
        // Seconds per eighth note: at 96 bpm 0.3125, so four chords of eight steps last 10 s, or
        // 220500 samples.
        float eighth = 30f / bpm;
        int steps = bass.Length * 8;
        int n = (int)(steps * eighth * Rate);
        var s = new float[n];
        for (int step = 0; step < steps; step++)
        {
            int chord = step / 8;
            // Every second chord plays the arpeggio two semitones lower.
            int note = arpeggio[step % arpeggio.Length] + (chord % 2 == 1 ? -2 : 0);
            float f = Hz(note);
            int start = (int)(step * eighth * Rate);
            // Each note rings 1.6 steps, overlapping the next, so samples are added rather than
            // assigned.
            int len = (int)(eighth * 1.6f * Rate);
            for (int i = 0; i < len; i++)
            {
                int at = (start + i) % n; // the tail of the last note wraps round to the start
                float t = i / (float)Rate;
                float env = MathF.Min(1f, t / 0.01f) * MathF.Exp(-t / (eighth * 0.7f));
                s[at] += level * env * (MathF.Sin(TwoPi * f * t) + 0.25f * MathF.Sin(TwoPi * 2f * f * t));
            }
        }
        for (int chord = 0; chord < bass.Length; chord++)
        {
            float f = Hz(bass[chord]);
            int start = (int)(chord * 8 * eighth * Rate);
            int len = (int)(8 * eighth * Rate);
            for (int i = 0; i < len; i++)
            {
                float t = i / (float)Rate;
                // Ramps of 30 ms at both ends bring the bass near silence at each chord change and
                // at the loop seam, avoiding clicks.
                float env = MathF.Min(1f, t / 0.03f) * MathF.Min(1f, (len - i) / (0.03f * Rate));
                s[start + i] += level * 0.9f * env * (MathF.Sin(TwoPi * f * t) + 0.3f * MathF.Sin(TwoPi * 3f * f * t));
            }
        }
        return Normalised(name, s, 0.6f);
    }

    static AudioClip Jingle(string name, int[] notes, float step, float tail)
    {
        int n = (int)((notes.Length * step + tail) * Rate);
        var s = new float[n];
        for (int k = 0; k < notes.Length; k++)
        {
            float f = Hz(notes[k]);
            int start = (int)(k * step * Rate);
            bool last = k == notes.Length - 1;
            // The last note fades over the tail; earlier ones die away at about the pace of the
            // steps.
            float decay = last ? tail * 0.5f : step * 1.2f;
            for (int i = start; i < n; i++)
            {
                float t = (i - start) / (float)Rate;
                float env = MathF.Min(1f, t / 0.005f) * MathF.Exp(-t / decay);
                // The time test keeps the attack, where the envelope starts at zero, from ending
                // the note at its first sample.
                if (env < 0.001f && t > 0.05f) break;
                s[i] += env * (MathF.Sin(TwoPi * f * t) + 0.4f * MathF.Sin(TwoPi * 2f * f * t) + 0.15f * MathF.Sin(TwoPi * 3f * f * t));
            }
        }
        return Normalised(name, s, 0.7f);
    }

    static AudioClip Normalised(string name, float[] s, float peak)
    {
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        // Scales in place so the loudest sample reaches the peak; a silent buffer is skipped to
        // avoid dividing by zero.
        if (max > 0f) for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
        return new AudioClip(name, Rate, s);
    }
}
