namespace Exb.Scene;

/// <summary>
/// Undo and redo of fabric changes. The cursor points at the entry whose fabric the parts show now. Each entry
/// keeps what its parts wore before it, so undo puts that back and the first change can be undone too (the
/// cursor then stands at -1, before the first entry); redo applies the next entry again.
/// </summary>
public class HistoryMgr
{
    public enum Action
    {
        ChangeCloth = 1,
    }

    public struct ChangeClothPack
    {
        public string name;
        public List<int> sublist;
        /// <summary>Mixed names the parts of <see cref="sublist"/> wore before, in the same order; none when not known.</summary>
        public List<string>? before;
    }

    public List<ChangeClothPack> mChangeClothActions = new();
    public Dictionary<Action, int> mActionCursor = new();
    static HistoryMgr? sHistoryMgr;

    public static HistoryMgr GetHistoryMgr()
    {
        if (sHistoryMgr != null) return sHistoryMgr;
        sHistoryMgr = new HistoryMgr();
        sHistoryMgr.Init();
        return sHistoryMgr;
    }

    public void Init() => mActionCursor[Action.ChangeCloth] = 0;

    int Cursor
    {
        get => mActionCursor.TryGetValue(Action.ChangeCloth, out var c) ? c : 0;
        set => mActionCursor[Action.ChangeCloth] = value;
    }

    public void Push(string name, List<int> sublist) => Push(name, sublist, null);

    public void Push(string name, List<int> sublist, List<string>? before)
    {
        if (Cursor < mChangeClothActions.Count - 1)
            mChangeClothActions.RemoveRange(Cursor + 1, mChangeClothActions.Count - Cursor - 1);
        mChangeClothActions.Add(new ChangeClothPack { name = name, sublist = sublist, before = before });
        Cursor = mChangeClothActions.Count - 1;
    }

    public void Undo(Action act)
    {
        if (act != Action.ChangeCloth || Cursor < 0 || Cursor >= mChangeClothActions.Count) return;
        var entry = mChangeClothActions[Cursor];
        if (entry.before == null || entry.before.Count != entry.sublist.Count)
        {
            // An entry that does not know what it replaced can only show the one before it.
            Cursor = Math.Max(Cursor - 1, 0);
            DoAction(act);
            return;
        }
        Cursor--;
        var mgr = ExhibitionMgr.GetExhibitionMgr();
        if (mgr == null) return;
        for (var i = 0; i < entry.sublist.Count; i++) mgr.ChangeClothSingle(entry.before[i], entry.sublist[i]);
    }

    public void Redo(Action act)
    {
        if (act != Action.ChangeCloth) return;
        // On an empty list the inner minimum is -1, so the outer maximum brings the cursor back to
        // 0 and DoAction returns.
        Cursor = Math.Max(Math.Min(Cursor + 1, mChangeClothActions.Count - 1), 0);
        DoAction(act);
    }

    /// <summary>Whether an undo or a redo would change anything (the browser's buttons follow these).</summary>
    public bool CanUndo => Cursor >= 0 && Cursor < mChangeClothActions.Count;

    public bool CanRedo => Cursor < mChangeClothActions.Count - 1;

    public void Clear(Action act)
    {
        if (act != Action.ChangeCloth) return;
        mChangeClothActions.Clear();
        Cursor = 0;
    }

    void DoAction(Action act)
    {
        if (act != Action.ChangeCloth || Cursor >= mChangeClothActions.Count) return;
        var mgr = ExhibitionMgr.GetExhibitionMgr();
        if (mgr == null) return;
        var entry = mChangeClothActions[Cursor];
        // Calls ChangeClothSingle, not ChangeCloth, which would push the replayed change as a new
        // entry.
        foreach (var index in entry.sublist) mgr.ChangeClothSingle(entry.name, index);
    }
}
