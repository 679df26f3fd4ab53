using Fabrilo.Engine;

namespace Exb.Core;

/// <summary>A material with the note whether it is the procedural (tiled) one; held in memory only, never stored.</summary>
public class MtrPack
{
    public Material? mtr;
    public bool is_proc;
}
