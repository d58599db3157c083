namespace Akkhor.Engine;

/// <summary>The clock of one world.</summary>
public sealed class TimeState
{
    public float TimeScale = 1f;
    public float DeltaTime;              // scaled, of the current frame (fixed step inside FixedUpdate)
    public float UnscaledDeltaTime;
    public float FrameDeltaTime;         // scaled frame delta, outside the fixed phase too
    public float FixedDeltaTime = 0.02f;
    public float MaximumDeltaTime = 1f / 3f;
    public float TimeSinceStart;         // scaled
    public float FixedTime;
    public float UnscaledTime;
    public float RealtimeSinceStartup;
    public int FrameCount;
    public bool InFixedStep;
}

/// <summary>The current world's clock, read in the familiar way.</summary>
public static class Time
{
    private static TimeState T => World.Current.Time;
    public static float timeScale { get => T.TimeScale; set => T.TimeScale = Math.Max(0, value); }
    public static float TimeScale { get => timeScale; set => timeScale = value; }
    public static float deltaTime => T.InFixedStep ? T.FixedDeltaTime : T.DeltaTime;
    public static float DeltaTime => deltaTime;
    public static float unscaledDeltaTime => T.UnscaledDeltaTime;
    public static float UnscaledDeltaTime => unscaledDeltaTime;
    public static float fixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    public static float time => T.InFixedStep ? T.FixedTime : T.TimeSinceStart;
    public static float unscaledTime => T.UnscaledTime;
    public static float realtimeSinceStartup => T.RealtimeSinceStartup;
    public static int frameCount => T.FrameCount;
}

/// <summary>Window size in pixels, as the current world knows it.</summary>
public static class Screen
{
    public static int width => World.Current.ScreenWidth;
    public static int height => World.Current.ScreenHeight;
    public static int Width => width;
    public static int Height => height;
}
