using System.Numerics;
using Switchback.Demos;
using Switchback.Engine;
using Switchback.Engine.UI;

namespace Switchback;

/// <summary>
/// The intro scene: a night-blue screen with the logo (a badge with a winding road and the game's name that
/// drop in and settle), the version and player id, and the progress bar.
/// </summary>
public static class IntroScene
{
    public const string Name = "Intro";

    public static readonly Color BackgroundColor = new(0.09f, 0.13f, 0.22f);
    public static readonly Color BadgeColor = new(0.98f, 0.62f, 0.16f);
    public static readonly Color BarColor = new(0.35f, 0.80f, 0.45f);

    [SceneBuilder(Name)]
    public static void Build(Scene scene) => Build(scene, null);

    /// <summary>Builds the intro with the run's game server (null: offline).</summary>
    public static Intro Build(Scene scene, IServerLauncher? server)
    {
        var rounded = GallerySprites.RoundedPanel(16);
        var root = new GameObject("Intro");
        var canvas = UIBuild.Canvas("Canvas", sortingOrder: 900);
        canvas.transform.SetParent(root.transform, false);
        var background = UIBuild.Stretch(canvas, "Background");
        UIBuild.Image(background, BackgroundColor);

        // The logo: an orange badge with a white road winding up it, and the name underneath.
        var logo = UIBuild.Centered(canvas, "Logo", new(0, 70), new(520, 300));
        var badge = UIBuild.Centered(logo, "Badge", new(0, 50), new(200, 200));
        UIBuild.Image(badge, BadgeColor, rounded);
        var road = UIBuild.Stretch(badge, "Road");
        var roadSprite = GallerySprites.RoundedPanel(6);
        // Four hairpin legs joined at alternate ends: the road the game is named after.
        for (int i = 0; i < 4; i++)
        {
            float y = -60 + i * 40;
            UIBuild.Image(UIBuild.Centered(road, "Leg" + i, new(0, y), new(120, 16)), Color.white, roadSprite);
            if (i < 3)
                UIBuild.Image(UIBuild.Centered(road, "Turn" + i, new(i % 2 == 0 ? 52 : -52, y + 20), new(16, 56)), Color.white, roadSprite);
        }
        var title = UIBuild.Centered(logo, "Title", new(0, -100), new(520, 70));
        var titleText = UIBuild.Label(title, "SWITCHBACK", 56, TextAnchor.MiddleCenter, Color.white, FontStyle.Bold);
        titleText.outlineWidth = 2; titleText.outlineColor = new Color(0, 0, 0, 0.35f);
        var tagline = UIBuild.Centered(logo, "Tagline", new(0, -145), new(520, 30));
        UIBuild.Label(tagline, "hills, fuel and nerve", 22, TextAnchor.MiddleCenter, new Color(0.75f, 0.8f, 0.9f));

        // The progress bar: a dark track with a green fill growing from the left.
        var track = UIBuild.Centered(canvas, "ProgressTrack", new(0, -200), new(560, 26));
        UIBuild.Image(track, new Color(0.04f, 0.06f, 0.11f), rounded);
        var bar = UIBuild.Rect(track, "ProgressBar", new(0, .5f), new(0, .5f), new(0, .5f), new(3, 0), new(554, 20));
        UIBuild.Image(bar, BarColor, rounded);

        var versionText = UIBuild.Label(UIBuild.Rect(canvas, "Version", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(24, 18), new(500, 28)),
            "", 18, TextAnchor.MiddleLeft, new Color(0.7f, 0.75f, 0.85f));
        var idText = UIBuild.Label(UIBuild.Rect(canvas, "PlayerId", new(1, 0), new(1, 0), new(1, 0), new(-24, 18), new(500, 28)),
            "", 18, TextAnchor.MiddleRight, new Color(0.7f, 0.75f, 0.85f));

        var animator = root.AddComponent<Animator>()!;
        animator.runtimeAnimatorController = Controller(new Vector2(0, 50), new Vector2(0, -100));
        animator.updateMode = AnimatorUpdateMode.UnscaledTime;

        root.SetActive(false);
        var intro = root.AddComponent<Intro>()!;
        intro.server = server;
        intro.animator = animator;
        intro.progressBarTransform = bar;
        intro.version = versionText;
        intro.id = idText;
        root.SetActive(true);
        return intro;
    }

    /// <summary>
    /// Enter (the badge drops in, the name fades up), a gentle idle bob, and the exit fade when "Done" is set;
    /// the entrance always plays whole, however quickly the game is ready.
    /// </summary>
    static AnimatorController Controller(Vector2 badgeAt, Vector2 titleAt)
    {
        var b = new Vector3(badgeAt, 0);
        var t = new Vector3(titleAt, 0);
        var enter = new AnimationClip("Enter", 0.9f)
            .Position("Canvas/Logo/Badge", b + new Vector3(0, 160, 0), b, 0f, 0.55f)
            .Scale("Canvas/Logo/Badge", new Vector3(0.6f), Vector3.One, 0f, 0.55f)
            .Alpha("Canvas/Logo/Badge", 0f, 1f, 0f, 0.3f)
            .Position("Canvas/Logo/Title", t - new Vector3(0, 30, 0), t, 0.35f, 0.9f)
            .Alpha("Canvas/Logo/Title", 0f, 1f, 0.35f, 0.9f)
            .Alpha("Canvas/Logo/Tagline", 0f, 1f, 0.6f, 0.9f);
        var idle = new AnimationClip("Idle", 2.4f, loop: true);
        var bob = idle.Track("Canvas/Logo/Badge", AnimatedProperty.Position);
        bob.AddKey(0f, new Vector4(b, 0));
        bob.AddKey(1.2f, new Vector4(b + new Vector3(0, 8, 0), 0));
        bob.AddKey(2.4f, new Vector4(b, 0));
        var exit = new AnimationClip(Intro.ExitState, 0.4f)
            .Alpha("Canvas/Background", 1f, 0f)
            .Alpha("Canvas/Logo/Badge", 1f, 0f)
            .Alpha("Canvas/Logo/Title", 1f, 0f)
            .Alpha("Canvas/Logo/Tagline", 1f, 0f)
            .Alpha("Canvas/ProgressTrack", 1f, 0f)
            .Alpha("Canvas/ProgressTrack/ProgressBar", 1f, 0f)
            .Alpha("Canvas/Version", 1f, 0f)
            .Alpha("Canvas/PlayerId", 1f, 0f);
        var c = new AnimatorController("Intro");
        c.AddParameter(Intro.DoneBool, AnimatorControllerParameterType.Bool);
        var enterState = c.AddState("Enter", enter);
        var idleState = c.AddState("Idle", idle);
        var exitState = c.AddState(Intro.ExitState, exit);
        enterState.AddTransition(idleState).AtExitTime();
        idleState.AddTransition(exitState).When(Intro.DoneBool);
        return c;
    }
}
