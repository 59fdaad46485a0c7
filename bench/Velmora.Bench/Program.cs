using BenchmarkDotNet.Running;
using Velmora.Bench;

// Frame times in a window need a display and no benchmark harness around them.
if (args is ["advert-show-frames"])
{
    return AdvertShowFrames.Run();
}

if (args is ["statistics-panel-frames", ..])
{
    var counts = args.Skip(1).Where(static a => a != "--unpaced").ToArray();
    return StatisticsPanelFrames.Run(counts.Length == 1 ? int.Parse(counts[0], System.Globalization.CultureInfo.InvariantCulture) : 10_000, unpaced: args.Contains("--unpaced"));
}

if (args is ["burst-frames", ..])
{
    return BurstFrames.Run(fullscreen: args.Contains("--fullscreen"));
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
