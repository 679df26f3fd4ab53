namespace Exb;

/// <summary>
/// Messages meant for the user: each one becomes a system tip and a warning in the engine log. Before the
/// panel manager exists there is nobody to show it to, and the call does nothing.
/// </summary>
public static class ExbLogger
{
    public static void Log(string str)
    {
        var mgr = UIManager.GetUIManager();
        if (mgr == null) return;
        mgr.ShowSysytemTips(str);
        Fabrilo.Engine.Log.Warning(str);
    }
}
