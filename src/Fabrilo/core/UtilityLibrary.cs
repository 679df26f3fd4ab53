#pragma warning disable CS8981
namespace Exb;

public static partial class utility
{
    /// <summary>Every library material but "standard" is procedural: made at run time, never loaded from its package.</summary>
    public static bool IsProcedural(string? name) => name != "standard";
}
