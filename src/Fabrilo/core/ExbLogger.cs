namespace Exb;

/// <summary>
/// Messages meant for the user: each one is a warning in the engine log and, once the panel manager exists, a
/// system tip. Before that there is nobody to show it to, but the log still keeps it.
/// </summary>
public static class ExbLogger
{
    public static void Log(string str)
    {
        Fabrilo.Engine.Log.Warning(str);
        UIManager.GetUIManager()?.ShowSysytemTips(str);
    }
}
