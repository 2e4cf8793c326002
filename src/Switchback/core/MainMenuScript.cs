using System.Globalization;
using Switchback.Engine;
using Switchback.Engine.UI;

namespace Switchback;

/// <summary>The level list of the main menu: one button per unlocked level with its best result; pressing one starts the ride.</summary>
public class MainMenuScript : Behaviour
{
    public RectTransform? list;
    public Sprite? rowSprite;
    [NonSerialized] public readonly List<Button> buttons = new();
    [NonSerialized] public readonly List<Level> levels = new();

    protected override void Start()
    {
        GameManager.CheckLevels();
        BuildRows();
        var events = EventSystem.current;
        if (events is not null && NextButton() is { } first)
        {
            events.firstSelectedGameObject = first.gameObject;
            events.SetSelectedGameObject(first.gameObject);
        }
        FindObjectOfType<SceneLoader>()?.Hide();
    }

    /// <summary>The row a returning player most likely wants: the first playable level not finished yet, else the first playable one.</summary>
    Button? NextButton()
    {
        var scores = GameManager.bestScores;
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].interactable && !(scores.TryGetValue(levels[i].identifier, out var best) && best.Completed)) return buttons[i];
        return buttons.FirstOrDefault(b => b.interactable);
    }

    void BuildRows()
    {
        if (list is null) return;
        var scores = GameManager.bestScores;
        foreach (var level in GameManager.settings.levels)
        {
            if (level is null || !scores.TryGetValue(level.identifier, out var best)) continue;
            bool playable = SceneManager.Exists(level.name);
            var row = UIBuild.Rect(list, level.identifier, new(0, 1), new(0, 1), new(0, 1), System.Numerics.Vector2.Zero, new(700, 64));
            row.gameObject.AddComponent<LayoutElement>()!.preferredHeight = 64;
            var button = UIBuild.Button(row, rowSprite, playable ? MainScene.PlayColor : new Color(0.55f, 0.57f, 0.6f));
            button.interactable = playable;
            // Keyboard and gamepad players need to see which row Enter starts: the chosen row is lit, the others dimmed.
            var colors = button.colors;
            colors.normalColor = new Color(0.8f, 0.8f, 0.8f);
            colors.highlightedColor = Color.white;
            colors.selectedColor = Color.white;
            colors.pressedColor = new Color(0.65f, 0.65f, 0.65f);
            button.colors = colors;
            var name = UIBuild.Rect(row, "Name", new(0, 0), new(.5f, 1), new(0, .5f), new(20, 0), new(-20, 0));
            UIBuild.Label(name, Title(level), 26, TextAnchor.MiddleLeft, Color.white, FontStyle.Bold);
            var score = UIBuild.Rect(row, "Best", new(.5f, 0), new(1, 1), new(1, .5f), new(-20, 0), new(-20, 0));
            UIBuild.Label(score, playable ? BestLine(best) : "coming soon", 22, TextAnchor.MiddleRight, Color.white);
            var chosen = level;
            button.onClick.AddListener(() => Play(chosen));
            buttons.Add(button);
            levels.Add(level);
        }
    }

    /// <summary>The level's name: its world's name and its number ("Forest 1").</summary>
    public static string Title(Level level)
    {
        var world = level.world;
        if (world is null || string.IsNullOrEmpty(level.label)) return level.identifier;
        string key = "world." + world.identifier;
        string worldName = Localization.GetText(key);
        if (worldName == key || string.IsNullOrEmpty(worldName))
            worldName = world.identifier.Length == 0 ? "" : char.ToUpperInvariant(world.identifier[0]) + world.identifier[1..];
        return (worldName + " " + level.label).Trim();
    }

    /// <summary>The best result as the list shows it: distance, time and stars, or a dash before the first ride.</summary>
    public static string BestLine(PlayerState.Score best)
    {
        if (best.Distance <= 0 && !best.Completed) return "not ridden yet";
        string stars = new string('*', (best.Star1 ? 1 : 0) + (best.Star2 ? 1 : 0) + (best.Star3 ? 1 : 0)).PadRight(3, '-');
        string time = best.Completed ? best.Time.ToString("0.00", CultureInfo.InvariantCulture) + " s" : "unfinished";
        return best.Distance.ToString(CultureInfo.InvariantCulture) + " m   " + time + "   " + stars;
    }

    public void Play(Level level)
    {
        GameManager.SelectLevel(level);
        if (GameManager.vehicle is null) GameManager.SelectVehicle(GameManager.settings.freeVehicle);
        if (GameManager.StartGame() is { } scene) SceneLoader.Load(scene);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
    }
}
