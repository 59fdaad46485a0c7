using System.Globalization;
using System.Numerics;
using Velmora.Board;
using Velmora.Data;
using Velmora.Engine.Animation;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;
using Velmora.Engine.Ui;
using Velmora.Session;
using Velmora.Ui;

namespace Velmora.Play;

/// <summary>
/// How a clear's reward is shown: the clear sound in rotation, the combo text, the character's
/// reaction, a won star's flight to the counter and the bonus pop-up. With reduced motion the
/// star does not fly: it is counted at once, with its landing sound.
/// </summary>
internal sealed class ClearRewardEffects(
    Component host,
    BlockColorDefine colors,
    TextEffectDefine texts,
    UITopControl topBar,
    AudioManager audio,
    GameManager game,
    GameSession session,
    SpriteRenderer comboText,
    GameObject scorePopup,
    Text scorePopupText,
    GameObject board,
    Transform starCounter,
    Action<string> react,
    Func<bool> reducedMotion)
{
    private const float StarGrowSeconds = 1f;
    private const float StarTravelSeconds = 0.6f;

    // The tweens may step after whoever asks in the frame a star lands: a little to spare.
    private const float LandingMarginSeconds = 0.1f;

    // When the last star set flying lands, on the game clock.
    private double lastLanding = double.NegativeInfinity;

    // The pop-up's texts by bonus: the bonuses are few, and a drop's frame makes no new text.
    private readonly Dictionary<int, string> bonusTexts = [];

    // Stars that have landed, taken again by the next: a star's steps are handlers made once with it.
    private readonly Stack<StarFlight> spareFlights = new();

    /// <summary>Which of the six clear sounds comes next.</summary>
    public int NextSound { get; set; }

    /// <summary>Plays the next of the six clear sounds in rotation; a value outside them plays nothing and stays.</summary>
    public void SoundEat() => SoundEat(ClearSound.Plain);

    /// <summary>The reward of a drop that completed lines, shown on <paramref name="anchor"/> with its cheer, its clear sounding as <paramref name="sound"/>.</summary>
    public void Show(Grid anchor, ClearReward reward, bool starWon, ClearSound sound)
    {
        SoundEat(sound);
        var cheer = ClearCheer.For(reward);
        if (cheer.Text is { } text && texts.GetTextEffectSpriteByType(text) is { } picture)
        {
            comboText.Sprite = picture;

            // Hidden first so that a text still on show starts its animation again.
            comboText.GameObject.Hide();
            comboText.GameObject.Show();
        }

        if (HappyAnimationName(cheer.ReactionOf(game.dataSave.IdCharacter)) is { } animation)
        {
            react(animation);
        }

        if (starWon)
        {
            StartStarFlight();
        }

        if (!bonusTexts.TryGetValue(reward.Bonus, out var bonusText))
        {
            bonusText = "+" + reward.Bonus.ToString(CultureInfo.InvariantCulture);
            bonusTexts[reward.Bonus] = bonusText;
        }

        scorePopupText.Value = bonusText;
        scorePopup.Transform.Position = anchor.Transform.Position;

        // Hidden first so that a pop-up still on show starts its animation again.
        scorePopupText.GameObject.Hide();
        scorePopupText.GameObject.Show();
    }

    // The rotation stays the clip's order; the clear's size, streak and place only add to it.
    private void SoundEat(ClearSound sound)
    {
        var n = NextSound;
        if (n is < 0 or >= ClearReward.MostLines)
        {
            return;
        }

        audio.PlayClear(AudioClipType.AC_MATCH_1 + n, sound);
        NextSound = (n + 1) % ClearReward.MostLines;
    }

    /// <summary>A won star is still on its way to the counter, and so not counted yet.</summary>
    public bool StarFlying => host.Engine.Clock.Time < lastLanding;

    /// <summary>A won star grows on the board, flies to the star counter and is counted there.</summary>
    public void StartStarFlight()
    {
        if (reducedMotion())
        {
            CountStar();
            return;
        }

        audio.PlaySound(AudioClipType.ActiveStarActionPhase);
        var engine = host.Engine;
        lastLanding = engine.Clock.Time + StarGrowSeconds + StarTravelSeconds + LandingMarginSeconds;
        var tweens = engine.Tweens;
        var star = engine.Pool.Spawn(colors.StarActionPhase, board.Transform.Position).Transform;
        star.LocalScale = Vector3.Zero;
        tweens.Cancel(star);
        var flight = spareFlights.TryPop(out var kept) ? kept : new StarFlight(this);
        flight.Star = star;
        tweens.Scale(star, Vector3.One, StarGrowSeconds).SetEase(Ease.OutBack).OnComplete(flight.Grown);
    }

    private void FlyToCounter(StarFlight flight)
    {
        var tweens = host.Engine.Tweens;
        tweens.Scale(flight.Star, Vector3.One * 0.5f, StarTravelSeconds);
        tweens.Move(flight.Star, starCounter.Position, StarTravelSeconds).SetEase(Ease.InBack).OnComplete(flight.Landed);
    }

    private string? HappyAnimationName(CharacterReaction reaction)
    {
        var top = topBar;
        switch (reaction)
        {
            case CharacterReaction.Happy1:
                return top.Happy1;
            case CharacterReaction.RandomHappy:
                var list = game.dataSave.IdCharacter == 0 ? top.LstHappy : top.LstHappy2;
                return list.Count == 0 ? null : list[host.Engine.Random.Range(0, list.Count)];
            default:
                return null;
        }
    }

    private void LandStar(GameObject star)
    {
        var pool = host.Engine.Pool;
        pool.Despawn(star);
        CountStar();
        pool.Spawn(colors.FxStarActionPhase, starCounter.Position);
    }

    private void CountStar()
    {
        var top = topBar;
        top.TextStar.Value = session.CollectStars().ToString(CultureInfo.InvariantCulture);
        top.BgStar.GetComponent<Animator>()?.Play("DogCollectedAnimation");
        audio.PlaySound(AudioClipType.StarActiveGamePlay);
    }

    // One star on its way from the board to the counter, with the handlers of its two steps.
    private sealed class StarFlight
    {
        private readonly ClearRewardEffects effects;

        public StarFlight(ClearRewardEffects effects)
        {
            this.effects = effects;
            Grown = () => effects.FlyToCounter(this);
            Landed = Land;
        }

        public Transform Star { get; set; } = null!;

        public Action Grown { get; }

        public Action Landed { get; }

        private void Land()
        {
            effects.spareFlights.Push(this);
            effects.LandStar(Star.GameObject);
        }
    }
}
