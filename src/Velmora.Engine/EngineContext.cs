using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Pooling;
using Velmora.Engine.Scenes;
using Velmora.Engine.Storage;
using Velmora.Engine.Timing;
using Velmora.Platform;

namespace Velmora.Engine;

/// <summary>
/// The services one running game gets from the engine: clock, scene, sequences, tweens, pointer,
/// keyboard, gamepad, camera, screen, sound, assets, preferences, application and log. A host (window or headless)
/// builds one and steps it frame by frame.
/// </summary>
public sealed class EngineContext
{
    public EngineContext(EngineSetup setup)
    {
        Log = setup.Log;
        Application = setup.Application;
        Assets = setup.Assets;
        Preferences = setup.Preferences;
        Audio = setup.Audio;
        Random = setup.Random;
        WallClock = setup.WallClock ?? new SystemWallClock();
        Clock = new GameClock();
        Sequences = new SequenceRunner(Clock);
        Tweens = new TweenRunner(Clock);
        Screen = new ScreenInfo(setup.ScreenWidth, setup.ScreenHeight);
        Camera = new Camera(Screen);
        Pointer = new Pointer();
        Keyboard = new Keyboard();
        Gamepad = new Gamepad();
        Scene = new Scene(this, () =>
        {
            Sequences.Update();
            Tweens.Update();
        });
        Pool = new ObjectPool(Scene);
        Capture = new ScreenCaptureQueue();
        Textures = new TextureRegistry();
    }

    public Log Log { get; }

    public ApplicationInfo Application { get; }

    public AssetStore Assets { get; }

    public IPreferences Preferences { get; }

    public IAudioDevice Audio { get; }

    public GameRandom Random { get; }

    /// <summary>The local date and time (for save stamps and reminders), never play time.</summary>
    public IWallClock WallClock { get; }

    public GameClock Clock { get; }

    public SequenceRunner Sequences { get; }

    public TweenRunner Tweens { get; }

    public ScreenInfo Screen { get; }

    public Camera Camera { get; }

    public Pointer Pointer { get; }

    /// <summary>Typed text, edit keys and the wheel, fed by the host each frame.</summary>
    public Keyboard Keyboard { get; }

    /// <summary>The first connected gamepad, fed by the host each frame.</summary>
    public Gamepad Gamepad { get; }

    /// <summary>When set, drives the pointer in place of the player's input.</summary>
    public IPointerDriver? PointerDriver { get; set; }

    /// <summary>When set, presses the keys in place of the player.</summary>
    public IKeyDriver? KeyDriver { get; set; }

    public Scene Scene { get; }

    public ObjectPool Pool { get; }

    public ScreenCaptureQueue Capture { get; }

    /// <summary>Texture files by id, shared by the sprites and the drawing backend.</summary>
    public TextureRegistry Textures { get; }

    /// <summary>The font supplements chosen while running, which the window's faces follow.</summary>
    public FontChoice Fonts { get; } = new();
}

/// <summary>What a host hands the engine when it builds an <see cref="EngineContext"/>.</summary>
public sealed record EngineSetup(
    Log Log,
    ApplicationInfo Application,
    AssetStore Assets,
    IPreferences Preferences,
    IAudioDevice Audio,
    GameRandom Random,
    int ScreenWidth,
    int ScreenHeight,
    IWallClock? WallClock = null);
