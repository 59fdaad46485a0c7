using BenchmarkDotNet.Running;
using Velmora.Bench;

// Frame times in a window need a display and no benchmark harness around them.
if (args is ["advert-show-frames"])
{
    return AdvertShowFrames.Run();
}

if (args is ["statistics-panel-frames", ..] && args.Length <= 2)
{
    return StatisticsPanelFrames.Run(args.Length == 2 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10_000);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
