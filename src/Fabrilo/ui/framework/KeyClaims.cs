using Fabrilo.Engine;

namespace Exb;

/// <summary>
/// One key press, one answer: the first handler that acts on a key in a frame claims it, and the others of that
/// frame leave it alone (the search panel closing on Escape must not also close the browser under it).
/// </summary>
public static class KeyClaims
{
    static readonly Dictionary<Key, int> sClaimed = new();

    /// <summary>True, and the key is this caller's, when the key went down this frame and nobody claimed it yet.</summary>
    public static bool Claim(Key key)
    {
        if (!Input.GetKeyDown(key)) return false;
        if (sClaimed.TryGetValue(key, out var frame) && frame == Time.FrameCount) return false;
        sClaimed[key] = Time.FrameCount;
        return true;
    }

    public static bool IsClaimed(Key key) => sClaimed.TryGetValue(key, out var frame) && frame == Time.FrameCount;
}
