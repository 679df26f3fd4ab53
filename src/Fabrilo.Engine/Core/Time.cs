namespace Fabrilo.Engine;

/// <summary>Frame time as the frame loop sees it; set once per frame by the host.</summary>
public static class Time
{
    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since start; timers and WaitForSeconds use it.</summary>
    public static float TimeSinceStart { get; private set; }
    public static float UnscaledTime { get; private set; }
    public static int FrameCount { get; private set; }
    public static float TimeScale { get; set; } = 1f;

    internal static void Advance(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        UnscaledTime += unscaledDelta;
        TimeSinceStart += DeltaTime;
        FrameCount++;
    }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = TimeSinceStart = UnscaledTime = 0;
        FrameCount = 0;
        TimeScale = 1f;
    }
}
