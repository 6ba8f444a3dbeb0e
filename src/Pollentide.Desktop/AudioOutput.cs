/*
 * Brings raylib's playback in line with the engine's AudioState each time Update is called. Update
 * passes on a listener pause, matches each source with its Voice through UpdateSource, drops the
 * voices of destroyed sources, and then starts the queued one-shots in a ring of 16 aliases.
 * BaseOf loads a clip's samples on first use, and all aliases share them, so Dispose must release
 * aliases before base sounds.
 */
using System.Numerics;
using Pollentide.Engine;
using Raylib_cs;

namespace Pollentide.Desktop;

/// <summary>
/// Plays the engine's audio sources and one-shots through raylib. Each clip becomes one sound (kept in
/// <see cref="AudioClip.NativeHandle"/>); each source plays through its own alias of it, so two sources can
/// play one clip at once. Without an audio device everything here is silent and harmless.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    /// <summary>
    /// Alias is valid only while Clip is set. Volume and Pitch hold the values last sent to raylib;
    /// -1 lies outside both clamped ranges, so the first update sends them.
    /// </summary>
    private sealed class Voice
    {
        public Sound Alias;
        public AudioClip? Clip;
        public int PlayVersion = -1;
        public bool Paused;
        public float Volume = -1, Pitch = -1;
    }

    private readonly Dictionary<AudioSource, Voice> voices = new();
    private readonly List<Sound> bases = new();
    private readonly Sound[] shotPool = new Sound[16];
    /// <summary>
    /// A non-null entry marks the alias at the same index of shotPool as loaded.
    /// </summary>
    private readonly AudioClip?[] shotClip = new AudioClip?[16];
    private readonly List<AudioSource> gone = new();
    private int nextShot;
    private bool listenerPaused;

    public bool Ready { get; }

    public AudioOutput(Pollentide.Engine.Log log)
    {
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (Ready) log.Info("Audio device ready");
        else log.Warning("No audio device: the game runs without sound");
    }

    /// <summary>
    /// Returns null for a clip with no samples, a bad format or a failed load. Failures are not
    /// remembered, so the next use tries again.
    /// </summary>
    private unsafe Sound? BaseOf(AudioClip clip)
    {
        if (clip.NativeHandle is Sound s) return s;
        if (clip.samples.Length == 0 || clip.channels <= 0 || clip.frequency <= 0) return null;
        fixed (float* p = clip.samples)
        {
            // raylib counts frames, not single values: 88200 samples in 2 channels are 44100
            // frames. A sample size of 32 means floats.
            var wave = new Wave
            {
                SampleCount = (uint)(clip.samples.Length / clip.channels),
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = p,
            };
            // raylib copies and converts the samples, so the managed array stays ours.
            s = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(s)) return null;
        clip.NativeHandle = s;
        bases.Add(s);
        return s;
    }

    public void Update(Runtime rt)
    {
        var audio = rt.Audio;
        if (!Ready)
        {
            // The queue is emptied even without a device, or it would keep growing.
            audio.DiscardOneShots();
            return;
        }
        float master = audio.listenerVolume;
        var listener = ListenerPosition(audio);

        if (audio.listenerPaused != listenerPaused)
        {
            listenerPaused = audio.listenerPaused;
            foreach (var v in voices.Values)
            {
                if (v.Clip is null) continue;
                // A voice that its own source had paused stays paused when the listener resumes.
                if (listenerPaused) Raylib.PauseSound(v.Alias); else if (!v.Paused) Raylib.ResumeSound(v.Alias);
            }
        }

        var sources = audio.Sources;
        for (int i = 0; i < sources.Count; i++) UpdateSource(sources[i], master, listener);

        // Sources that went away stop.
        gone.Clear();
        foreach (var (src, v) in voices)
            if (src.IsDestroyed) { if (v.Clip is not null) { Raylib.StopSound(v.Alias); Raylib.UnloadSoundAlias(v.Alias); } gone.Add(src); }
        foreach (var s in gone) voices.Remove(s);

        var shots = audio.PendingOneShots;
        for (int i = 0; i < shots.Count; i++)
        {
            var shot = shots[i];
            // One-shots queued during a listener pause are not kept for later; the discard after
            // the loop drops them.
            if (listenerPaused) break;
            var b = BaseOf(shot.Clip);
            if (b is null) continue;
            int k = nextShot;
            nextShot = (nextShot + 1) % shotPool.Length;
            // The ring reuses the oldest slot whether or not it has finished, so a seventeenth
            // shot cuts off the first.
            if (shotClip[k] is not null) { Raylib.StopSound(shotPool[k]); Raylib.UnloadSoundAlias(shotPool[k]); }
            shotPool[k] = Raylib.LoadSoundAlias(b.Value);
            shotClip[k] = shot.Clip;
            var src = shot.Source;
            // Worked out once at the start, so a shot does not follow later changes of its
            // source's volume or position.
            float vol = src.mute ? 0 : src.volume * shot.Volume * master * Attenuation(src, listener);
            Raylib.SetSoundVolume(shotPool[k], Math.Clamp(vol, 0, 1));
            Raylib.SetSoundPitch(shotPool[k], Math.Clamp(src.pitch, 0.05f, 4f));
            Raylib.PlaySound(shotPool[k]);
        }
        audio.DiscardOneShots();
    }

    /// <summary>The main camera hears; looked up only when some source fades with distance.</summary>
    private static Vector3 ListenerPosition(AudioState audio)
    {
        var sources = audio.Sources;
        for (int i = 0; i < sources.Count; i++)
            if (sources[i].spatialBlend > 0) return Camera.main?.transform.position ?? Vector3.Zero;
        return Vector3.Zero;
    }

    private static float Attenuation(AudioSource s, Vector3 listener)
    {
        // Checked before the transform is read, as a one-shot may outlast its source.
        if (s.spatialBlend <= 0 || s.IsDestroyed) return 1;
        float d = Vector3.Distance(s.transform.position, listener);
        // Linear fall to zero at maxDistance, which counts as at least 1 and so never divides by
        // zero. At 75 m of 100 with a blend of 0.5, fall is 0.25 and the result 1 - 0.5 * 0.75 =
        // 0.625.
        float fall = 1 - MathEx.Clamp01(d / MathF.Max(1, s.maxDistance));
        return 1 - s.spatialBlend * (1 - fall);
    }

    private void UpdateSource(AudioSource src, float master, Vector3 listener)
    {
        if (!voices.TryGetValue(src, out var v))
        {
            v = new Voice();
            voices[src] = v;
        }
        if (src.clip != v.Clip)
        {
            if (v.Clip is not null) { Raylib.StopSound(v.Alias); Raylib.UnloadSoundAlias(v.Alias); }
            // Cleared before loading, so a clip that cannot be loaded leaves the voice empty and
            // is tried again on the next update.
            v.Clip = null;
            v.PlayVersion = -1;
            var b = src.clip is null ? null : BaseOf(src.clip);
            if (b is null) return;
            v.Alias = Raylib.LoadSoundAlias(b.Value);
            v.Clip = src.clip;
        }
        if (v.Clip is null) return;

        float vol = src.mute ? 0 : Math.Clamp(src.volume * master * Attenuation(src, listener), 0, 1);
        if (vol != v.Volume) { Raylib.SetSoundVolume(v.Alias, vol); v.Volume = vol; }
        float pitch = Math.Clamp(src.pitch, 0.05f, 4f);
        if (pitch != v.Pitch) { Raylib.SetSoundPitch(v.Alias, pitch); v.Pitch = pitch; }

        bool wants = src.isPlaying;
        if (!wants)
        {
            if (Raylib.IsSoundPlaying(v.Alias) || v.Paused)
            {
                // A source that stopped partway with an unchanged PlayVersion counts as paused and
                // keeps its place; otherwise the alias is stopped.
                bool pausedBySource = src.time > 0 && !src.isPlaying && src.clip is not null && src.PlayVersion == v.PlayVersion;
                if (pausedBySource && !v.Paused) { Raylib.PauseSound(v.Alias); v.Paused = true; }
                else if (!pausedBySource) { Raylib.StopSound(v.Alias); v.Paused = false; }
            }
            return;
        }
        // Returns before PlayVersion is recorded, so a play requested during a listener pause
        // starts once the pause ends.
        if (listenerPaused) return;
        // A new version means Play was requested again, so the sound restarts from the beginning
        // even if it is still playing.
        if (src.PlayVersion != v.PlayVersion)
        {
            v.PlayVersion = src.PlayVersion;
            v.Paused = false;
            Raylib.PlaySound(v.Alias);
        }
        else if (v.Paused)
        {
            v.Paused = false;
            Raylib.ResumeSound(v.Alias);
        }
        else if (src.loop && !Raylib.IsSoundPlaying(v.Alias))
        {
            // raylib sounds do not loop by themselves.
            Raylib.PlaySound(v.Alias);
        }
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var v in voices.Values) if (v.Clip is not null) Raylib.UnloadSoundAlias(v.Alias);
        for (int i = 0; i < shotPool.Length; i++) if (shotClip[i] is not null) Raylib.UnloadSoundAlias(shotPool[i]);
        foreach (var s in bases) Raylib.UnloadSound(s);
        voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
