using System.Numerics;

namespace Fabrilo.Engine;

public enum CurveProperty { Translation, Rotation, Scale }

/// <summary>Key frames of one property of one node, found by its path below the animated root ("" is the root itself).</summary>
public sealed class AnimationCurve
{
    public required string Path { get; init; }
    public required CurveProperty Property { get; init; }
    public required float[] Times { get; init; }
    /// <summary>xyz for translation and scale; xyzw for rotation.</summary>
    public required Vector4[] Values { get; init; }
    /// <summary>Step curves hold each key until the next one.</summary>
    public bool Step { get; init; }

    public Vector4 Sample(float t)
    {
        if (Times.Length == 0) return Vector4.Zero;
        if (t <= Times[0]) return Values[0];
        var last = Times.Length - 1;
        if (t >= Times[last]) return Values[last];
        var i = Array.BinarySearch(Times, t);
        if (i >= 0) return Values[i];
        i = ~i - 1;
        if (Step) return Values[i];
        var span = Times[i + 1] - Times[i];
        var f = span > 0 ? (t - Times[i]) / span : 0;
        if (Property == CurveProperty.Rotation)
        {
            var a = new Quaternion(Values[i].X, Values[i].Y, Values[i].Z, Values[i].W);
            var b = new Quaternion(Values[i + 1].X, Values[i + 1].Y, Values[i + 1].Z, Values[i + 1].W);
            var q = Quaternion.Slerp(a, b, f);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return Vector4.Lerp(Values[i], Values[i + 1], f);
    }
}

/// <summary>A named animation: curves over node paths, <see cref="Length"/> seconds long.</summary>
public sealed class AnimationClip
{
    public required string Name { get; init; }
    public required IReadOnlyList<AnimationCurve> Curves { get; init; }
    public bool Loop { get; set; }
    public float Length => Curves.Count == 0 ? 0 : Curves.Max(c => c.Times.Length > 0 ? c.Times[^1] : 0);
}

/// <summary>
/// Plays named clips on the node and its descendants. The pose the nodes had when the animator first bound them is
/// the initial pose; <see cref="ResetToInitialPose"/> puts it back. A clip that is not looping stops on its last
/// frame with <see cref="NormalizedTime"/> 1. A disabled animator leaves the nodes where they are.
/// </summary>
public sealed class Animator : Component
{
    readonly List<AnimationClip> _clips = new();
    readonly Dictionary<string, Node?> _bound = new(StringComparer.Ordinal);
    readonly Dictionary<Node, (Vector3 p, Quaternion r, Vector3 s)> _initial = new();
    AnimationClip? _current;
    float _time;

    public IReadOnlyList<AnimationClip> Clips => _clips;
    public float Speed { get; set; } = 1f;
    public AnimationClip? CurrentClip => _current;
    public string CurrentState => _current?.Name ?? "";
    public bool IsPlaying { get; private set; }

    /// <summary>0 at the start of the current clip, 1 at its end (looping clips wrap back to 0).</summary>
    public float NormalizedTime => _current == null || _current.Length <= 0 ? (IsPlaying ? 0 : 1) : Math.Clamp(_time / _current.Length, 0, 1);

    /// <summary>Raised when a clip that does not loop reaches its end.</summary>
    public event Action<Animator, string>? ClipFinished;

    public void AddClip(AnimationClip clip)
    {
        _clips.RemoveAll(c => c.Name == clip.Name);
        _clips.Add(clip);
        Bind(clip);
    }

    public bool HasState(string name) => _clips.Any(c => c.Name == name);

    /// <summary>Starts a clip by name from a normalised time; false (logged) when there is no such clip.</summary>
    public bool Play(string name, float normalizedTime = 0f)
    {
        var clip = _clips.FirstOrDefault(c => c.Name == name);
        if (clip == null)
        {
            Log.Warning($"animator on '{Node.Name}' has no clip '{name}'");
            return false;
        }
        _current = clip;
        _time = Math.Clamp(normalizedTime, 0, 1) * clip.Length;
        IsPlaying = true;
        Apply(clip, _time);
        return true;
    }

    /// <summary>Stops where it is.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Stops and puts every animated node back to the pose it had when first bound.</summary>
    public void ResetToInitialPose()
    {
        IsPlaying = false;
        _current = null;
        _time = 0;
        foreach (var (node, pose) in _initial)
        {
            if (node.IsDestroyed) continue;
            node.Transform.LocalPosition = pose.p;
            node.Transform.LocalRotation = pose.r;
            node.Transform.LocalScale = pose.s;
        }
    }

    /// <summary>Shows a clip at a time without playing it.</summary>
    public void Sample(string name, float normalizedTime)
    {
        var clip = _clips.FirstOrDefault(c => c.Name == name);
        if (clip != null) Apply(clip, Math.Clamp(normalizedTime, 0, 1) * clip.Length);
    }

    protected override void Update()
    {
        if (!IsPlaying || _current == null) return;
        _time += Time.DeltaTime * Speed;
        var len = _current.Length;
        var finished = false;
        if (_current.Loop && len > 0) _time %= len;
        else if (_time >= len)
        {
            _time = len;
            finished = true;
        }
        Apply(_current, _time);
        if (finished)
        {
            IsPlaying = false;
            ClipFinished?.Invoke(this, _current.Name);
        }
    }

    void Bind(AnimationClip clip)
    {
        foreach (var c in clip.Curves)
        {
            if (_bound.ContainsKey(c.Path)) continue;
            var n = c.Path.Length == 0 ? Node : Node.FindChild(c.Path);
            _bound[c.Path] = n;
            if (n != null && !_initial.ContainsKey(n))
                _initial[n] = (n.Transform.LocalPosition, n.Transform.LocalRotation, n.Transform.LocalScale);
        }
    }

    void Apply(AnimationClip clip, float t)
    {
        foreach (var c in clip.Curves)
        {
            if (!_bound.TryGetValue(c.Path, out var n)) Bind(clip);
            n = _bound.GetValueOrDefault(c.Path);
            if (n == null || n.IsDestroyed) continue;
            var v = c.Sample(t);
            switch (c.Property)
            {
                case CurveProperty.Translation: n.Transform.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case CurveProperty.Scale: n.Transform.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                default: n.Transform.LocalRotation = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W)); break;
            }
        }
    }
}
