namespace Fabrilo.Engine;

/// <summary>Base of nodes and components: anything that can be destroyed at the end of a frame.</summary>
public abstract class EngineObject
{
    internal bool DestroyPending;

    /// <summary>True once the object has really gone (after the deferred destroy ran, or after an immediate one).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroys at the end of the current frame; the object stays readable until then.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj == null) return;
        if (obj.IsDestroyed)
        {
            NoteDestroyedAgain(obj);
            return;
        }
        if (obj.DestroyPending) return;
        obj.DestroyPending = true;
        World.Current.QueueDestroy(obj);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null) return;
        if (obj.IsDestroyed)
        {
            NoteDestroyedAgain(obj);
            return;
        }
        obj.DestroyNow();
    }

    internal abstract void DestroyNow();

    /// <summary>
    /// Times something already destroyed was destroyed again: harmless here, but the sign of two owners for one
    /// object; tests read it to prove ownership is single.
    /// </summary>
    public static int DestroyedAgain => _destroyedAgain;
    static int _destroyedAgain;

    static void NoteDestroyedAgain(EngineObject obj)
    {
        Interlocked.Increment(ref _destroyedAgain);
        Log.Info($"{obj} destroyed again");
    }

    /// <summary>True for null and for destroyed objects, like a dead reference should read.</summary>
    public static bool IsNullOrDestroyed(EngineObject? obj) => obj == null || obj.IsDestroyed;
}
