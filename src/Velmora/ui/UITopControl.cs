/*
 * Holds the widgets, animation names and pause state of the top bar as public fields with no
 * behaviour of its own, so code that drives the bar reads and writes them directly.
 */
using Velmora.Engine.Animation;
using Velmora.Engine.Scenes;
using Velmora.Engine.UI;

namespace Velmora.Ui;

/// <summary>The top bar: score, best and star texts, the pause and character buttons, and the character's animation names.</summary>
public sealed class UITopControl : Component
{
    public static UITopControl instance = null!;

    public Text tScore = null!;
    public Text tBest = null!;
    public Text TextStar = null!;
    public Animator ani = null!;
    public bool isShowingPauseMenu;
    public string Idle = "Idle";
    public string Idle2 = "Idle2";
    public string Idle3 = "Idle3";
    public string Sad = "Sad";
    public string Happy1 = "Happy1";
    /// <summary>
    /// Starts empty, as does the list below, so a caller that picks a name must allow for no
    /// entries.
    /// </summary>
    public List<string> LstHappy2 = [];
    public List<string> LstHappy = [];
    public string EventDrum = "EventDrum";
    public string EventGuitar = "EventGuitar";
    public string EventHamonica = "EventHamonica";
    public string EventViolin = "EventViolin";
    public string EventSaxophone = "EventSaxophone";
    public string EventMeo = "EventMeo";
    public GameObject BgStar = null!;
    public float lastTimeClickPause;
    public float showPausePeriod;
}
