using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Language;
using Velmora.Leaderboard;

namespace Velmora.Ui;

/// <summary>
/// The sign-in screen: the first sign-in asks for a display name typed with the keyboard (a
/// caret, Backspace, paste; letters, digits, spaces, "_" and "-", at most 16), confirmed with
/// Enter or the button and cancelled with Esc or the button. While the service answers it shows
/// a turning star; a failure leaves a short line until the screen is closed.
/// </summary>
public sealed class SignInScreen : Component
{
    public const string Hint = "signin.hint";
    private const float SpinDegreesPerSecond = 240;

    private Action<string?>? answered;
    private string typed = "";

    public enum Stage
    {
        Closed,
        AskingName,
        Busy,
        Failed,
    }

    public Stage CurrentStage { get; private set; }

    public AudioManager audio = null!;
    public Text tName = null!;

    public Text tStatus = null!;

    public GameText texts = null!;

    public Button bConfirm = null!;

    public Button bCancel = null!;

    public GameObject Spinner { get; init; } = null!;

    /// <summary>The name as typed so far, before trimming.</summary>
    public string TypedName => typed;

    /// <summary>Opens the screen for a new name; <paramref name="answer"/> gets it, or null when cancelled.</summary>
    public void AskName(Action<string?> answer)
    {
        answered = answer;
        typed = "";
        Open(Stage.AskingName, texts[Hint]);
    }

    public void ShowBusy() => Open(Stage.Busy, texts["signin.busy"]);

    /// <summary>Closes on success; shows <paramref name="failure"/> otherwise.</summary>
    public void End(string? failure)
    {
        if (failure is null)
        {
            Close();
            return;
        }

        Open(Stage.Failed, texts.Format("signin.failed", failure));
    }

    public void Confirm()
    {
        if (CurrentStage != Stage.AskingName || LeaderboardRules.NormaliseName(typed) is not { } name)
        {
            return;
        }

        audio.PlaySound(AudioClipType.AC_BUTTON);
        Answer(name);
    }

    public void Cancel()
    {
        audio.PlaySound(AudioClipType.AC_ButtonClose);
        if (CurrentStage == Stage.AskingName)
        {
            Answer(null);
        }

        if (CurrentStage != Stage.Busy)
        {
            Close();
        }
    }

    /// <summary>Adds typed or pasted text, keeping only the characters a name may hold, up to the longest name.</summary>
    public static string Edit(string current, string added)
    {
        var text = current;
        foreach (var c in added)
        {
            if (LeaderboardRules.IsNameCharacter(c) && text.Length < LeaderboardRules.NameMaxLength)
            {
                text += c;
            }
        }

        return text;
    }

    protected override void OnUpdate()
    {
        var keyboard = Engine.Keyboard;
        Spinner.Transform.LocalRotation -= SpinDegreesPerSecond * Engine.Clock.UnscaledDeltaTime;
        if (keyboard.Capture != this)
        {
            return;
        }

        if (CurrentStage == Stage.AskingName)
        {
            typed = Edit(typed, keyboard.Typed + keyboard.Pasted);
            if (keyboard.WentDown(EditKey.Backspace) && typed.Length > 0)
            {
                typed = typed[..^1];
            }
        }

        // The pad's A and B answer as Enter and Esc do.
        var pad = Engine.Gamepad;
        if (keyboard.WentDown(EditKey.Enter) || pad.WentDown(PadButtons.A))
        {
            Confirm();
        }
        else if (keyboard.WentDown(EditKey.Escape) || pad.WentDown(PadButtons.B))
        {
            Cancel();
        }

        ShowTyped();
    }

    protected override void OnHidden()
    {
        if (Engine.Keyboard.Capture == this)
        {
            Engine.Keyboard.Capture = null;
        }
    }

    private void Answer(string? name)
    {
        var answer = answered;
        answered = null;
        answer?.Invoke(name);
    }

    private void Open(Stage next, string status)
    {
        CurrentStage = next;
        tStatus.Value = status;
        tStatus.Color = next == Stage.Failed ? Color.FromRgb(0xF25F5C) : ScreenParts.SoftInk;
        bConfirm.GameObject.SetActive(next == Stage.AskingName);
        bCancel.GameObject.SetActive(next != Stage.Busy);
        Spinner.SetActive(next == Stage.Busy);
        GameObject.Show();
        Engine.Keyboard.Capture = this;
        ShowTyped();
    }

    private void Close()
    {
        CurrentStage = Stage.Closed;
        GameObject.Hide();
    }

    private void ShowTyped()
    {
        var caret = CurrentStage == Stage.AskingName && Engine.Clock.RealTime % 1 < 0.5 ? "|" : " ";
        tName.Value = typed + caret;
        var valid = LeaderboardRules.NormaliseName(typed) is not null;
        bConfirm.Interactable = valid;
        bConfirm.GameObject.GetComponent<Image>()!.Color = valid ? Color.White : new Color(1, 1, 1, 0.5f);
    }

    /// <summary>Builds the hidden screen under <paramref name="parent"/>.</summary>
    internal static SignInScreen Build(ScreenParts parts, GameObject parent, int sortingOrder)
    {
        var (layer, card) = parts.Layer(parent, "SignInScreen", sortingOrder, parts.Assets.Texts["signin.title"], new Vector2(880, 860));
        ScreenParts.Caption(card, "Prompt", parts.Assets.Texts["signin.prompt"], 46, ScreenParts.Ink, new Vector2(0, 190), new Vector2(760, 70));
        var field = parts.Box(card, "Field", "chip", new Vector2(0, 80), new Vector2(720, 120));
        field.RaycastTarget = false;
        // Clear of the field's round ends; a long name is drawn smaller to stay so.
        var name = ScreenParts.Caption(field.GameObject, "Name", "", 56, Color.White, new Vector2(0, 4), new Vector2(600, 90), shadow: true);
        var status = ScreenParts.Caption(card, "Status", parts.Assets.Texts[Hint], 36, ScreenParts.SoftInk, new Vector2(0, -20), new Vector2(780, 60));
        var spinner = parts.Box(card, "Spinner", "star", new Vector2(0, -120), new Vector2(110, 110));
        spinner.RaycastTarget = false;
        var confirm = parts.Button(card, "Confirm", "button_green", parts.Assets.Texts["signin.ok"], new Vector2(180, -250), new Vector2(320, 140));
        var cancel = parts.Button(card, "Cancel", "button_grey", parts.Assets.Texts["signin.cancel"], new Vector2(-180, -250), new Vector2(320, 140));
        var screen = layer.AddComponent(new SignInScreen
        {
            audio = parts.Audio,
            tName = name,
            tStatus = status,
            texts = parts.Assets.Texts,
            bConfirm = confirm,
            bCancel = cancel,
            Spinner = spinner.GameObject,
        });
        confirm.Clicked += screen.Confirm;
        cancel.Clicked += screen.Cancel;
        return screen;
    }
}
