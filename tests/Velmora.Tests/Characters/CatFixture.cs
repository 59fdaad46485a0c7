using Velmora.Characters;
using Velmora.Data;
using Velmora.Engine.Skeletal;
using Velmora.Engine.Ui;
using Velmora.Play;
using Velmora.Tests.Skeletal;
using Velmora.Tests.TestSupport;
using Velmora.Ui;

namespace Velmora.Tests.Characters;

/// <summary>
/// Tiny stand-ins for the six cats and the companion, on the probe atlas. Every cat has the
/// animations of the test top bar, each 0.5 s long, except: "Idle" loops over 1 s and miaows
/// (its EventMeo) at 0.5 s, "Idle2" lasts 1.5 s, "sad" 0.8 s.
/// </summary>
internal sealed class CatSkeletons : IDisposable
{
    private readonly SkeletonFixture probe = new();

    public CatSkeletons()
    {
        Cats = [.. Enumerable.Range(0, CharacterAssets.CatCount).Select(id => SkeletonData.Load(CatJson(id), probe.Atlas, $"cat_{id}.json"))];
        Companion = SkeletonData.Load(Json("companion", ("foster", 1f, ""), ("press2", 1f, ""), ("happy", 1f, "")), probe.Atlas, "companion.json");
    }

    public SkeletonData[] Cats { get; }

    public SkeletonData Companion { get; }

    /// <summary>A view of cat <paramref name="id"/> outside any scene, for rules that only need its track.</summary>
    public SkeletonView LooseView(int id = 0) => new() { Data = Cats[id] };

    public void Dispose() => probe.Dispose();

    private static string CatJson(int id) => Json(
        "cat_" + id,
        ("Idle", 1f, "EventMeo"),
        ("Idle2", 1.5f, ""),
        ("Idle3", 0.5f, ""),
        ("Happy1", 0.5f, ""),
        ("Happy2", 0.5f, ""),
        ("Happy3", 0.5f, ""),
        ("Happy4", 0.5f, ""),
        ("sad", 0.8f, ""));

    private static string Json(string name, params (string Name, float Duration, string MidEvent)[] animations)
    {
        var entries = animations.Select(a =>
            $"\"{a.Name}\": {{ \"duration\": {a.Duration.ToString(System.Globalization.CultureInfo.InvariantCulture)}, " +
            "\"bones\": { \"body\": { \"rotate\": [ { \"time\": 0, \"value\": 0 }, { \"time\": 0.25, \"value\": 8 } ] } }" +
            (a.MidEvent.Length > 0 ? $", \"events\": [ {{ \"name\": \"{a.MidEvent}\", \"time\": 0.5 }} ]" : "") + " }");
        return $$"""
            {
              "name": "{{name}}",
              "bones": [ { "name": "root" }, { "name": "body", "parent": "root", "y": 0.5 } ],
              "slots": [ { "name": "body", "bone": "body", "attachment": "box" } ],
              "animations": { {{string.Join(", ", entries)}} }
            }
            """;
    }
}

/// <summary>
/// The board fixture's play screen with the cats' widgets built on it: a root canvas, the star
/// counter's layer on the top bar, the panel, the cat beside the board (loaded with the saved
/// character) and the companion.
/// </summary>
internal sealed class CatScreen : IDisposable
{
    private readonly CatSkeletons skeletons = new();

    public CatScreen(Action<DataSaveModule>? configure = null, Func<CatSkeletons, CharacterAssets>? characters = null, string[]? board = null)
    {
        Board = BoardFixture.FromRows(board ?? BoardFixture.EmptyRows(), configure);
        var scene = Board.Engine.Scene;
        var canvas = scene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var screen = canvas.CreateChild("Screen");
        screen.AddComponent<Widget>().Stretch();
        StarLayer = Board.Control.topBar.BgStar.AddComponent(new Canvas { OverrideSorting = true, SortingOrder = UiBuilder.StarCounterSortingOrder });

        Ui = CharacterUiBuilder.Build(screen, new GameAssets(Board.Engine), Board.Context, characters?.Invoke(skeletons) ?? new CharacterAssets(skeletons.Cats, skeletons.Companion), StarLayer, Board.Control.topBar);
        Control.CharacterView = Ui.View;
        Control.PanelChooseCharacter = Ui.Panel;
        Ui.Panel.NotificationCharacter = Control.NotificationCharacter;
        Ui.Panel.CharacterEventReceiver = Control.AnimationStateOnEvent;

        // Whatever the screen's own start steps do runs first; the test then sets the cat itself.
        Board.Step();
        Control.SetCharacterHandle(Record.IdCharacter);
    }

    public BoardFixture Board { get; }

    public CharacterUi Ui { get; }

    public Canvas StarLayer { get; }

    public GameplayControl Control => Board.Control;

    public DataSaveModule Record => Board.Record;

    public PanelChooseCharacter Panel => Ui.Panel;

    public SkeletonData[] Cats => skeletons.Cats;

    public GameWorld World => Board.World;

    /// <summary>The record as last written to the store, or null before the first save.</summary>
    public DataSaveModule? Stored => World.Preferences.GetString(GameManager.DataSaveKey) is { Length: > 0 } stored
        ? System.Text.Json.JsonSerializer.Deserialize(Convert.FromBase64String(stored), SaveJsonContext.Default.DataSaveModule)
        : null;

    /// <summary>The character button of <paramref name="id"/> and its parts by child index.</summary>
    public CatButton Button(int id) => new(Panel.ListButtonCharacter[id]);

    /// <summary>Opens the panel as the top bar does and lets one frame run.</summary>
    public void Open()
    {
        Panel.GameObject.Show();
        Board.Step();
    }

    public void Tap(int id) => Button(id).Root.GetComponent<Button>()!.Click();

    public void Dispose()
    {
        skeletons.Dispose();
    }
}

/// <summary>One character button read through the child indices the panel uses.</summary>
internal readonly record struct CatButton(Velmora.Engine.Scenes.Transform Transform)
{
    public Velmora.Engine.Scenes.GameObject Root => Transform.GameObject;

    public bool MarkShown => Child(PanelChooseCharacter.SelectionMarkChild).ActiveSelf;

    public float PreviewTimeScale => Child(PanelChooseCharacter.PreviewChild).GetComponent<SkeletonView>()!.TimeScale;

    public string Label => Child(PanelChooseCharacter.LabelChild).GetComponent<Text>()!.Value;

    public string Name => Child(PanelChooseCharacter.NameChild).GetComponent<Text>()!.Value;

    public bool BuyShown => Child(PanelChooseCharacter.BuyButtonChild).ActiveSelf;

    public string? BuyImage => Child(PanelChooseCharacter.BuyButtonChild).GetComponent<Image>()!.Sprite?.Name;

    public string Price => Child(PanelChooseCharacter.BuyButtonChild).Transform.GetChild(PanelChooseCharacter.PriceTextChild).GameObject.GetComponent<Text>()!.Value;

    public string? Background => Root.GetComponent<Image>()!.Sprite?.Name;

    private Velmora.Engine.Scenes.GameObject Child(int index) => Transform.GetChild(index).GameObject;
}
