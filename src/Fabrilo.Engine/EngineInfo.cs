/*
 * Holds the product name as a compile-time constant, copied into assemblies using it.
 */
namespace Fabrilo.Engine;

public static class EngineInfo
{
    public const string ProductName = "Fabrilo";
}
