/*
 * Builds the pick-up objects a ride uses as templates. Each template method makes a root that
 * carries the trigger collider and the collectable script, and hangs the visible meshes under one
 * child, the model. The split lets several movers work at once: the script moves the root, a
 * looping animator on the model turns it, and the pick-up clip scales it. Coins and the fuel can
 * get that clip through AddPickUp, which makes CollectableScript fly them into the vehicle and
 * destroy them. The checkpoint has an animator on its root and no such clip, so it stays standing
 * once collected.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// The coin, fuel-can and checkpoint templates: flat-shaded low-poly models made in code, a trigger
/// collider, an idle spin or sway and a short pick-up clip that pops the model and shrinks it away.
/// </summary>
public static class CollectableTemplates
{
    /// <summary>
    /// These paths must stay compile-time constants, because the Template attributes below take
    /// them as arguments.
    /// </summary>
    public const string BronzeCoinPath = "Collectables/Templates/BronzeCoin";
    public const string SilverCoinPath = "Collectables/Templates/SilverCoin";
    public const string GoldCoinPath = "Collectables/Templates/GoldCoin";
    public const string FuelCanPath = "Collectables/Templates/FuelCan";
    public const string CheckpointPath = "Collectables/Templates/Checkpoint";

    /// <summary>
    /// The clips find the model by this name, and the checkpoint's clip paths spell it out as text,
    /// so a rename has to reach those too. The model must also stay the root's first child, which
    /// CollectableScript shrinks on Hide.
    /// </summary>
    public const string ModelName = "Model";
    /// <summary>Length of the pick-up clip: the time a coin takes to fly into the vehicle.</summary>
    public const float PickUpTime = 0.35f;

    public static readonly Color Bronze = new(0.93f, 0.55f, 0.24f);
    public static readonly Color Silver = new(0.82f, 0.86f, 0.93f);
    public static readonly Color Gold = new(1f, 0.8f, 0.12f);
    public static readonly Color FuelRed = new(0.92f, 0.14f, 0.1f);

    /// <summary>
    /// CoinPlaceholder.Spawn overwrites the value given here when it fills a slot; it counts only
    /// for a coin instantiated another way.
    /// </summary>
    [Template(BronzeCoinPath)] public static GameObject BronzeCoin() => Coin("BronzeCoin", 50, Bronze, 0.4f);
    [Template(SilverCoinPath)] public static GameObject SilverCoin() => Coin("SilverCoin", 100, Silver, 0.45f);
    [Template(GoldCoinPath)] public static GameObject GoldCoin() => Coin("GoldCoin", 500, Gold, 0.52f);

    /// <summary>
    /// Each call makes a new material, so parts meant to share one, such as the fuel can's handle
    /// and spout, take it from a local.
    /// </summary>
    static Material Lit(Color c) => new(Shader.Find("Standard")!) { color = c };

    /// <summary>
    /// Scales the colour channels and keeps alpha: gold (1, 0.8, 0.12) at 0.8 becomes (0.8, 0.64,
    /// 0.096).
    /// </summary>
    static Color Darker(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    /// <summary>
    /// Position and angles in degrees are relative to the parent; without angles the part keeps its
    /// default rotation.
    /// </summary>
    static GameObject Part(string name, Transform parent, Mesh mesh, Material material, Vector3 position, Vector3? euler = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        if (euler is Vector3 e) go.transform.localRotation = EulerMath.FromEuler(e.X, e.Y, e.Z);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        r.shadowCastingMode = ShadowCastingMode.Off;
        return go;
    }

    static GameObject Coin(string name, int value, Color colour, float radius)
    {
        var root = new GameObject(name);
        var model = new GameObject(ModelName);
        model.transform.SetParent(root.transform, false);
        // A twelve-sided disc with a raised rim and a darker face, so the spin reads as a coin.
        Part("Disc", model.transform, Primitives.Cylinder(radius, 0.1f, 12), Lit(colour), Vector3.Zero);
        // Deeper than the disc, 0.14 against 0.1, as a face of equal or smaller depth would not
        // show in front of it.
        Part("Face", model.transform, Primitives.Cylinder(radius * 0.68f, 0.14f, 12), Lit(Darker(colour, 0.8f)), Vector3.Zero);
        Spin(model, 1.6f);

        var collider = root.AddComponent<CircleCollider2D>();
        collider.isTrigger = true;
        // The trigger reaches 0.1 past the rim, so a gold coin of radius 0.52 is taken at 0.62.
        collider.radius = radius + 0.1f;
        root.AddComponent<CoinScript>().value = value;
        AddPickUp(root);
        return root;
    }

    [Template(FuelCanPath)]
    public static GameObject FuelCan()
    {
        var root = new GameObject("FuelCan");
        var model = new GameObject(ModelName);
        model.transform.SetParent(root.transform, false);
        var red = Lit(FuelRed);
        var dark = Lit(new Color(0.2f, 0.2f, 0.22f));
        var yellow = Lit(new Color(1f, 0.85f, 0.15f));
        Part("Body", model.transform, Primitives.Cube(new Vector3(0.62f, 0.78f, 0.32f)), red, Vector3.Zero);
        Part("Stripe", model.transform, Primitives.Cube(new Vector3(0.64f, 0.14f, 0.34f)), yellow, new Vector3(0, -0.08f, 0));
        Part("Handle", model.transform, Primitives.Cube(new Vector3(0.3f, 0.1f, 0.14f)), dark, new Vector3(-0.08f, 0.46f, 0));
        Part("Spout", model.transform, Primitives.Cylinder(0.07f, 0.26f, 8), dark, new Vector3(0.22f, 0.47f, 0), new Vector3(-90, 0, -35));
        Sway(model);

        var collider = root.AddComponent<BoxCollider2D>();
        collider.isTrigger = true;
        // The pick-up reaches well above the can: a vehicle bouncing over it still takes it.
        collider.size = new Vector2(0.9f, 3f);
        // With a height of 3 the trigger spans y from -0.5 to 2.5 around the can's centre.
        collider.offset = new Vector2(0f, 1f);
        root.AddComponent<FuelCanScript>();
        AddPickUp(root);
        return root;
    }

    [Template(CheckpointPath)]
    public static GameObject Checkpoint()
    {
        var root = new GameObject("Checkpoint");
        var model = new GameObject(ModelName);
        model.transform.SetParent(root.transform, false);
        // A cylinder's length lies along z, so the quarter turn about x stands it up; centred at
        // 1.5, the 3-unit pole has its foot at the root's origin.
        Part("Pole", model.transform, Primitives.Cylinder(0.05f, 3f, 8), Lit(new Color(0.95f, 0.95f, 0.95f)), new Vector3(0, 1.5f, 0), new Vector3(90, 0, 0));
        var flag = Part("Flag", model.transform, Primitives.Cube(new Vector3(0.9f, 0.55f, 0.04f)), Lit(new Color(0.1f, 0.75f, 0.3f)), new Vector3(0.47f, 1.1f, 0));

        var collider = root.AddComponent<BoxCollider2D>();
        collider.isTrigger = true;
        collider.size = new Vector2(1f, 6f);
        collider.offset = new Vector2(0, 3f);

        // The flag rests low on the pole and runs up to the top when the checkpoint is reached.
        var raise = new AnimationClip("Raise", 0.6f);
        // Starts from the flag's own resting position, so the raise begins without a jump. The top
        // position is repeated in the Raised clip and must match it there.
        raise.Position("Model/Flag", flag.transform.localPosition, new Vector3(0.47f, 2.7f, 0));
        var raised = new AnimationClip("Raised", 1f, loop: true);
        raised.Position("Model/Flag", new Vector3(0.47f, 2.7f, 0), new Vector3(0.47f, 2.7f, 0));
        var controller = new AnimatorController("Checkpoint");
        // The full name is needed because inside this class plain Checkpoint, used in an
        // expression, means the method above.
        controller.AddParameter(global::Switchback.Checkpoint.CollectedTrigger, AnimatorControllerParameterType.Trigger);
        // Idle has no clip, so the flag stays where it was built until the trigger fires.
        var idle = controller.AddState("Idle");
        var up = controller.AddState("Raise", raise);
        // A looping clip with equal start and end holds the flag at the top after the raise has
        // run out.
        var top = controller.AddState("Raised", raised);
        idle.AddTransition(up).When(global::Switchback.Checkpoint.CollectedTrigger);
        up.AddTransition(top).AtExitTime();
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        root.AddComponent<global::Switchback.Checkpoint>().animator = animator;
        return root;
    }

    static void Spin(GameObject model, float seconds)
    {
        var spin = new AnimationClip("Spin", seconds, loop: true);
        var rot = spin.Track("", AnimatedProperty.Rotation);
        // Easing would slow the coin at the keys, once per turn; without it the spin keeps an even
        // speed. 0 and 360 degrees are the same pose, so the loop shows no jump.
        rot.eased = false;
        rot.AddKey(0, new Vector4(0, 0, 0, 0));
        rot.AddKey(seconds, new Vector4(0, 360, 0, 0));
        var controller = new AnimatorController("Spin");
        controller.AddState("Spin", spin);
        model.AddComponent<Animator>().runtimeAnimatorController = controller;
    }

    static void Sway(GameObject model)
    {
        var sway = new AnimationClip("Sway", 2.4f, loop: true);
        // The second half of each motion runs the first half backwards, so at 2.4 seconds the
        // model is back in its starting pose and the loop closes.
        sway.Rotation("", new Vector3(0, -25, -6), new Vector3(0, 25, 6), 0, 1.2f);
        sway.Rotation("", new Vector3(0, 25, 6), new Vector3(0, -25, -6), 1.2f, 2.4f);
        sway.Position("", new Vector3(0, 0, 0), new Vector3(0, 0.12f, 0), 0, 1.2f);
        sway.Position("", new Vector3(0, 0.12f, 0), new Vector3(0, 0, 0), 1.2f, 2.4f);
        var controller = new AnimatorController("Sway");
        controller.AddState("Sway", sway);
        model.AddComponent<Animator>().runtimeAnimatorController = controller;
    }

    /// <summary>The pick-up: the model pops a little larger, then shrinks to nothing as it reaches the vehicle.</summary>
    static void AddPickUp(GameObject root)
    {
        var clip = new AnimationClip("PickUp", PickUpTime);
        // Grows until 0.1225 of the 0.35 seconds, then shrinks to a twentieth of full size;
        // CollectableScript destroys the object when the clip's length has passed.
        clip.Scale(ModelName, Vector3.One, new Vector3(1.5f, 1.5f, 1.5f), 0, PickUpTime * 0.35f);
        clip.Scale(ModelName, new Vector3(1.5f, 1.5f, 1.5f), new Vector3(0.05f, 0.05f, 0.05f), PickUpTime * 0.35f, PickUpTime);
        var animation = root.AddComponent<Animation>();
        animation.clip = clip;
        // CollectableScript plays the clip on contact; playing by itself, it would shrink the
        // model before anyone reached it.
        animation.playAutomatically = false;
    }
}
