/*
 * Computes the game's effect sounds as sample arrays instead of loading them. The named effects
 * pass a note length and pitches to Notes, which writes the notes back to back into one mono clip;
 * each call builds a new clip, so callers should keep the result.
 */
using Akkhor.Engine.Audio;

namespace Akkhor.Game.Stages;

/// <summary>Short effect sounds made from tones (no recorded effects ship with the game).</summary>
public static class StageSounds
{
    /// <summary>
    /// Samples per second, used for lengths, for time and for the clip itself; these must agree or
    /// the pitch shifts.
    /// </summary>
    private const int Rate = 22050;

    /// <summary>Notes played one after the other, each with a soft attack and a decay.</summary>
    public static AudioClip Notes(string name, float noteSeconds, params float[] frequencies)
    {
        int per = (int)(noteSeconds * Rate);
        // With no frequencies this still leaves one note's length of silence.
        var samples = new float[per * Math.Max(1, frequencies.Length)];
        for (int n = 0; n < frequencies.Length; n++)
        {
            float f = frequencies[n];
            for (int i = 0; i < per; i++)
            {
                float t = (float)i / Rate;
                // Rises over 10 ms (about 220 samples) to avoid a click, then decays to e^-4,
                // about 2%, by the note's end.
                float env = MathF.Min(1, i / (Rate * 0.01f)) * MathF.Exp(-4f * t / noteSeconds);
                float v = MathF.Sin(2 * MathF.PI * f * t) * 0.6f + MathF.Sin(4 * MathF.PI * f * t) * 0.15f;
                samples[n * per + i] = v * env * 0.5f;
            }
        }
        return new AudioClip(name, samples, 1, Rate);
    }

    public static AudioClip Silence(string name, float seconds = 0.2f) => new(name, new float[(int)(seconds * Rate)], 1, Rate);

    public static AudioClip Right() => Notes("right", 0.12f, 523.25f, 659.25f, 783.99f, 1046.5f);
    public static AudioClip Wrong() => Notes("wrong", 0.22f, 311.13f, 233.08f);
    public static AudioClip Gem() => Notes("gem", 0.08f, 1318.5f, 1760f);
    public static AudioClip Hit() => Notes("hit", 0.1f, 196f, 146.83f);
    public static AudioClip Hurt() => Notes("hurt", 0.15f, 220f, 174.61f);
    public static AudioClip ArmourHit() => Notes("armour", 0.08f, 880f, 660f);
    public static AudioClip Buzz() => Notes("buzz", 0.05f, 233.08f, 246.94f, 233.08f);
    public static AudioClip Chomp() => Notes("chomp", 0.07f, 164.81f, 123.47f);
    public static AudioClip Pop() => Notes("pop", 0.06f, 987.77f);
    public static AudioClip Unlock() => Notes("unlock", 0.14f, 392f, 523.25f, 659.25f, 783.99f, 1046.5f);
    public static AudioClip Fanfare() => Notes("fanfare", 0.16f, 523.25f, 523.25f, 783.99f, 659.25f, 1046.5f);
}
