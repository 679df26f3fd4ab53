using Fabrilo.Engine;

namespace Exb;

/// <summary>Messages meant for the user. Until the tips panel exists they only reach the engine log.</summary>
public static class ExbLogger
{
    public static void Log(string str) => Fabrilo.Engine.Log.Info(str);
}
