using Switchback.Engine;
using Switchback.Engine.UI;

namespace Switchback;

/// <summary>The coin balance of the menus, with the coin doubler's countdown while one runs.</summary>
public class Coins : Behaviour
{
    /// <summary>The doubler's countdown is read every this many frames.</summary>
    public const int TimerInterval = 15;

    public Text? text;
    public GameObject? coinDoublerTimer;
    public Text? coinDoublerTimerText;
    public long coinDoublerValidTime;

    [NonSerialized] GameManager.StateChangedHandler? handler;

    protected override void Awake()
    {
        handler = OnStateChanged;
        GameManager.OnStateChanged += handler;
    }

    protected override void OnDestroy()
    {
        if (handler is not null) GameManager.OnStateChanged -= handler;
        handler = null;
    }

    protected override void Start() => OnStateChanged();

    public void OnStateChanged()
    {
        if (text is not null) text.text = Formatters.ToFormattedCoins(GameManager.coins);
    }

    protected override void Update()
    {
        if (Time.frameCount % TimerInterval != 0) return;
        long time = GameManager.CoinDoublerValidTime;
        if (time > 0)
        {
            if (coinDoublerTimerText is not null) coinDoublerTimerText.text = "coinDoubler.for".Localize() + " " + Utility.formatTime(time);
            // The time grew since the last look: a doubler was just granted.
            if (time > coinDoublerValidTime) coinDoublerTimer?.SetActive(true);
        }
        else coinDoublerTimer?.SetActive(false);
        coinDoublerValidTime = time;
    }
}
