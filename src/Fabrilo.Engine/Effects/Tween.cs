using System.Numerics;

namespace Fabrilo.Engine;

public enum Ease { Linear, EaseOut, EaseIn, EaseInOut }

/// <summary>A running tween; <see cref="Kill"/> stops it without its completion callback.</summary>
public sealed class TweenHandle
{
    internal TweenHandle() { }

    internal Vector2 From, To;
    internal float Duration, Elapsed;
    internal Ease Ease;
    internal Action<Vector2>? OnUpdate;
    internal Action? OnComplete;
    internal bool UseUnscaledTime;

    public bool IsActive { get; internal set; } = true;
    public Vector2 Value { get; internal set; }

    public void Kill() => IsActive = false;

    /// <summary>Jumps to the end now: the last value and the completion callback run at once.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        Elapsed = Duration;
        Tween.Advance(this, 0);
    }
}

/// <summary>
/// Animates a 2-vector to a target over a time (ease-out unless told otherwise) and calls back on each step and at
/// the end. Steps run after LateUpdate, every frame, headless too.
/// </summary>
public static class Tween
{
    public static TweenHandle To(Vector2 from, Vector2 to, float seconds, Action<Vector2> onUpdate, Action? onComplete = null, Ease ease = Ease.EaseOut, bool unscaledTime = false)
    {
        var h = new TweenHandle
        {
            From = from, To = to, Duration = Math.Max(0, seconds), Ease = ease, OnUpdate = onUpdate, OnComplete = onComplete,
            Value = from, UseUnscaledTime = unscaledTime,
        };
        TweenSystem.Get().Add(h);
        return h;
    }

    /// <summary>Stops every running tween (their callbacks do not run).</summary>
    public static void KillAll()
    {
        var s = Engine.GetSystem<TweenSystem>();
        s?.KillAll();
    }

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return ease switch
        {
            Ease.Linear => t,
            Ease.EaseIn => t * t * t,
            Ease.EaseInOut => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
            _ => 1 - MathF.Pow(1 - t, 3),
        };
    }

    internal static void Advance(TweenHandle h, float dt)
    {
        h.Elapsed += dt;
        var t = h.Duration <= 0 ? 1 : h.Elapsed / h.Duration;
        h.Value = Vector2.Lerp(h.From, h.To, Evaluate(h.Ease, t));
        try { h.OnUpdate?.Invoke(h.Value); }
        catch (Exception e) { Log.Exception(e, "tween update failed"); }
        if (t < 1 || !h.IsActive) return;
        h.IsActive = false;
        try { h.OnComplete?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "tween completion failed"); }
    }
}

internal sealed class TweenSystem : EngineSystem
{
    readonly List<TweenHandle> _tweens = new();

    public static TweenSystem Get()
    {
        var s = Engine.GetSystem<TweenSystem>();
        if (s != null) return s;
        s = new TweenSystem();
        Engine.AddSystem(s);
        return s;
    }

    public void Add(TweenHandle h) => _tweens.Add(h);

    public void KillAll()
    {
        foreach (var t in _tweens) t.IsActive = false;
        _tweens.Clear();
    }

    public override void AfterLateUpdate()
    {
        foreach (var h in _tweens.ToArray())
            if (h.IsActive) Tween.Advance(h, h.UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
        _tweens.RemoveAll(h => !h.IsActive);
    }
}
