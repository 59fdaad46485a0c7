using BenchmarkDotNet.Running;
using Velmora.Bench;

// Frame times in a window need a display and no benchmark harness around them.
if (args is ["advert-show-frames"])
{
    return AdvertShowFrames.Run();
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
