using System.Numerics;
using System.Text;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Language;
using Velmora.Leaderboard;

namespace Velmora.Ui;

/// <summary>
/// The sign-in screen: the first sign-in asks for a display name typed with the keyboard (a
/// caret, Backspace, paste; letters, digits, kana, Hangul, spaces, "_" and "-", at most 16; a
/// character a name cannot hold is left out and the line under the field says so), confirmed with
/// Enter or the button and cancelled with Esc or the button. While the service answers it shows
/// a turning star; a failure leaves a short line in the player's language until the screen is
/// closed, and a wait the service asked for counts down there. A taken or refused name is asked
/// for again with the reason, the typed name kept to be changed.
/// </summary>
public sealed class SignInScreen : Component
{
    public const string Hint = "signin.hint";
    private const float SpinDegreesPerSecond = 240;

    private static readonly Color FailureInk = Color.FromRgb(0xF25F5C);

    private Action<string?>? answered;
    private string typed = "";
    private double? waitEnds;
    private int waitShown;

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

    public FaceGlyphs? glyphs;

    public Button bConfirm = null!;

    public Button bCancel = null!;

    public GameObject Spinner { get; init; } = null!;

    /// <summary>The name as typed so far, before trimming.</summary>
    public string TypedName => typed;

    /// <summary>
    /// Opens the screen for a name; <paramref name="answer"/> gets it, or null when cancelled. After
    /// <paramref name="refusedName"/> the typed name stays and the reason shows in place of the hint.
    /// </summary>
    public void AskName(LeaderboardException? refusedName, Action<string?> answer)
    {
        answered = answer;
        if (refusedName is null)
        {
            typed = "";
        }

        Open(Stage.AskingName, refusedName is null ? texts[Hint] : Reason(refusedName), refusedName is not null);
    }

    public void ShowBusy() => Open(Stage.Busy, texts["signin.busy"], false);

    /// <summary>Closes on success; shows the reason of <paramref name="failure"/> otherwise.</summary>
    public void End(LeaderboardException? failure)
    {
        if (failure is null)
        {
            Close();
            return;
        }

        Open(Stage.Failed, Reason(failure), true);
        if (failure.RetryAfter is { } wait)
        {
            waitEnds = Engine.Clock.RealTime + wait.TotalSeconds;
            waitShown = (int)Math.Ceiling(wait.TotalSeconds);
        }
    }

    /// <summary>The line that tells the player why the service refused, in their language.</summary>
    public string Reason(LeaderboardException failure) => failure switch
    {
        { RetryAfter: { } wait } => ScreenParts.WaitLine(texts, wait),
        { Error: LeaderboardError.NameTaken } => texts["signin.nameTaken"],
        { Error: LeaderboardError.BadName } => texts["signin.badName"],
        { Error: LeaderboardError.RateLimited } => texts["signin.rateLimited"],
        { Error: LeaderboardError.Unavailable } => texts["leaderboard.unreachable"],
        _ => texts["signin.failed"],
    };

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

    /// <summary>
    /// Adds typed or pasted text, composed as the service keeps names (an ideographic space is a
    /// space), keeping only the characters a name may hold, up to the longest name; <paramref name="refused"/>
    /// is the first character left out for what it is (not for the length), else null.
    /// </summary>
    public static string Edit(string current, string added, out char? refused)
    {
        // Composed whole, so a voicing mark typed after its kana joins it.
        refused = null;
        var text = new StringBuilder(current.Length + added.Length);
        foreach (var c in LeaderboardRules.Composed(current + added.Replace('\u3000', ' ')))
        {
            if (!LeaderboardRules.IsNameCharacter(c))
            {
                refused ??= c is '\n' or '\r' ? null : c;
            }
            else if (text.Length < LeaderboardRules.NameMaxLength)
            {
                text.Append(c);
            }
        }

        return text.ToString();
    }

    /// <summary>Why <paramref name="refused"/> was left out of the name: a kanji past the common ones, or a character outside the hint's.</summary>
    public string Refusal(char refused) => refused is >= '\u3400' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' ? texts["signin.rareKanji"] : texts["signin.badCharacter"];

    protected override void OnUpdate()
    {
        var keyboard = Engine.Keyboard;
        Spinner.Transform.LocalRotation -= SpinDegreesPerSecond * Engine.Clock.UnscaledDeltaTime;
        CountDown();
        if (keyboard.Capture != this)
        {
            return;
        }

        if (CurrentStage == Stage.AskingName && (keyboard.Typed.Length > 0 || keyboard.Pasted.Length > 0))
        {
            typed = Edit(typed, keyboard.Typed + keyboard.Pasted, out var refused);
            glyphs?.ForNames([typed]);
            tStatus.Value = refused is { } left ? Refusal(left) : texts[Hint];
            tStatus.Color = refused is null ? ScreenParts.SoftInk : FailureInk;
        }

        if (CurrentStage == Stage.AskingName && keyboard.WentDown(EditKey.Backspace) && typed.Length > 0)
        {
            typed = typed[..^1];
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

    // The asked-for wait, redrawn only when its whole seconds change; once over, the line says so.
    private void CountDown()
    {
        if (CurrentStage != Stage.Failed || waitEnds is not { } ends)
        {
            return;
        }

        var left = (int)Math.Ceiling(ends - Engine.Clock.RealTime);
        if (left <= 0)
        {
            waitEnds = null;
            tStatus.Value = texts["signin.tryAgain"];
            tStatus.Color = ScreenParts.SoftInk;
        }
        else if (left != waitShown)
        {
            waitShown = left;
            tStatus.Value = ScreenParts.WaitLine(texts, TimeSpan.FromSeconds(left));
        }
    }

    private void Answer(string? name)
    {
        var answer = answered;
        answered = null;
        answer?.Invoke(name);
    }

    private void Open(Stage next, string status, bool failed)
    {
        CurrentStage = next;
        waitEnds = null;
        tStatus.Value = status;
        tStatus.Color = failed ? FailureInk : ScreenParts.SoftInk;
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
            glyphs = parts.Assets.Glyphs,
            bConfirm = confirm,
            bCancel = cancel,
            Spinner = spinner.GameObject,
        });
        confirm.Clicked += screen.Confirm;
        cancel.Clicked += screen.Cancel;
        return screen;
    }
}
