using Akkhor.Engine.Audio;

namespace Akkhor.Game.Menus;

/// <summary>The menu's own sounds, made from generated samples: a short click and a soft looping tune.</summary>
public static class HomeSounds
{
    private const int Rate = 22050;
    private static AudioClip? _click, _music, _celebration;

    public static AudioClip Click => _click ??= Tone("click", [880], 0.09f, 0.5f);

    /// <summary>A soft low "not yet" for something still locked.</summary>
    public static AudioClip Locked => _locked ??= Tone("locked", [392f, 329.63f], 0.14f, 0.3f);
    private static AudioClip? _locked;

    public static AudioClip Celebration => _celebration ??= Tone("celebration", [523.25f, 659.25f, 783.99f, 1046.5f], 0.16f, 0.45f);

    /// <summary>Eight bars of a pentatonic tune over a soft bass, made to loop without a click.</summary>
    public static AudioClip MenuMusic => _music ??= Music();

    private static AudioClip Tone(string name, float[] notes, float noteSeconds, float gain)
    {
        int per = (int)(noteSeconds * Rate);
        var s = new float[per * notes.Length];
        for (int n = 0; n < notes.Length; n++)
            for (int i = 0; i < per; i++)
            {
                float t = i / (float)Rate;
                float env = MathF.Exp(-t * 18f / (noteSeconds * 8)) * MathF.Min(1, i / 60f);
                s[n * per + i] = gain * env * MathF.Sin(2 * MathF.PI * notes[n] * t);
            }
        return new AudioClip(name, s, 1, Rate);
    }

    private static AudioClip Music()
    {
        // C major pentatonic, one note per beat at 100 bpm.
        float[] melody = [523.25f, 587.33f, 659.25f, 783.99f, 659.25f, 587.33f, 523.25f, 440f,
                          523.25f, 659.25f, 783.99f, 880f, 783.99f, 659.25f, 587.33f, 523.25f];
        float[] bass = [130.81f, 130.81f, 110f, 110f, 146.83f, 146.83f, 98f, 130.81f];
        float beat = 0.6f;
        int per = (int)(beat * Rate);
        var s = new float[per * melody.Length];
        for (int n = 0; n < melody.Length; n++)
            for (int i = 0; i < per; i++)
            {
                float t = i / (float)Rate;
                float env = MathF.Min(1, i / 200f) * MathF.Exp(-t * 2.2f);
                float tone = MathF.Sin(2 * MathF.PI * melody[n] * t) + 0.3f * MathF.Sin(4 * MathF.PI * melody[n] * t);
                float b = bass[n / 2] ;
                float bassEnv = MathF.Min(1, (n % 2 * per + i) / 400f) * MathF.Min(1, (2 * per - (n % 2 * per + i)) / 400f);
                s[n * per + i] = 0.16f * env * tone + 0.12f * bassEnv * MathF.Sin(2 * MathF.PI * b * (n % 2 * beat + t));
            }
        return new AudioClip("menu music", s, 1, Rate);
    }
}
