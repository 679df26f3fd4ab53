namespace Exb.Scene;

/// <summary>
/// Undo and redo of fabric changes. The cursor points at the entry whose fabric the parts show now, so undo
/// re-applies the entry before it; the fabrics the parts had before the first recorded change are not kept.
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

    public void Push(string name, List<int> sublist)
    {
        if (Cursor < mChangeClothActions.Count - 1)
            mChangeClothActions.RemoveRange(Cursor + 1, mChangeClothActions.Count - Cursor - 1);
        mChangeClothActions.Add(new ChangeClothPack { name = name, sublist = sublist });
        Cursor = mChangeClothActions.Count - 1;
    }

    public void Undo(Action act)
    {
        if (act != Action.ChangeCloth) return;
        Cursor = Math.Max(Cursor - 1, 0);
        DoAction(act);
    }

    public void Redo(Action act)
    {
        if (act != Action.ChangeCloth) return;
        Cursor = Math.Max(Math.Min(Cursor + 1, mChangeClothActions.Count - 1), 0);
        DoAction(act);
    }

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
        foreach (var index in entry.sublist) mgr.ChangeClothSingle(entry.name, index);
    }
}
