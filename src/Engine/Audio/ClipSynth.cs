namespace Engine.Audio;

/// <summary>
/// The game's sounds, made in code so nothing has to ship as a file. Every generator is
/// deterministic: the same arguments (and seed) give the same samples. Clips meant to loop
/// repeat seamlessly: their tones complete whole cycles over the clip and their noise is
/// filtered around the loop.
/// </summary>
public static partial class ClipSynth
{
    public const int SampleRate = 44_100;
    const float TwoPi = MathF.PI * 2f;

    /// <summary>Engine drone for looping. Its pitch is the engine's: set the source's pitch from
    /// the revs (see <see cref="EnginePitch"/>) and the harmonics follow.</summary>
    public static AudioClip EngineHum(float fundamentalHz = 55f, float seconds = 1f, int seed = 1) =>
        Make("engine hum", Drone(fundamentalHz, seconds, seed, [1f, 0.55f, 0.45f, 0.3f, 0.22f, 0.15f, 0.1f, 0.07f], rumble: 1.5f), 0.8f);

    /// <summary>Source pitch for an engine at <paramref name="rpm"/>: <paramref name="minPitch"/> at idle,
    /// <paramref name="maxPitch"/> at the limiter.</summary>
    public static float EnginePitch(float rpm, float idleRpm, float maxRpm, float minPitch = 0.5f, float maxPitch = 2f)
    {
        if (!(maxRpm > idleRpm) || float.IsNaN(rpm)) return minPitch;
        float k = Math.Clamp((rpm - idleRpm) / (maxRpm - idleRpm), 0f, 1f);
        return minPitch + (maxPitch - minPitch) * k;
    }

    /// <summary>Tyre squeal for looping: a wavering high tone over hiss. Drive its volume from the slip.</summary>
    public static AudioClip TyreSqueal(float seconds = 1f, int seed = 2)
    {
        int n = Samples(seconds);
        float f = LoopFrequency(900f, n);
        float wobble = LoopFrequency(6f, n);
        float swell = LoopFrequency(3f, n);
        const float depthHz = 12f;
        var hiss = LoopedNoise(n, new Noise(seed), 0.5f, 0.5f);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float ph = TwoPi * f * t + depthHz / wobble * MathF.Sin(TwoPi * wobble * t);
            float amp = 0.85f + 0.15f * MathF.Sin(TwoPi * swell * t);
            s[i] = amp * (MathF.Sin(ph) + 0.3f * MathF.Sin(2f * ph)) + 0.35f * hiss[i];
        }
        return Make("tyre squeal", s, 0.7f);
    }

    /// <summary>A car horn: two reedy tones a major third apart.</summary>
    public static AudioClip Horn(float seconds = 0.8f)
    {
        int n = Samples(seconds);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float a = MathF.Tanh(2.5f * MathF.Sin(TwoPi * 420f * t));
            float b = MathF.Tanh(2.5f * MathF.Sin(TwoPi * 525f * t));
            s[i] = (a + b) * Envelope(t, seconds, 0.015f, 0.06f);
        }
        return Make("horn", s, 0.8f);
    }

    /// <summary>Coin pick-up: two bright bell notes, the second ringing out.</summary>
    public static AudioClip CoinChime()
    {
        const float seconds = 0.6f;
        int n = Samples(seconds);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0f;
            if (t < 0.12f) v += Bell(t, 987.77f, 0.05f) * Fade(0.12f - t, 0.01f);
            if (t >= 0.07f) v += 1.2f * Bell(t - 0.07f, 1318.51f, 0.18f);
            s[i] = v * Fade(seconds - t, 0.02f);
        }
        return Make("coin chime", s, 0.7f);
    }

    /// <summary>A short, soft interface click.</summary>
    public static AudioClip ButtonClick(int seed = 3)
    {
        const float seconds = 0.025f;
        int n = Samples(seconds);
        var rng = new Noise(seed);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = MathF.Sin(TwoPi * 1800f * t) * MathF.Exp(-t / 0.004f) + 0.5f * rng.Next() * MathF.Exp(-t / 0.0015f);
        }
        return Make("button click", s, 0.6f);
    }

    /// <summary>Incoming call, for looping: two trilled rings, then a pause.</summary>
    public static AudioClip PhoneRing()
    {
        const float seconds = 3f;
        int n = Samples(seconds);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float gate = Burst(t, 0f, 0.4f) + Burst(t, 0.6f, 1.0f);
            if (gate <= 0f) continue;
            float trill = MathF.Sin(TwoPi * 20f * t) >= 0f ? 1f : 0.55f;
            s[i] = gate * trill * (MathF.Sin(TwoPi * 440f * t) + MathF.Sin(TwoPi * 480f * t));
        }
        return Make("phone ring", s, 0.7f);
    }

    /// <summary>A thunder clap: a sharp crack, then a long low rumble that swells and fades.</summary>
    public static AudioClip Thunder(float seconds = 4f, int seed = 4)
    {
        int n = Samples(seconds);
        var rng = new Noise(seed);
        var s = new float[n];

        // Swells at random moments of the first two and a half seconds.
        Span<float> swellAt = stackalloc float[4];
        Span<float> swellGain = stackalloc float[4];
        for (int k = 0; k < swellAt.Length; k++)
        {
            swellAt[k] = 0.15f + (rng.Next() * 0.5f + 0.5f) * MathF.Min(2.5f, seconds * 0.6f);
            swellGain[k] = 0.5f + 0.5f * (rng.Next() * 0.5f + 0.5f);
        }

        float brown = 0f, low1 = 0f, low2 = 0f, crackLp = 0f;
        float aLow = OnePole(120f);
        float aCrack = OnePole(3000f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float white = rng.Next();
            brown = 0.995f * brown + 0.05f * white;
            low1 += aLow * (brown - low1);
            low2 += aLow * (low1 - low2);

            float swell = 0.35f;
            for (int k = 0; k < swellAt.Length; k++)
            {
                float d = (t - swellAt[k]) / 0.35f;
                swell += swellGain[k] * MathF.Exp(-d * d);
            }
            float rumble = 6f * low2 * swell * MathF.Exp(-t / (seconds * 0.4f)) * Fade(t, 0.03f);

            crackLp += aCrack * (white - crackLp);
            float crack = crackLp * MathF.Exp(-t / 0.08f) * Fade(t, 0.002f);
            s[i] = (rumble + 1.5f * crack) * Fade(seconds - t, 0.3f);
        }
        return Make("thunder", s, 0.9f);
    }

    /// <summary>Steady rain for looping: a hiss of water with single drops ticking through it.</summary>
    public static AudioClip Rain(float seconds = 2f, int seed = 5)
    {
        int n = Samples(seconds);
        var rng = new Noise(seed);
        var hiss = LoopedNoise(n, rng, OnePole(6000f), OnePole(400f));
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = 0.8f * hiss[i];

        int drops = (int)(60 * seconds);
        int dropLen = Samples(0.02f);
        for (int d = 0; d < drops; d++)
        {
            int at = (int)((rng.Next() * 0.5f + 0.5f) * n);
            float f = 2000f + (rng.Next() * 0.5f + 0.5f) * 3000f;
            float a = 0.15f + (rng.Next() * 0.5f + 0.5f) * 0.25f;
            for (int j = 0; j < dropLen; j++)
            {
                float t = j / (float)SampleRate;
                s[(at + j) % n] += a * MathF.Sin(TwoPi * f * t) * MathF.Exp(-t / 0.003f); // wraps round the loop
            }
        }
        return Make("rain", s, 0.5f);
    }

    /// <summary>Something heavy hitting water: a burst of spray that darkens, with a few bubbles.</summary>
    public static AudioClip Splash(int seed = 6)
    {
        const float seconds = 0.9f;
        int n = Samples(seconds);
        var rng = new Noise(seed);
        var s = new float[n];
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float cutoff = 500f + 5500f * MathF.Exp(-t / 0.15f);
            lp += OnePole(cutoff) * (rng.Next() - lp);
            s[i] = 2f * lp * Fade(t, 0.01f) * MathF.Exp(-t / 0.25f);
        }
        int bubbles = 5;
        int bubbleLen = Samples(0.05f);
        for (int b = 0; b < bubbles; b++)
        {
            int at = Samples(0.05f + (rng.Next() * 0.5f + 0.5f) * 0.45f);
            float f0 = 400f + (rng.Next() * 0.5f + 0.5f) * 300f;
            float phase = 0f;
            for (int j = 0; j < bubbleLen && at + j < n; j++)
            {
                float t = j / (float)SampleRate;
                phase += TwoPi * (f0 + 10_000f * t) / SampleRate; // rising chirp
                s[at + j] += 0.3f * MathF.Sin(phase) * MathF.Exp(-t / 0.012f);
            }
        }
        for (int i = 0; i < n; i++) s[i] *= Fade(seconds - i / (float)SampleRate, 0.05f);
        return Make("splash", s, 0.8f);
    }

    /// <summary>A gear change: a low mechanical clunk.</summary>
    public static AudioClip GearShift(int seed = 7)
    {
        const float seconds = 0.18f;
        int n = Samples(seconds);
        var rng = new Noise(seed);
        var s = new float[n];
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            lp += OnePole(1500f) * (rng.Next() - lp);
            s[i] = MathF.Sin(TwoPi * 90f * t) * MathF.Exp(-t / 0.04f) + 1.5f * lp * MathF.Exp(-t / 0.01f);
        }
        return Make("gear shift", s, 0.7f);
    }

    /// <summary>One tick of a counter running up (coins, a timer).</summary>
    public static AudioClip CountTick()
    {
        const float seconds = 0.04f;
        int n = Samples(seconds);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = MathF.Sin(TwoPi * 2400f * t) * MathF.Exp(-t / 0.008f) * Fade(t, 0.001f);
        }
        return Make("count tick", s, 0.5f);
    }

    /// <summary>Night ambience for looping: crickets chirping over a faint breeze.</summary>
    public static AudioClip NightAmbience(float seconds = 2f, int seed = 8)
    {
        int n = Samples(seconds);
        var breeze = LoopedNoise(n, new Noise(seed), OnePole(300f), OnePole(60f));
        var s = new float[n];
        float f = LoopFrequency(4400f, n);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float chirpT = t % 0.5f; // a chirp every half second: three quick pulses
            float gate = 0f;
            for (int p = 0; p < 3; p++) gate += Burst(chirpT, p * 0.035f, p * 0.035f + 0.02f);
            s[i] = 0.5f * gate * MathF.Sin(TwoPi * f * t) + 0.6f * breeze[i];
        }
        return Make("night ambience", s, 0.4f);
    }

    // ---- helpers

    static int Samples(float seconds) => Math.Max(1, (int)MathF.Round(Math.Clamp(seconds, 0.001f, 600f) * SampleRate));

    /// <summary>The frequency nearest <paramref name="hz"/> that completes whole cycles over
    /// <paramref name="samples"/>, so a loop of that length has no seam.</summary>
    public static float LoopFrequency(float hz, int samples)
    {
        float seconds = samples / (float)SampleRate;
        return MathF.Max(1f, MathF.Round(hz * seconds)) / seconds;
    }

    /// <summary>Coefficient of a one-pole low-pass with cut-off <paramref name="hz"/>.</summary>
    static float OnePole(float hz) => 1f - MathF.Exp(-TwoPi * hz / SampleRate);

    /// <summary>Band-limited noise that repeats seamlessly over its length: white noise through a
    /// low-pass, minus a slower low-pass, each run twice round the loop so it starts where it ends.</summary>
    static float[] LoopedNoise(int n, Noise rng, float lowPass, float highPassBelow)
    {
        var white = new float[n];
        for (int i = 0; i < n; i++) white[i] = rng.Next();
        var outp = new float[n];
        float a = 0f, b = 0f;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                a += lowPass * (white[i] - a);
                b += highPassBelow * (a - b);
                outp[i] = a - b;
            }
        return outp;
    }

    static float Bell(float t, float f, float decay) =>
        (MathF.Sin(TwoPi * f * t) + 0.3f * MathF.Sin(TwoPi * 2f * f * t) + 0.1f * MathF.Sin(TwoPi * 3f * f * t))
        * MathF.Exp(-t / decay) * Fade(t, 0.002f);

    /// <summary>0 at 0, rising linearly to 1 over <paramref name="ramp"/> seconds.</summary>
    static float Fade(float t, float ramp) => t <= 0f ? 0f : t >= ramp ? 1f : t / ramp;

    static float Envelope(float t, float length, float attack, float release) => Fade(t, attack) * Fade(length - t, release);

    /// <summary>1 inside [from, to) with 5 ms ramps, else 0.</summary>
    static float Burst(float t, float from, float to) => t < from || t >= to ? 0f : Envelope(t - from, to - from, 0.005f, 0.005f);

    static AudioClip Make(string name, float[] samples, float peak)
    {
        float max = 0f;
        foreach (var v in samples) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < samples.Length; i++) samples[i] *= k;
        }
        return new AudioClip(name, SampleRate, samples);
    }

    /// <summary>xorshift32: small, fast and the same on every machine.</summary>
    sealed class Noise
    {
        uint _state;
        public Noise(int seed)
        {
            _state = (uint)seed * 2654435761u ^ 0x9E3779B9u;
            if (_state == 0) _state = 1;
        }

        /// <summary>Uniform in [-1, 1).</summary>
        public float Next()
        {
            uint x = _state;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            _state = x;
            return (x >> 8) * (2f / (1 << 24)) - 1f;
        }
    }
}

/// <summary>The synthesised clips, made once on first use and shared by every source.</summary>
public static class StandardClips
{
    static readonly Lazy<AudioClip> _engineHum = new(() => ClipSynth.EngineHum());
    static readonly Lazy<AudioClip> _tyreSqueal = new(() => ClipSynth.TyreSqueal());
    static readonly Lazy<AudioClip> _horn = new(() => ClipSynth.Horn());
    static readonly Lazy<AudioClip> _coinChime = new(ClipSynth.CoinChime);
    static readonly Lazy<AudioClip> _buttonClick = new(() => ClipSynth.ButtonClick());
    static readonly Lazy<AudioClip> _phoneRing = new(ClipSynth.PhoneRing);
    static readonly Lazy<AudioClip> _thunder = new(() => ClipSynth.Thunder());
    static readonly Lazy<AudioClip> _rain = new(() => ClipSynth.Rain());
    static readonly Lazy<AudioClip> _splash = new(() => ClipSynth.Splash());
    static readonly Lazy<AudioClip> _gearShift = new(() => ClipSynth.GearShift());
    static readonly Lazy<AudioClip> _countTick = new(ClipSynth.CountTick);
    static readonly Lazy<AudioClip> _nightAmbience = new(() => ClipSynth.NightAmbience());
    static readonly Lazy<AudioClip> _motorbikeEngine = new(() => ClipSynth.MotorbikeEngine());
    static readonly Lazy<AudioClip> _carEngine = new(() => ClipSynth.CarEngine());
    static readonly Lazy<AudioClip> _helicopterRotor = new(() => ClipSynth.HelicopterRotor());
    static readonly Lazy<AudioClip> _boatMotor = new(() => ClipSynth.BoatMotor());
    static readonly Lazy<AudioClip> _trainDiesel = new(() => ClipSynth.TrainDiesel());
    static readonly Lazy<AudioClip> _impact = new(() => ClipSynth.Impact());
    static readonly Lazy<AudioClip> _landing = new(() => ClipSynth.Landing());

    public static AudioClip EngineHum => _engineHum.Value;
    public static AudioClip TyreSqueal => _tyreSqueal.Value;
    public static AudioClip Horn => _horn.Value;
    public static AudioClip CoinChime => _coinChime.Value;
    public static AudioClip ButtonClick => _buttonClick.Value;
    public static AudioClip PhoneRing => _phoneRing.Value;
    public static AudioClip Thunder => _thunder.Value;
    public static AudioClip Rain => _rain.Value;
    public static AudioClip Splash => _splash.Value;
    public static AudioClip GearShift => _gearShift.Value;
    public static AudioClip CountTick => _countTick.Value;
    public static AudioClip NightAmbience => _nightAmbience.Value;
    public static AudioClip MotorbikeEngine => _motorbikeEngine.Value;
    public static AudioClip CarEngine => _carEngine.Value;
    public static AudioClip HelicopterRotor => _helicopterRotor.Value;
    public static AudioClip BoatMotor => _boatMotor.Value;
    public static AudioClip TrainDiesel => _trainDiesel.Value;
    public static AudioClip Impact => _impact.Value;
    public static AudioClip Landing => _landing.Value;
}
