namespace Exb.Core;

/// <summary>
/// Messages meant for the user: each one becomes a system tip and a warning in the engine log. The program
/// installs <see cref="ShowTip"/> when it is composed; before that there is nobody to show it to, and the call does
/// nothing.
/// </summary>
public static class ExbLogger
{
    /// <summary>Shows a tip to the user and answers whether anyone was there to see it.</summary>
    public static Func<string, bool>? ShowTip;

    public static void Log(string str)
    {
        if (ShowTip?.Invoke(str) != true) return;
        Fabrilo.Engine.Log.Warning(str);
    }
}
