namespace Engine.Audio;

// One voice per kind of vehicle, so a player hears what he rides. All loop seamlessly at pitch 1:
// the rides set the pitch from their revs or speed, and every firing, blade or rail joint follows it.
public static partial class ClipSynth
{
    /// <summary>A single-cylinder motorbike: sharp exhaust barks with a buzzing resonance.</summary>
    public static AudioClip MotorbikeEngine(float seconds = 1f, int seed = 11)
    {
        int n = Samples(seconds);
        float f = LoopFrequency(48f, n);
        var rng = new Noise(seed);
        var grit = LoopedNoise(n, rng, OnePole(3500f), OnePole(300f));
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float cycle = (t * f) % 1f / f; // seconds since this bark
            float bark = MathF.Exp(-cycle / 0.0045f) * (MathF.Sin(TwoPi * 310f * cycle) + 0.6f * MathF.Sin(TwoPi * 620f * cycle));
            float body = 0.5f * MathF.Sin(TwoPi * f * t) + 0.25f * MathF.Sin(TwoPi * 2f * f * t + 1.1f);
            s[i] = bark + body + 0.8f * grit[i] * MathF.Exp(-cycle / 0.008f);
        }
        return Make("motorbike engine", s, 0.8f);
    }

    /// <summary>A four-cylinder car: a smooth, even drone, the firing order's second harmonic strongest.</summary>
    public static AudioClip CarEngine(float seconds = 1f, int seed = 12) =>
        Make("car engine", Drone(38f, seconds, seed, [0.55f, 1f, 0.35f, 0.5f, 0.18f, 0.22f, 0.08f, 0.1f], rumble: 1.2f), 0.8f);

    /// <summary>A helicopter: the thump of the main blades over a turbine's whine and rushing air.</summary>
    public static AudioClip HelicopterRotor(float seconds = 1f, int seed = 13)
    {
        int n = Samples(seconds);
        float blades = LoopFrequency(13f, n);
        float whine = LoopFrequency(1250f, n);
        var rng = new Noise(seed);
        var air = LoopedNoise(n, rng, OnePole(1800f), OnePole(150f));
        var s = new float[n];
        float slapLp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float cycle = (t * blades) % 1f / blades;
            float envelope = MathF.Exp(-cycle / 0.018f);
            slapLp += OnePole(700f) * (rng.Next() - slapLp);
            float thump = MathF.Sin(TwoPi * 55f * cycle) * envelope;
            s[i] = 1.4f * thump + 2.5f * slapLp * envelope + 0.7f * air[i] + 0.12f * MathF.Sin(TwoPi * whine * t);
        }
        return Make("helicopter rotor", s, 0.8f);
    }

    /// <summary>An outboard motor: a high two-stroke buzz with water slapping the hull.</summary>
    public static AudioClip BoatMotor(float seconds = 1f, int seed = 14)
    {
        int n = Samples(seconds);
        float f = LoopFrequency(85f, n);
        float slosh = LoopFrequency(2f, n);
        var water = LoopedNoise(n, new Noise(seed), OnePole(900f), OnePole(80f));
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float cycle = (t * f) % 1f / f;
            float buzz = MathF.Exp(-cycle / 0.003f) * MathF.Sin(TwoPi * 560f * cycle) + 0.35f * MathF.Sin(TwoPi * f * t);
            float waves = 0.6f + 0.4f * MathF.Sin(TwoPi * slosh * t);
            s[i] = buzz + 1.6f * water[i] * waves;
        }
        return Make("boat motor", s, 0.75f);
    }

    /// <summary>A diesel locomotive: a deep, slow rumble with the rail joints clacking twice a second.</summary>
    public static AudioClip TrainDiesel(float seconds = 2f, int seed = 15)
    {
        int n = Samples(seconds);
        var rng = new Noise(seed);
        var s = Drone(26f, seconds, seed, [1f, 0.7f, 0.6f, 0.4f, 0.3f, 0.2f, 0.15f, 0.1f], rumble: 2f);
        // Two wheel sets over each joint: clack-clack, every half second.
        int clackLen = Samples(0.05f);
        for (int k = 0; k < 4; k++)
            for (int w = 0; w < 2; w++)
            {
                int at = Samples(k * 0.5f + w * 0.11f);
                float lp = 0f;
                for (int j = 0; j < clackLen && at + j < n; j++)
                {
                    float t = j / (float)SampleRate;
                    lp += OnePole(2500f) * (rng.Next() - lp);
                    s[at + j] += (0.9f * lp + 0.3f * MathF.Sin(TwoPi * 1900f * t)) * MathF.Exp(-t / 0.012f);
                }
            }
        return Make("train diesel", s, 0.8f);
    }

    /// <summary>A crash: a heavy thump, a crunch of metal and a short rattle of loose parts.</summary>
    public static AudioClip Impact(int seed = 16)
    {
        const float seconds = 0.7f;
        int n = Samples(seconds);
        var rng = new Noise(seed);
        var s = new float[n];
        float crunch = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            crunch += OnePole(2800f) * (rng.Next() - crunch);
            float thump = MathF.Sin(TwoPi * (48f + 40f * MathF.Exp(-t / 0.03f)) * t) * MathF.Exp(-t / 0.11f);
            s[i] = 1.3f * thump + 2.2f * crunch * MathF.Exp(-t / 0.07f);
        }
        for (int r = 0; r < 7; r++)
        {
            int at = Samples(0.05f + (rng.Next() * 0.5f + 0.5f) * 0.4f);
            float f = 1800f + (rng.Next() * 0.5f + 0.5f) * 2600f;
            int len = Samples(0.04f);
            for (int j = 0; j < len && at + j < n; j++)
            {
                float t = j / (float)SampleRate;
                s[at + j] += 0.35f * MathF.Sin(TwoPi * f * t) * MathF.Exp(-t / 0.01f);
            }
        }
        for (int i = 0; i < n; i++) s[i] *= Fade(seconds - i / (float)SampleRate, 0.05f);
        return Make("impact", s, 0.9f);
    }

    /// <summary>Wheels meeting the ground after a jump: a short, soft thud.</summary>
    public static AudioClip Landing(int seed = 17)
    {
        const float seconds = 0.3f;
        int n = Samples(seconds);
        var rng = new Noise(seed);
        var s = new float[n];
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            lp += OnePole(700f) * (rng.Next() - lp);
            s[i] = (MathF.Sin(TwoPi * 70f * t) * MathF.Exp(-t / 0.07f) + 1.5f * lp * MathF.Exp(-t / 0.03f)) * Fade(seconds - t, 0.03f);
        }
        return Make("landing", s, 0.8f);
    }

    /// <summary>A looping drone of whole harmonics over <paramref name="fundamentalHz"/>, with a rumble
    /// of low noise that swells with each firing stroke (samples not yet levelled).</summary>
    static float[] Drone(float fundamentalHz, float seconds, int seed, ReadOnlySpan<float> partials, float rumble)
    {
        int n = Samples(seconds);
        float f = LoopFrequency(fundamentalHz, n);
        var rng = new Noise(seed);
        Span<float> phase = stackalloc float[partials.Length];
        for (int h = 0; h < partials.Length; h++) phase[h] = rng.Next() * MathF.PI;
        var low = LoopedNoise(n, rng, 0.02f, 0.02f);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0f;
            for (int h = 0; h < partials.Length; h++) v += partials[h] * MathF.Sin(TwoPi * f * (h + 1) * t + phase[h]);
            float stroke = 0.5f + 0.5f * MathF.Sin(TwoPi * f * t);
            s[i] = v + rumble * low[i] * stroke;
        }
        return s;
    }
}
