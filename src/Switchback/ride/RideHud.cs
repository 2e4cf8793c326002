using System.Globalization;
using Switchback.Engine;
using Switchback.Engine.UI;

namespace Switchback;

/// <summary>
/// The plain ride screen: distance, time, coins and a fuel gauge, the keyboard controls, and after the ride
/// a line with the result and the stars. Right or D accelerates, Left or A brakes and reverses, Up and Down
/// tilt (extended controls), Escape gives up, R restarts.
/// </summary>
public class RideHud : Behaviour, IRideScreen
{
    public Text? distanceText, timeText, coinsText, resultText, helpText, warningText;
    public Image? fuelFill;
    /// <summary>Markers on the progress bar, placed by their horizontal anchor (0 start, 1 finish).</summary>
    public RectTransform? playerMarker, ghostMarker;
    public Color fuelColor = new(0.95f, 0.75f, 0.15f);
    public Color fuelLowColor = new(0.95f, 0.25f, 0.15f);

    /// <summary>A driver other than the keyboard (the bot) sets these; the keys add to them.</summary>
    [NonSerialized] public bool driverGo, driverStop, driverTiltForwards, driverTiltBackwards;
    [NonSerialized] public LevelManager? levelManager;
    [NonSerialized] public bool ended;
    [NonSerialized] bool keyGo, keyStop, keyForwards, keyBackwards;

    // The numbers change every frame; their texts are made once so a ride makes no garbage.
    [NonSerialized] string[] meterTexts = Array.Empty<string>();
    [NonSerialized] string[] timeTexts = Array.Empty<string>();
    // Every coin count the level's coins can add up to (multiples of their common divisor), with the
    // display divider they were made for.
    [NonSerialized] string[] coinTexts = Array.Empty<string>();
    [NonSerialized] int coinStep = 1, coinTextsDivider;
    const int MaxCoinTexts = 20000;
    [NonSerialized] int shownMeters = -1, shownTenths = -1, shownCoins = -1;
    [NonSerialized] bool shownLow;
    [NonSerialized] float shownProgress = -1f, shownGhostProgress = float.NaN;
    const int MaxTenths = 36000;

    public bool go => keyGo || driverGo;
    public bool stop => keyStop || driverStop;
    public bool tiltForwards => keyForwards || driverTiltForwards;
    public bool tiltBackwards => keyBackwards || driverTiltBackwards;
    public bool extendedControls => levelManager?.carScript?.extendedControls ?? false;

    public int meters
    {
        set
        {
            if (value == shownMeters || distanceText is null) return;
            shownMeters = value;
            distanceText.text = value >= 0 && value < meterTexts.Length ? meterTexts[value] : value + " m";
        }
    }

    public float time
    {
        set
        {
            int tenths = (int)(value * 10f);
            if (tenths == shownTenths || timeText is null) return;
            shownTenths = tenths;
            timeText.text = tenths >= 0 && tenths < timeTexts.Length ? timeTexts[tenths] : FormatTime(tenths);
        }
    }

    public int coins
    {
        set
        {
            if (value == shownCoins || coinsText is null) return;
            shownCoins = value;
            bool made = value >= 0 && value % coinStep == 0 && value / coinStep < coinTexts.Length
                        && GameManager.remoteConfiguration.coinsDivider == coinTextsDivider;
            coinsText.text = made ? coinTexts[value / coinStep] : CoinsText(value);
        }
    }

    public float fuel { set { if (fuelFill is not null) fuelFill.fillAmount = value; } }

    public bool fuelLow
    {
        set
        {
            if (value == shownLow || fuelFill is null) return;
            shownLow = value;
            fuelFill.color = value ? fuelLowColor : fuelColor;
        }
    }

    public bool outOfFuel { set { if (warningText is not null && !ended) warningText.enabled = value; } }
    public float progress
    {
        set
        {
            if (value == shownProgress || playerMarker is null) return;
            shownProgress = value;
            Place(playerMarker, value);
        }
    }

    /// <summary>The ghost's marker sits at its progress; a negative value means there is no ghost and hides it.</summary>
    public float ghostProgress
    {
        set
        {
            if (value == shownGhostProgress || ghostMarker is null) return;
            shownGhostProgress = value;
            bool shown = value >= 0f;
            if (ghostMarker.gameObject.activeSelf != shown) ghostMarker.gameObject.SetActive(shown);
            if (shown) Place(ghostMarker, value);
        }
    }

    static void Place(RectTransform marker, float progress)
    {
        float x = Math.Clamp(progress, 0f, 1f);
        marker.anchorMin = new System.Numerics.Vector2(x, marker.anchorMin.Y);
        marker.anchorMax = new System.Numerics.Vector2(x, marker.anchorMax.Y);
    }
    public bool finished { set { } }
    public bool completed { set { } }
    public bool rotationAlertActive { set { if (warningText is not null && !ended) { warningText.text = value ? "Careful: you are tipping over!" : OutOfFuelLine; warningText.enabled = value; } } }

    const string OutOfFuelLine = "Out of fuel: Escape to give up";

    // Made 36 000 times per ride set-up: formatted straight into the string, no boxing.
    static string FormatTime(int tenths) => string.Create(CultureInfo.InvariantCulture, $"{tenths / 10}.{tenths % 10} s");

    static string CoinsText(int coins) => Formatters.ToFormattedCoins(coins) + " coins";

    static int Gcd(int a, int b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return a;
    }

    /// <summary>Makes the coin count texts for every total that the given coins can add up to.</summary>
    internal void MakeCoinTexts(IEnumerable<int> coinValues)
    {
        long total = 0;
        int step = 0;
        foreach (int v in coinValues)
        {
            if (v <= 0) continue;
            total += v;
            step = Gcd(step, v);
        }
        coinTextsDivider = GameManager.remoteConfiguration.coinsDivider;
        coinStep = Math.Max(step, 1);
        long count = step == 0 ? 0 : Math.Min(total / step + 1, MaxCoinTexts);
        coinTexts = new string[count];
        for (int i = 0; i < count; i++) coinTexts[i] = CoinsText(i * coinStep);
    }

    public void SetupRide(LevelManager manager, Level? level, Guid uuid, PlayerState.Score? score)
    {
        levelManager = manager;
        int length = Math.Max(0, (int)manager.length);
        meterTexts = new string[length + 1];
        for (int m = 0; m <= length; m++) meterTexts[m] = m + " m";
        timeTexts = new string[MaxTenths];
        for (int t = 0; t < MaxTenths; t++) timeTexts[t] = FormatTime(t);
        // The coins are placed by now; picking one up then shows a text made here.
        var coinValues = new List<int>();
        // Coins switch themselves off until they are picked up or hidden: look at those too.
        foreach (var coin in FindObjectsOfType<CoinScript>(includeInactive: true)) coinValues.Add(coin.value);
        MakeCoinTexts(coinValues);
        if (warningText is not null) { warningText.text = OutOfFuelLine; warningText.enabled = false; }
        if (resultText is not null) resultText.enabled = false;
    }

    public void SetupDuel(LevelManager manager, Level? level) => SetupRide(manager, level, manager.uuid, null);

    public void ShowInstructions()
    {
        if (helpText is not null) helpText.enabled = true;
    }

    public void GameDidEnd(PlayerState.Score score, PlayerState.Score.Improvement improvement)
    {
        ended = true;
        if (warningText is not null) warningText.enabled = false;
        if (resultText is null) return;
        string cause = levelManager?.lastRide?.cause switch
        {
            Ride.CauseFinish => "Finished!",
            Ride.CauseCrash => "Knocked out.",
            Ride.CauseFuel => "Out of fuel.",
            _ => "Gave up.",
        };
        string stars = (score.Star1 ? "*" : "-") + (score.Star2 ? "*" : "-") + (score.Star3 ? "*" : "-");
        string best = improvement == PlayerState.Score.Improvement.None ? "" : "   New best!";
        // Two lines: the result and the keys together run wider than the screen.
        resultText.text = FormattableString.Invariant($"{cause}  {score.Distance} m in {score.Time:0.00} s   stars {stars}{best}\nR to ride again   Escape for the menu");
        resultText.enabled = true;
    }

    public void DuelDidEnd(IDuel duel, PlayerState.Score score) => GameDidEnd(score, PlayerState.Score.Improvement.None);
    public void UpdateLeaderboard(Guid ride) { }
    public void TakePicture(GameObject? character) { }

    protected override void Update()
    {
        keyGo = Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D);
        keyStop = Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A);
        keyBackwards = Input.GetKey(KeyCode.UpArrow);
        keyForwards = Input.GetKey(KeyCode.DownArrow);
        if (helpText is not null && helpText.enabled && (keyGo || keyStop || driverGo)) helpText.enabled = false;
        if (levelManager is null) return;
        if (Input.GetKeyDown(KeyCode.Escape) && !ended) levelManager.GiveUp();
        else if (ended && (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.M)))
            levelManager.Menu(GameManager.MenuTarget.World);
        else if (Input.GetKeyDown(KeyCode.R)) levelManager.Restart(!ended);
    }
}
