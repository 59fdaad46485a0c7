namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// Asks Mesa's software rasteriser to compile its shaders without LLVM's optimisation passes.
/// The game's shaders are a handful of texture reads and blends, which the passes barely change,
/// while running them brings about 3 MB more of LLVM's code into memory. Read once, when the
/// driver starts; other drivers do not read it, and a value the user set is kept.
/// </summary>
internal static class ShaderPasses
{
    public const string Variable = "GALLIVM_PERF";

    public const string Value = "nopt";

    public static void Skip()
    {
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable(Variable) is null)
        {
            _ = RasteriserThreads.SetVariable(Variable, Value, 0);
        }
    }
}
