using System.Runtime.CompilerServices;

namespace Pollentide.Game.Content;

/// <summary>
/// The game's sounds, synthesised once per run (no audio files to ship): UI clicks, countdown beeps,
/// engine loops, crash, skid, splash, coins and two music loops. Every clip is made on the thread pool
/// from the moment the set is created; reading one waits only for that clip, so the menu opens while the
/// driving sounds are still being made.
/// </summary>
/// <param name="silent">
/// Clips with their real names and lengths but no sound, for a run nobody hears (headless): no start-up is
/// spent on synthesis, and everything timed by a clip's length behaves the same.
/// </param>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "Clips made in the background from start-up; a scene builder joins a clip it needs while it builds, never in a frame.")]
public sealed class Sounds(bool silent = false)
{
    public const int Rate = 22050;

    /// <summary>A set nobody hears (see the constructor).</summary>
    public static Sounds Silent() => new(silent: true);

    private static Task<AudioClip> Clip(bool silent, string name, float seconds, Func<float, Func<float>, float> f) =>
        silent ? Task.FromResult(Quiet(name, seconds)) : Task.Run(() => Make(name, seconds, f));

    private AudioClip Voice(string name, float seconds, Func<float, Func<float>, float> f) =>
        silent ? Quiet(name, seconds) : Make(name, seconds, f);

    private static AudioClip Quiet(string name, float seconds) => new(name, new float[(int)(seconds * Rate)], Rate);

    public AudioClip Click => clickClip.Result;
    private readonly Task<AudioClip> clickClip = Clip(silent, "click", 0.05f, (t, _) => Env(t, 0.002f, 0.045f) * (Sine(t, 1800) * 0.5f + Sine(t, 900) * 0.3f));
    public AudioClip Back => backClip.Result;
    private readonly Task<AudioClip> backClip = Clip(silent, "back", 0.07f, (t, _) => Env(t, 0.002f, 0.065f) * Sine(t, 650 - 2000 * t) * 0.6f);
    public AudioClip CountDown => countDownClip.Result;
    private readonly Task<AudioClip> countDownClip = Clip(silent, "countdown", 0.3f, (t, _) => Env(t, 0.005f, 0.28f) * Square(t, 660) * 0.35f);
    public AudioClip CountStart => countStartClip.Result;
    private readonly Task<AudioClip> countStartClip = Clip(silent, "countstart", 0.7f, (t, _) => Env(t, 0.005f, 0.65f) * (Square(t, 990) * 0.3f + Sine(t, 1980) * 0.15f));
    public AudioClip Coin => coinClip.Result;
    private readonly Task<AudioClip> coinClip = Clip(silent, "coin", 0.35f, (t, _) => Env(t, 0.003f, 0.33f) * Square(t, t < 0.08f ? 988 : 1319) * 0.3f);
    public AudioClip Error => errorClip.Result;
    private readonly Task<AudioClip> errorClip = Clip(silent, "error", 0.35f, (t, _) => Env(t, 0.005f, 0.33f) * Saw(t, 140) * 0.35f);
    public AudioClip Success => successClip.Result;
    private readonly Task<AudioClip> successClip = Clip(silent, "success", 0.9f, (t, _) => Env(t, 0.01f, 0.85f) * (Sine(t, t < 0.15f ? 523 : t < 0.3f ? 659 : 784) * 0.5f + Sine(t, 1046) * 0.1f));
    public AudioClip Crash => crashClip.Result;
    private readonly Task<AudioClip> crashClip = Clip(silent, "crash", 0.6f, (t, r) => Env(t, 0.001f, 0.58f) * (r() * 0.8f + Sine(t, 60) * 0.4f) * MathF.Exp(-t * 5));
    public AudioClip Splash => splashClip.Result;
    private readonly Task<AudioClip> splashClip = Clip(silent, "splash", 1.2f, (t, r) => Env(t, 0.01f, 1.15f) * r() * 0.5f * (0.6f + 0.4f * Sine(t, 7)));
    public AudioClip Horn => hornClip.Result;
    private readonly Task<AudioClip> hornClip = Clip(silent, "horn", 0.5f, (t, _) => Env(t, 0.01f, 0.45f) * (Square(t, 392) * 0.25f + Square(t, 494) * 0.2f));

    /// <summary>Engine hum with whole cycles so the loop is seamless; pitch follows revs.</summary>
    public AudioClip EngineHigh => engineHighClip.Result;
    private readonly Task<AudioClip> engineHighClip = Clip(silent, "engine-high", 1f, (t, r) => Saw(t, 110) * 0.35f + Saw(t, 220) * 0.15f + Sine(t, 55) * 0.25f + r() * 0.05f);
    public AudioClip EngineIdle => engineIdleClip.Result;
    private readonly Task<AudioClip> engineIdleClip = Clip(silent, "engine-idle", 1f, (t, r) => (Square(t, 40) * 0.2f + Sine(t, 80) * 0.3f) * (0.8f + 0.2f * Sine(t, 10)) + r() * 0.03f);
    public AudioClip EngineLow => engineLowClip.Result;
    private readonly Task<AudioClip> engineLowClip = Clip(silent, "engine-low", 1f, (t, r) => Saw(t, 55) * 0.35f + Sine(t, 27) * 0.3f + r() * 0.06f);
    public AudioClip Nitro => nitroClip.Result;
    private readonly Task<AudioClip> nitroClip = Clip(silent, "nitro", 1f, (t, r) => r() * 0.35f * (0.85f + 0.15f * Sine(t, 13)) + Sine(t, 180) * 0.05f);
    private readonly AudioClip?[] voices = new AudioClip?[5];

    /// <summary>Each vehicle's own engine loop: the same pitch range, a different mix of firing notes and rasp.</summary>
    public AudioClip EngineVoice(int vehicle)
    {
        int i = Math.Clamp(vehicle, 0, voices.Length - 1);
        return voices[i] ??= i switch
        {
            // Light, buzzy four.
            0 => Voice("engine-v0", 1f, (t, r) => Saw(t, 120) * 0.3f + Square(t, 240) * 0.08f + Sine(t, 60) * 0.2f + r() * 0.05f),
            // Round, lower six.
            1 => Voice("engine-v1", 1f, (t, r) => Saw(t, 100) * 0.25f + Sine(t, 150) * 0.2f + Sine(t, 50) * 0.25f + r() * 0.03f),
            // Rough pickup diesel.
            2 => Voice("engine-v2", 1f, (t, r) => Square(t, 90) * 0.18f + Saw(t, 45) * 0.25f + r() * 0.1f * (0.5f + 0.5f * Sine(t, 45))),
            // Slow, lumpy crawler.
            3 => Voice("engine-v3", 1f, (t, r) => Saw(t, 80) * 0.3f * (0.7f + 0.3f * Sine(t, 20)) + Sine(t, 40) * 0.3f + r() * 0.04f),
            // Deep V8 burble.
            _ => Voice("engine-v4", 1f, (t, r) => Saw(t, 70) * 0.3f + Saw(t, 140) * 0.12f + Sine(t, 35) * 0.3f * (0.75f + 0.25f * Sine(t, 17.5f)) + r() * 0.05f),
        };
    }
    /// <summary>Pitch of the shared idle loop for a vehicle, following its voice's firing note (light four high, V8 low).</summary>
    public static float IdleTone(int vehicle) => Math.Clamp(vehicle, 0, 4) switch { 0 => 1.25f, 1 => 1.1f, 2 => 1f, 3 => 0.88f, _ => 0.78f };
    public AudioClip Skid => skidClip.Result;
    private readonly Task<AudioClip> skidClip = Clip(silent, "skid", 1f, (t, r) => (r() * 0.25f + Sine(t, 1400 + 60 * Sine(t, 6)) * 0.15f));
    public AudioClip Rotor => rotorClip.Result;
    private readonly Task<AudioClip> rotorClip = Clip(silent, "rotor", 1f, (t, r) => r() * 0.3f * MathF.Pow(MathF.Abs(Sine(t, 9)), 3) + Sine(t, 60) * 0.15f);
    public AudioClip CityAmbience => cityAmbienceClip.Result;
    private readonly Task<AudioClip> cityAmbienceClip = Clip(silent, "city", 4f, (t, r) => r() * 0.08f + Sine(t, 90) * 0.03f * (0.5f + 0.5f * Sine(t, 0.25f)));

    public AudioClip MenuMusic => menuMusicClip.Result;
    private readonly Task<AudioClip> menuMusicClip = Music(silent, "menu-music", new[] { 57, 53, 48, 55 }, 100, 0.22f);
    public AudioClip DriveMusic => driveMusicClip.Result;
    private readonly Task<AudioClip> driveMusicClip = Music(silent, "drive-music", new[] { 52, 48, 55, 50 }, 124, 0.16f);

    /// <summary>The run's sounds, made on first use.</summary>
    public static Sounds Shared => Runtime.Current.Services.GetOrAdd(() => new Sounds());

    // Samples are made in chunks on the thread pool (the music alone is a second of work for one core, and
    // the menu waits for it); each chunk seeds its own noise, so the clip is the same whatever the threads.
    private const int Chunk = 4096;

    private static AudioClip Make(string name, float seconds, Func<float, Func<float>, float> f)
    {
        int n = (int)(seconds * Rate);
        var data = new float[n];
        uint seed = 0x9E3779B9u ^ (uint)name.GetHashCode(StringComparison.Ordinal);
        Parallel.For(0, (n + Chunk - 1) / Chunk, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (k) =>
        {
            uint state = (seed ^ (uint)k * 0x85EBCA6Bu) | 1;
            float Noise()
            {
                state ^= state << 13; state ^= state >> 17; state ^= state << 5;
                return (state & 0xFFFF) / 32768f - 1f;
            }
            int end = Math.Min(n, (k + 1) * Chunk);
            for (int i = k * Chunk; i < end; i++) data[i] = Math.Clamp(f(i / (float)Rate, Noise), -1f, 1f);
        });
        return new AudioClip(name, data, Rate);
    }

    private static float Sine(float t, float hz) => MathF.Sin(MathF.Tau * hz * t);
    private static float Square(float t, float hz) => MathF.Sin(MathF.Tau * hz * t) >= 0 ? 1 : -1;
    private static float Saw(float t, float hz) => 2 * (t * hz - MathF.Floor(t * hz + 0.5f));

    /// <summary>Attack, then linear decay to silence at <paramref name="end"/>.</summary>
    private static float Env(float t, float attack, float end)
    {
        if (t < attack) return t / attack;
        return MathF.Max(0, 1 - (t - attack) / MathF.Max(1e-4f, end - attack));
    }

    private static float Midi(int note) => 440f * MathF.Pow(2, (note - 69) / 12f);

    /// <summary>Four bars of pad chords, a bass line and an arpeggio; loops cleanly.</summary>
    private static Task<AudioClip> Music(bool silent, string name, int[] roots, float bpm, float volume)
    {
        float beat = 60f / bpm;
        float bar = beat * 4;
        float length = bar * roots.Length * 2;
        return Clip(silent, name, length, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (t, r) =>
        {
            int barIndex = (int)(t / bar) % roots.Length;
            int root = roots[barIndex];
            bool minor = barIndex % 2 == 0;
            float tb = t % bar;
            float pad = (Sine(t, Midi(root)) + Sine(t, Midi(root + (minor ? 3 : 4))) + Sine(t, Midi(root + 7))) / 3f;
            pad *= 0.5f + 0.5f * MathF.Min(1, tb / 0.3f) * MathF.Min(1, (bar - tb) / 0.2f);
            float tbeat = t % beat;
            float bass = Saw(t, Midi(root - 24)) * MathF.Exp(-tbeat * 6) * 0.6f;
            int step = (int)(t / (beat / 2)) % 4;
            int arp = step switch { 0 => 0, 1 => minor ? 3 : 4, 2 => 7, _ => 12 };
            float ta = t % (beat / 2);
            float lead = Square(t, Midi(root + 12 + arp)) * MathF.Exp(-ta * 10) * 0.2f;
            float kick = Sine(t, 55 + 90 * MathF.Exp(-tbeat * 30)) * MathF.Exp(-tbeat * 12) * 0.5f;
            float hat = ((int)(t / (beat / 2)) % 2 == 1 ? r() * MathF.Exp(-ta * 40) * 0.15f : 0);
            return (pad * 0.45f + bass + lead + kick + hat) * volume;
        });
    }
}
