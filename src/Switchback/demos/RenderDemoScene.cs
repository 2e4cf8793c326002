/*
 * Builds the rendering showcase from code, one Add method per feature, so each can also be called
 * alone. Build makes the main camera and the crate first and keeps both, because AddPreview hangs
 * its picture on that camera and aims a second one at that crate. The terrain mesh and
 * GroundHeight share the private Outline curve, which lets the signpost stand on the surface
 * without a physics query. Layers tie features together: the barrel's projector keeps only the
 * terrain layer, and the preview camera leaves out the ghost layer. Motion comes from looping
 * animation clips and the particle system, not from update code here.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// The rendering demo: a lit, textured terrain strip, a spinning crate casting a real-time shadow, a
/// rocking barrel with a projected blob shadow, a
/// translucent ghost box in front of a red post, a spark fountain, and a preview picture in the top
/// right corner that a second camera renders into a texture.
/// </summary>
public static class RenderDemoScene
{
    public const string Name = "render-demo";

    /// <summary>Where the preview picture sits on screen (viewport units, top-left origin).</summary>
    public static readonly Rect PreviewViewport = new(0.74f, 0.06f, 0.22f, 0.22f);
    public static readonly Color PreviewBackground = new(0.3f, 0.12f, 0.4f);
    public static readonly Color SkyTop = new(0.26f, 0.52f, 0.9f);
    public static readonly Color SkyHorizon = new(0.8f, 0.9f, 0.98f);

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        // This camera must exist before AddPreview, which reads its field of view and aspect and
        // parents the picture to it.
        var camera = AddMainCamera();
        AddLight();
        AddTerrain();
        var crate = AddCrate(new Vector3(-3.5f, 0.9f, 0));
        AddBarrel(new Vector3(-8f, 0.5f, 0));
        AddGhostOverPost(new Vector3(3.2f, 0.6f, 0));
        AddSparks(new Vector3(0.2f, 0.2f, 0));
        AddSignpost(SignpostX);
        AddPreview(camera, crate);
    }

    public static Camera AddMainCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 2.6f, -15f);
        // Pitched 6 degrees down from 2.6 up and 15 back, the view's centre line passes about 1
        // unit above the origin, near the middle of the props.
        go.transform.rotation = EulerMath.FromEuler(6f, 0, 0);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        cam.farClipPlane = 280f;
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.backgroundColor = SkyTop;
        cam.horizonColor = SkyHorizon;
        return cam;
    }

    public static Light AddLight()
    {
        var go = new GameObject("Sun");
        // From the upper left, slightly in front.
        go.transform.rotation = EulerMath.FromEuler(50f, 30f, 0);
        var light = go.AddComponent<Light>();
        light.intensity = 0.85f;
        light.shadows = LightShadows.Soft;
        // Ambient light is a global render setting, so calling this method changes the whole
        // scene's base brightness and not just the new light.
        RenderSettings.ambientLight = new Color(0.42f, 0.45f, 0.52f);
        return light;
    }

    public const float SignpostX = 8f;
    public const float SignHeight = 1.0f;

    /// <summary>
    /// The two sines add at most 0.5 either way, so the surface stays between -1.1 and -0.1. Props
    /// and the projector's range rely on that.
    /// </summary>
    static float Outline(float x) => -0.6f + 0.35f * MathF.Sin(x * 0.55f) + 0.15f * MathF.Sin(x * 1.7f);

    /// <summary>Height of the terrain's surface at x (the outline runs straight between whole x values).</summary>
    public static float GroundHeight(float x)
    {
        // At x = 2.25 this blends a quarter of the way from Outline(2) to Outline(3). Calling
        // Outline(x) directly would follow the smooth curve and miss the flat mesh segments.
        float x0 = MathF.Floor(x);
        return Outline(x0) + (Outline(x0 + 1) - Outline(x0)) * (x - x0);
    }

    public static MeshRenderer AddTerrain()
    {
        var points = new Vector2[25];
        for (int i = 0; i < points.Length; i++)
        {
            // The 25 points run from -12 to 12 at whole x values, the spacing GroundHeight
            // assumes.
            float x = -12 + i;
            points[i] = new Vector2(x, Outline(x));
        }
        // The layer matters: the barrel's blob shadow is projected onto this layer alone.
        var go = new GameObject("Terrain") { layer = Layers.Terrain };
        go.AddComponent<MeshFilter>().sharedMesh = DemoTerrain.Build(points);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find("Standard")!) { mainTexture = DemoTextures.Terrain() };
        r.shadowCastingMode = ShadowCastingMode.Off;
        return r;
    }

    public static GameObject AddCrate(Vector3 position)
    {
        var go = new GameObject("Crate");
        go.transform.position = position;
        // The mesh sits on a child so that the animation moves Body while the root stays put;
        // AddPreview takes its camera position from that root.
        var body = new GameObject("Body");
        body.transform.SetParent(go.transform, false);
        body.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube(new Vector3(1.4f, 1.4f, 1.4f));
        body.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")!)
        {
            mainTexture = DemoTextures.Checker(new Color(0.95f, 0.75f, 0.3f), new Color(0.85f, 0.45f, 0.15f)),
        };

        // A looping spin and bob, driven by an animator.
        var spin = new AnimationClip("spin", 6f, loop: true);
        var rot = spin.Track("Body", AnimatedProperty.Rotation);
        // An even speed of 60 degrees a second hides the loop's seam; easing would slow the crate
        // at each turn's start and end.
        rot.eased = false;
        rot.AddKey(0, new Vector4(15, 0, 0, 0));
        // The keys hold angles, so 0 to 360 makes one full turn and ends in the pose it began
        // with, at a steady 15 degree tilt.
        rot.AddKey(6, new Vector4(15, 360, 0, 0));
        // Three seconds up by 0.35 and three back down fill the same 6 second loop as the spin, so
        // both restart together.
        spin.Tween("Body", AnimatedProperty.Position, new Vector4(0, 0, 0, 0), new Vector4(0, 0.35f, 0, 0), 0, 3);
        spin.Tween("Body", AnimatedProperty.Position, new Vector4(0, 0.35f, 0, 0), new Vector4(0, 0, 0, 0), 3, 6);
        var ctrl = new AnimatorController("Crate");
        ctrl.AddState("Spin", spin);
        go.AddComponent<Animator>().runtimeAnimatorController = ctrl;

        return go;
    }

    /// <summary>A barrel rocking on the ground, its shadow a blob projected down onto the terrain.</summary>
    public static GameObject AddBarrel(Vector3 position)
    {
        var go = new GameObject("Barrel");
        go.transform.position = position;
        var body = new GameObject("Body");
        body.transform.SetParent(go.transform, false);
        body.AddComponent<MeshFilter>().sharedMesh = Primitives.Cylinder(0.55f, 1.3f, 10);
        var r = body.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find("Standard")!) { color = new Color(0.35f, 0.55f, 0.95f) };
        // The projected blob stands in for a real shadow; with casting left on, the barrel would
        // show two.
        r.shadowCastingMode = ShadowCastingMode.Off;

        var rock = new AnimationClip("rock", 2f, loop: true);
        // The keys are built on the position argument, so the barrel rocks around where it was
        // placed. The second tween returns to the starting point, which closes the loop without a
        // jump.
        rock.Tween("", AnimatedProperty.Position, new Vector4(position, 0), new Vector4(position + new Vector3(1.2f, 0.5f, 0), 0), 0, 1);
        rock.Tween("", AnimatedProperty.Position, new Vector4(position + new Vector3(1.2f, 0.5f, 0), 0), new Vector4(position, 0), 1, 2);
        // Rolling by -60 degrees turns the barrel clockwise as it moves towards +x, and the way
        // back undoes it.
        rock.Rotation("Body", new Vector3(0, 0, 0), new Vector3(0, 0, -60), 0, 1);
        rock.Rotation("Body", new Vector3(0, 0, -60), new Vector3(0, 0, 0), 1, 2);
        var ctrl = new AnimatorController("Barrel");
        ctrl.AddState("Rock", rock);
        go.AddComponent<Animator>().runtimeAnimatorController = ctrl;

        var shadow = new GameObject("Blob Shadow");
        // Attached to the root and not to Body, so the projector keeps looking straight down while
        // the barrel rolls.
        shadow.transform.SetParent(go.transform, false);
        shadow.transform.localPosition = new Vector3(0, 1.5f, 0);
        shadow.transform.localRotation = EulerMath.FromEuler(90, 0, 0); // looking straight down
        var p = shadow.AddComponent<Projector>();
        p.orthographic = true;
        p.orthographicSize = 0.75f;
        p.aspectRatio = 1.3f;
        // From 1.5 above the root, the near and far planes cover 1 above it to 4.5 below. With the
        // root at 0.5 or higher by the bob, the terrain's lowest point at -1.1 stays in range.
        p.nearClipPlane = 0.5f;
        p.farClipPlane = 6f;
        // A set bit means ignore, so the inverted mask leaves only the terrain to receive the blob
        // and keeps it off the barrel itself.
        p.ignoreLayers = ~(1 << Layers.Terrain);
        return go;
    }

    /// <summary>A sign board on a pole: its shadow falls on the terrain strip behind it.</summary>
    public static void AddSignpost(float x)
    {
        float ground = GroundHeight(x);
        var wood = new Material(Shader.Find("Standard")!) { color = new Color(0.95f, 0.9f, 0.8f) };
        // Near the front of the strip, so the shadow (thrown back and to the right) lands on it.
        var pole = new GameObject("Signpost");
        // The cube is centred on its position, so raising it by half its height sets its foot on
        // the ground.
        pole.transform.position = new Vector3(x, ground + SignHeight * 0.5f, -0.9f);
        pole.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube(new Vector3(0.1f, SignHeight, 0.1f));
        pole.AddComponent<MeshRenderer>().sharedMaterial = wood;
        var board = new GameObject("Sign");
        // The board lies flat on the pole's top and spans z from -1.0 to -0.1. The sun's angles
        // shift a shadow about 0.73 back and 0.42 right for each unit of height, so it lands
        // behind the board.
        board.transform.position = new Vector3(x, ground + SignHeight, -0.55f);
        board.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube(new Vector3(1.1f, 0.08f, 0.9f));
        board.AddComponent<MeshRenderer>().sharedMaterial = wood;
    }

    public static void AddGhostOverPost(Vector3 position)
    {
        var post = new GameObject("Post");
        // The post stands 1.5 farther from the main camera and is taller than the ghost, so it
        // shows both through the ghost and above it.
        post.transform.position = position + new Vector3(0, 0, 1.5f);
        post.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube(new Vector3(0.8f, 2.4f, 0.8f));
        post.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")!) { color = new Color(0.85f, 0.1f, 0.12f) };

        // This layer is the one the preview camera masks out.
        var ghost = new GameObject("Ghost") { layer = Layers.Ghost };
        ghost.transform.position = position;
        ghost.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube(new Vector3(2.2f, 1.2f, 0.6f));
        var mat = new Material(Shader.Find("Sprites/Ghost")!) { color = new Color(0.85f, 0.95f, 1f), renderQueue = 2450 };
        mat.SetFloat("_Alpha", 0.5f);
        ghost.AddComponent<MeshRenderer>().sharedMaterial = mat;
    }

    public static ParticleSystem AddSparks(Vector3 position)
    {
        var go = new GameObject("Sparks");
        // Kept inactive while the settings are written, so the system goes live with all of them
        // in place, including the burst at time zero.
        go.SetActive(false);
        go.transform.position = position;
        go.transform.rotation = EulerMath.FromEuler(-90, 0, 0); // spray upwards
        var ps = go.AddComponent<ParticleSystem>();
        // At 60 a second and a lifetime of 1.4 seconds, about 84 sparks are alive at once, besides
        // the 40 of the burst.
        ps.rateOverTime = 60;
        ps.bursts = new[] { new ParticleBurst(0, 40) };
        ps.duration = 2;
        ps.startLifetime = 1.4f;
        ps.startSpeed = 5.5f;
        ps.startSpeedVariation = 0.3f;
        ps.startSize = 0.35f;
        ps.startColor = new Color(1f, 0.8f, 0.25f);
        ps.colorOverLifetime = true;
        ps.endColor = new Color(1f, 0.25f, 0.1f, 0f);
        ps.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.3f);
        ps.gravityModifier = 0.8f;
        ps.shapeAngle = 18;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        go.SetActive(true);
        return ps;
    }

    /// <summary>A second camera renders the crate into a texture, shown on a quad pinned to the main camera.</summary>
    public static RenderTexture AddPreview(Camera main, GameObject subject)
    {
        var rt = new RenderTexture(256, 256) { name = "Preview" };
        var camGo = new GameObject("Preview Camera");
        // The camera's angles match this offset: 2.5 across and 3.5 back is a yaw of about 35
        // degrees, and 1.6 up over that distance about 20 down. Change them together or the
        // subject leaves the frame.
        camGo.transform.position = subject.transform.position + new Vector3(2.5f, 1.6f, -3.5f);
        camGo.transform.rotation = EulerMath.FromEuler(20f, -35f, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 45;
        cam.depth = -1; // before the main camera, so the picture is ready when the main view samples it
        cam.targetTexture = rt;
        cam.backgroundColor = PreviewBackground;
        cam.cullingMask = ~(1 << Layers.Ghost);

        // A quad at a fixed distance in front of the main camera covering PreviewViewport.
        const float distance = 4f;
        float aspect = main.aspect;
        // Half the view's height at that distance: 4 times the tangent of 20 degrees is about
        // 1.46. Field of view and aspect are read once here, so set them on the main camera before
        // this call.
        float halfH = distance * MathF.Tan(main.fieldOfView * Mathf.Deg2Rad * 0.5f), halfW = halfH * aspect;
        var r = PreviewViewport;
        // Turns the rectangle's centre from 0..1 with y down into -1..1 with y up: (0.85, 0.17)
        // becomes (0.7, 0.66), the upper right.
        float cx = (r.x + r.width * 0.5f) * 2 - 1, cy = 1 - (r.y + r.height * 0.5f) * 2;
        var quad = new GameObject("Preview Picture");
        // As a child of the main camera, the picture keeps its place on screen when that camera
        // moves or turns.
        quad.transform.SetParent(main.transform, false);
        quad.transform.localPosition = new Vector3(cx * halfW, cy * halfH, distance);
        // The full view is twice each half size, so a share of 0.22 in height gives a quad about
        // 0.64 tall.
        quad.AddComponent<MeshFilter>().sharedMesh = Primitives.Quad(new Vector2(r.width * 2 * halfW, r.height * 2 * halfH));
        // An unlit material shows the rendered colours without lighting them a second time, and
        // the overlay queue draws the picture late, after the scene's ordinary geometry.
        quad.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { mainTexture = rt, renderQueue = RenderQueue.Overlay };
        return rt;
    }
}
