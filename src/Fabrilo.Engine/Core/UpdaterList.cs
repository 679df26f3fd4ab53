namespace Fabrilo.Engine;

/// <summary>
/// The started, enabled components of one update phase, in the order they were made. Kept as components are
/// enabled, disabled and destroyed, so a pass calls each one with no checks; a component removed during a pass
/// leaves a gap that is skipped and closed after it, one added during a pass waits for the next.
/// </summary>
internal sealed class UpdaterList(bool late)
{
    Component?[] _items = new Component?[64];
    int _count, _holes;
    bool _running;
    readonly List<Component> _waiting = new();

    public int Count => _count - _holes + _waiting.Count;

    ref int Slot(Component c) => ref late ? ref c.LateSlot : ref c.UpdateSlot;

    public void Add(Component c)
    {
        if (Slot(c) >= 0 || c.WaitingForList(late)) return;
        if (_running)
        {
            c.SetWaitingForList(late, true);
            _waiting.Add(c);
            return;
        }
        Insert(c);
    }

    public void Remove(Component c)
    {
        if (c.WaitingForList(late))
        {
            c.SetWaitingForList(late, false);
            _waiting.Remove(c);
            return;
        }
        ref var slot = ref Slot(c);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
        if (!_running) Compact();
    }

    /// <summary>Calls every component once; one that throws is logged and the pass goes on with the next.</summary>
    public void Run()
    {
        _running = true;
        var n = _count;
        var i = 0;
        while (i < n)
        {
            try
            {
                var items = _items;
                if (late)
                    for (; i < n; i++) items[i]?.CallLateUpdate();
                else
                    for (; i < n; i++) items[i]?.CallUpdate();
            }
            catch (Exception e)
            {
                var c = _items[i];
                Log.Exception(e, $"{c?.GetType().Name}.{(late ? "LateUpdate" : "Update")} on '{c?.Node?.Name}'");
                i++;
            }
        }
        _running = false;
        if (_holes > 0) Compact();
        if (_waiting.Count > 0)
        {
            foreach (var c in _waiting)
            {
                c.SetWaitingForList(late, false);
                Insert(c);
            }
            _waiting.Clear();
        }
    }

    void Insert(Component c)
    {
        if (_holes > 0) Compact();
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        // Usually the newest component: it goes last. One enabled again goes back to its place by age.
        var at = _count;
        while (at > 0 && _items[at - 1]!.Serial > c.Serial) at--;
        if (at < _count)
        {
            Array.Copy(_items, at, _items, at + 1, _count - at);
            for (var k = at + 1; k <= _count; k++) Slot(_items[k]!) = k;
        }
        _items[at] = c;
        Slot(c) = at;
        _count++;
    }

    void Compact()
    {
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            if (w != r)
            {
                _items[w] = c;
                Slot(c) = w;
            }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
