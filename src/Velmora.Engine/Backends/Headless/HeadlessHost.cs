using System.Numerics;
using Velmora.Engine.Hosting;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Backends.Headless;

/// <summary>Records the addresses the game asked to open instead of opening them.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> opened = [];

    public IReadOnlyList<string> Opened => opened;

    /// <summary>Stands for a system with no opener: every address is recorded and refused.</summary>
    public bool Refuses { get; set; }

    public Task Open(string address, Action notOpened)
    {
        opened.Add(address);
        if (Refuses)
        {
            notOpened();
        }

        return Task.CompletedTask;
    }
}

/// <summary>
/// Runs the game with no window: a fixed frame length on the test clock, a scripted pointer, keys and
/// gamepad, and captures written as tiny placeholder pictures so that flows waiting for them go on.
/// </summary>
public sealed class HeadlessHost
{
    // A valid 1 x 1 transparent PNG.
    private static readonly byte[] PlaceholderPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR4nGNgYGBgAAAABQABpfZFQAAAAABJRU5ErkJggg==");

    private readonly List<string> captures = [];
    private readonly List<EditKey> keys = [];
    private string typed = "";
    private string pasted = "";
    private float wheel;
    private bool held;
    private bool pressedSinceStep;
    private bool releasedSinceStep;
    private Vector2 position;
    private bool padConnected;
    private PadButtons padHeld;
    private PadButtons padTapped;
    private Vector2 stick;

    public HeadlessHost(EngineContext engine)
    {
        Engine = engine;
        Loop = new FrameLoop(engine);
    }

    public EngineContext Engine { get; }

    public FrameLoop Loop { get; }

    /// <summary>Length of one stepped frame in real seconds.</summary>
    public float FrameSeconds { get; set; } = 1f / 80f;

    /// <summary>Paths of every screen capture written so far.</summary>
    public IReadOnlyList<string> Captures => captures;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            if (Engine.PointerDriver is { } driver)
            {
                driver.SeePlayer(held, position);
                driver.Drive(Engine.Pointer);
            }
            else
            {
                Engine.Pointer.Feed(held, position, pressedSinceStep, releasedSinceStep);
                pressedSinceStep = false;
                releasedSinceStep = false;
            }

            if (Engine.KeyDriver is { } keyDriver)
            {
                keyDriver.Drive(Engine.Keyboard);
            }
            else
            {
                Engine.Keyboard.Feed(typed, pasted, keys, wheel);
            }

            // A tap is held for one frame, then let go.
            Engine.Gamepad.Feed(padConnected, padHeld | padTapped, stick, FrameSeconds);
            padTapped = PadButtons.None;
            typed = pasted = "";
            keys.Clear();
            wheel = 0;

            Loop.RunFrame(FrameSeconds);
            WriteCaptures();
        }
    }

    /// <summary>Types <paramref name="text"/>; the next step sees it.</summary>
    public void Type(string text) => typed += text;

    /// <summary>Pastes <paramref name="text"/>; the next step sees it.</summary>
    public void Paste(string text) => pasted += text;

    /// <summary>Presses <paramref name="key"/>; the next step sees it go down.</summary>
    public void PressKey(EditKey key) => keys.Add(key);

    /// <summary>Plugs a gamepad in or pulls it out; out, it holds nothing.</summary>
    public void ConnectPad(bool connected)
    {
        padConnected = connected;
        if (!connected)
        {
            padHeld = padTapped = PadButtons.None;
            stick = Vector2.Zero;
        }
    }

    /// <summary>Holds <paramref name="buttons"/> on the pad until <see cref="ReleasePad"/>.</summary>
    public void HoldPad(PadButtons buttons) => padHeld |= buttons;

    /// <summary>Lets go of <paramref name="buttons"/> on the pad.</summary>
    public void ReleasePad(PadButtons buttons) => padHeld &= ~buttons;

    /// <summary>Presses <paramref name="buttons"/> on the pad for the next step only, then lets go.</summary>
    public void TapPad(PadButtons buttons) => padTapped |= buttons;

    /// <summary>Tilts the left stick (each axis -1 to 1, y down) until moved again.</summary>
    public void MoveStick(Vector2 tilt) => stick = tilt;

    /// <summary>Turns the wheel by <paramref name="notches"/>; the next step sees it.</summary>
    public void TurnWheel(float notches) => wheel += notches;

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling((seconds / FrameSeconds) - 1e-4f)));

    /// <summary>
    /// Puts the pointer down at a screen point; the next step sees it go down, even when it is
    /// released again before that step (a tap within one frame).
    /// </summary>
    public void PressScreen(Vector2 screenPoint)
    {
        position = screenPoint;
        pressedSinceStep |= !held;
        held = true;
    }

    /// <summary>Puts the pointer down over a world point.</summary>
    public void PressWorld(Vector3 worldPoint) => PressScreen(Engine.Camera.WorldToScreen(worldPoint));

    /// <summary>Moves the pointer (held or not) to a world point.</summary>
    public void MoveWorld(Vector3 worldPoint) => position = Engine.Camera.WorldToScreen(worldPoint);

    /// <summary>Moves the pointer to a screen point.</summary>
    public void MoveScreen(Vector2 screenPoint) => position = screenPoint;

    /// <summary>Lifts the pointer; the next step sees it go up.</summary>
    public void Release()
    {
        releasedSinceStep |= held;
        held = false;
    }

    private void WriteCaptures()
    {
        foreach (var path in Engine.Capture.Pending)
        {
            File.WriteAllBytes(path, PlaceholderPng);
            captures.Add(path);
        }

        Engine.Capture.Clear();
    }
}
