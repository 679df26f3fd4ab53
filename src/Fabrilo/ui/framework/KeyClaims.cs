using Fabrilo.Engine;

namespace Exb.UI;

/// <summary>
/// One key press, one answer: the first handler that acts on a key in a frame claims it, and the others of that
/// frame leave it alone (the search panel closing on Escape must not also close the browser under it).
/// </summary>
public static class KeyClaims
{
    // A claim holds for one frame of one engine run (a restarted engine counts its frames from 0 again).
    static readonly Dictionary<Key, (int frame, object run)> sClaimed = new();

    static object Run => Fabrilo.Engine.Engine.Scenes;

    /// <summary>True, and the key is this caller's, when the key went down this frame and nobody claimed it yet.</summary>
    public static bool Claim(Key key)
    {
        if (!Input.GetKeyDown(key) || IsClaimed(key)) return false;
        sClaimed[key] = (Time.FrameCount, Run);
        return true;
    }

    public static bool IsClaimed(Key key) =>
        sClaimed.TryGetValue(key, out var c) && c.frame == Time.FrameCount && ReferenceEquals(c.run, Run);
}
