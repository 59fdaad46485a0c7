using Velmora.Engine.Input;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Hosting;

/// <summary>
/// One frame of the game, the same for every host: advance the clock, take the system's late
/// answers, send Esc or the pad's B to the system's back control unless a screen has taken the
/// keys, route the pointer (against what the previous frame drew), run the scene, keep the music
/// going and build the draw list. The host feeds the pointer, the keys and the pad before and
/// presents the draw list after.
/// </summary>
public sealed class FrameLoop
{
    private readonly EngineContext engine;

    public FrameLoop(EngineContext engine) => this.engine = engine;

    public SceneRenderer Renderer { get; } = new();

    public PointerRouter Router { get; } = new();

    public void RunFrame(float realSeconds)
    {
        engine.Clock.Advance(realSeconds);
        engine.Application.Update();
        if (engine.Keyboard.Capture is null && (engine.Keyboard.WentDown(EditKey.Escape) || engine.Gamepad.WentDown(PadButtons.B)))
        {
            engine.Application.RequestBack();
        }

        Router.Route(engine, Renderer);
        engine.Scene.Update();
        engine.Audio.Update();
        Renderer.Build(engine.Scene, engine.Camera, engine.Screen);
    }
}
