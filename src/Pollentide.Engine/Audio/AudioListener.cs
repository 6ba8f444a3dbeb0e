/*
 * Forwards global volume and pause to the current runtime's AudioState, which clamps volume to
 * 0..1.
 */
namespace Pollentide.Engine;

public static class AudioListener
{
    private static AudioState S => Runtime.Current.Audio;
    public static float volume { get => S.listenerVolume; set => S.listenerVolume = value; }
    public static bool pause { get => S.listenerPaused; set => S.listenerPaused = value; }
}
