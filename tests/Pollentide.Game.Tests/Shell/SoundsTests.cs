/*
 * Compares the silent set of sounds with the audible one, clip by clip: same name, rate, channels
 * and length, but only zero samples.
 */
using System.Reflection;
using Pollentide.Game.Content;

namespace Pollentide.Game.Tests.Shell;

public sealed class SoundsTests
{
    private static IEnumerable<(string What, AudioClip Clip)> Clips(Sounds s)
    {
        // Reflection picks up a newly added clip property without an edit here.
        foreach (var p in typeof(Sounds).GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.PropertyType == typeof(AudioClip)) yield return (p.Name, (AudioClip)p.GetValue(s)!);
        // The engine voices come from a method, which the property scan above can't see.
        for (int v = 0; v < 5; v++) yield return ($"EngineVoice({v})", s.EngineVoice(v));
    }

    [Fact]
    public void A_silent_set_has_every_clip_at_its_real_length_and_makes_no_sound()
    {
        var quiet = Clips(Sounds.Silent()).ToList();
        // Made after the silent set on the same thread: it must be heard again.
        var heard = Clips(new Sounds()).ToList();
        // Guards the loop below, which would pass without checking anything if the scan found no
        // clips.
        Assert.True(heard.Count > 20, $"only {heard.Count} clips found");
        Assert.Equal(heard.Count, quiet.Count);
        for (int i = 0; i < heard.Count; i++)
        {
            var (what, h) = heard[i];
            var q = quiet[i].Clip;
            Assert.Equal((h.name, h.frequency, h.channels, h.samples.Length), (q.name, q.frequency, q.channels, q.samples.Length));
            Assert.True(Array.TrueForAll(q.samples, x => x == 0), $"{what} is not silent");
            Assert.False(Array.TrueForAll(h.samples, x => x == 0), $"{what} is silent in the heard set");
        }
    }
}
