/*
 * Builds a demo scene in code: a small 3D world and, over it, a canvas of controls, texts and a
 * camera preview. Build calls BuildWorld first, because the render texture it hands back is shown
 * later in the Preview panel. The static helpers from Rect to ToggleWithLabel each create an
 * object or a small tree, parent it and return the component that Build goes on to configure.
 * Afterwards the scene runs by itself: UIGalleryScript counts clicks on Play and moves the gauge,
 * and UIGallerySpin turns the cube.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.UI;

namespace Switchback.Demos;

/// <summary>
/// Every interface control over a small lit 3D scene: buttons, toggles, a text field, texts in
/// English, Russian and Hindi, a gauge, a scroll view, layout groups, a lit textured cube, particles
/// and a render-texture preview. Run with --scene ui-gallery.
/// </summary>
public static class UIGalleryScene
{
    public const string Name = "ui-gallery";

    // Colours the window test looks for.
    public static readonly Color PlayColor = new(0.18f, 0.72f, 0.30f);
    /// <summary>
    /// Shared by the Controls and Texts panels; the Preview frame has its own dark colour.
    /// </summary>
    public static readonly Color PanelColor = new(0.96f, 0.95f, 0.90f);

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        // One sprite serves panels, buttons, toggle boxes and the text field, since sliced drawing
        // keeps its corners unstretched at different sizes.
        var panel = GallerySprites.RoundedPanel();
        var check = GallerySprites.Check();
        var star = GallerySprites.Star();

        BuildWorld(out var preview);

        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        // The panel positions below are written for this size: Controls spans x 20 to 420, Texts
        // 440 to 860 and Preview 880 to 1260, with gaps and margins of 20.
        canvas.referenceResolution = new Vector2(1280, 720);
        canvasGo.AddComponent<GraphicRaycaster>();
        var es = new GameObject("EventSystem") { tag = "EventSystem" }.AddComponent<EventSystem>();
        // Added before its label and gauge exist. The two fields are filled in as those are made,
        // and the script skips a field that is still null.
        var script = canvasGo.AddComponent<UIGalleryScript>();

        // Left: controls.
        var left = Panel(canvas, "Controls", 20, 20, 400, 680, panel, PanelColor);
        Label(left, "Title", 20, 14, 360, 40, "Interface gallery", 28, TextAnchor.MiddleLeft, new Color(0.15f, 0.15f, 0.2f), FontStyle.Bold);

        var play = ButtonWithLabel(left, "Play", 20, 70, 170, 64, "Play", panel, PlayColor);
        var disabled = ButtonWithLabel(left, "Locked", 210, 70, 170, 64, "Locked", panel, new Color(0.9f, 0.35f, 0.25f));
        disabled.interactable = false;
        // The starting text must match the "Clicks: " plus number that OnPlay writes, since
        // nothing else updates the label before the first click.
        script.clicksText = Label(left, "Clicks", 20, 142, 360, 28, "Clicks: 0", 20, TextAnchor.MiddleLeft, new Color(0.3f, 0.3f, 0.35f));
        play.onClick.AddListener(script.OnPlay);

        // The group sits on the whole panel, but only toggles assigned to it exclude each other,
        // so Music can be on beside a difficulty.
        var group = left.gameObject.AddComponent<ToggleGroup>();
        string[] names = { "Easy", "Normal", "Hard" };
        for (int i = 0; i < 3; i++)
        {
            // A step of 125 and a width of 115 leave gaps of 10: the toggles start at x 20, 145
            // and 270, and the last ends at 385 inside the 400-wide panel.
            var t = ToggleWithLabel(left, names[i], 20 + i * 125, 184, 115, 40, names[i], panel, check);
            t.group = group;
            t.isOn = i == 1;
        }
        ToggleWithLabel(left, "Music", 20, 236, 200, 40, "Music", panel, check).isOn = true;

        var field = Box(left, "Nickname", 20, 292, 360, 52);
        // Besides being the background, this image is what the pointer hits, because Label turns
        // raycastTarget off on the two texts inside.
        var fieldImage = field.gameObject.AddComponent<Image>();
        fieldImage.sprite = panel; fieldImage.type = ImageType.Sliced; fieldImage.color = Color.white;
        var fieldText = Label(field, "Text", 14, 0, 332, 52, "", 22, TextAnchor.MiddleLeft, new Color(0.1f, 0.1f, 0.1f));
        var placeholder = Label(field, "Placeholder", 14, 0, 332, 52, "Nickname", 22, TextAnchor.MiddleLeft, new Color(0.55f, 0.55f, 0.6f), FontStyle.Italic);
        var input = field.gameObject.AddComponent<InputField>();
        input.textComponent = fieldText;
        input.placeholder = placeholder;
        input.characterLimit = 16;

        Label(left, "GaugeLabel", 20, 360, 200, 26, "Fuel", 20, TextAnchor.MiddleLeft, new Color(0.3f, 0.3f, 0.35f));
        var gaugeBack = Box(left, "GaugeBack", 20, 390, 360, 28);
        var gb = gaugeBack.gameObject.AddComponent<Image>();
        gb.color = new Color(0.25f, 0.25f, 0.3f); gb.raycastTarget = false;
        // The anchors stretch Fill over its parent and the size of -6 takes 3 units off each side,
        // giving a bar of 354 by 22 inside 360 by 28.
        var fill = Rect(gaugeBack, "Fill", Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, new(-6, -6)).gameObject.AddComponent<Image>();
        // fillAmount matters only with ImageType.Filled. The 0.7 lasts until
        // UIGalleryScript.Update replaces it with a value swinging between 0.15 and 0.95.
        fill.type = ImageType.Filled; fill.fillAmount = 0.7f; fill.color = new Color(0.95f, 0.7f, 0.1f); fill.raycastTarget = false;
        script.gauge = fill;

        // Scroll view of cards, laid out by a horizontal group that sizes its content.
        var view = Box(left, "Scroll View", 20, 434, 360, 120);
        var viewImage = view.gameObject.AddComponent<Image>();
        viewImage.color = new Color(0.85f, 0.85f, 0.82f);
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        // Anchors and pivot lie on the view's left edge, so the content grows to the right when
        // the fitter widens it from 0.
        var content = Rect(view, "Content", new(0, 0), new(0, 1), new(0, 0.5f), Vector2.Zero, new(0, 0));
        var row = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.padding = new RectOffset(10, 10, 10, 10);
        row.spacing = 10;
        // With size control off, the cards keep the 90 by 100 given below; adding the padding of
        // 10 above and below fills the 120-high view exactly.
        row.childControlHeight = false; row.childControlWidth = false;
        row.childAlignment = TextAnchor.MiddleLeft;
        // Supplies the width that makes scrolling possible: eight cards of 90, seven gaps of 10
        // and 20 of padding make 810, against a view of 360.
        content.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content; scroll.viewport = view;
        for (int i = 0; i < 8; i++)
        {
            // Position 0, 0 is enough because the row places the cards. The f in 7f matters:
            // integer division would give 0 for the first seven cards instead of an even blend
            // from 0 to 1.
            ButtonWithLabel(content, "Card" + i, 0, 0, 90, 100, (i + 1).ToString(), panel, Color.Lerp(new Color(0.3f, 0.5f, 0.9f), new Color(0.8f, 0.3f, 0.7f), i / 7f));
        }

        // A grid of stars.
        var grid = Box(left, "Grid", 20, 568, 360, 100).gameObject.AddComponent<GridLayoutGroup>();
        // Seven columns fit, as 7 * 40 + 6 * 8 = 328 while an eighth would need 376 of the 360.
        // The 14 stars thus fill two rows, 88 high.
        grid.cellSize = new Vector2(40, 40);
        grid.spacing = new Vector2(8, 8);
        // Stars not yet earned are the same picture drawn through the grey interface material.
        var grey = new Material(Shader.Find("UI/Grayscale")!);
        for (int i = 0; i < 14; i++)
        {
            var s = Box(grid, "Star" + i, 0, 0, 40, 40).gameObject.AddComponent<Image>();
            s.sprite = star; s.color = new Color(1f, 0.8f, 0.15f);
            // Indexes 0 to 8 stay gold; 9 to 13 share the one grey material.
            if (i >= 9) s.material = grey;
        }

        // Middle: texts.
        var middle = Panel(canvas, "Texts", 440, 20, 420, 440, panel, PanelColor);
        var v = Box(middle, "Lines", 20, 20, 380, 400);
        var lines = v.gameObject.AddComponent<VerticalLayoutGroup>();
        lines.spacing = 8; lines.childForceExpandWidth = true;
        var ink = new Color(0.12f, 0.12f, 0.16f);
        FlowText(v, "English", "The quick brown fox jumps over the lazy dog.", 24, ink);
        FlowText(v, "Russian", "Съешь же ещё этих мягких французских булок, да выпей чаю.", 24, ink);
        FlowText(v, "Hindi", "नमस्ते दुनिया! यह खेल का इंटरफ़ेस है।", 26, ink);
        var outlined = FlowText(v, "Outlined", "Outlined 1 234 567", 34, Color.white);
        outlined.outlineWidth = 2; outlined.outlineColor = new Color(0.1f, 0.2f, 0.5f);
        var fit = Box(v, "BestFit", 0, 0, 380, 60).gameObject.AddComponent<Text>();
        // Fixes the row's height, so best fit has a definite box to shrink the text into.
        fit.gameObject.AddComponent<LayoutElement>().preferredHeight = 60;
        fit.text = "Best fit shrinks a long line until it fits its box";
        fit.resizeTextForBestFit = true; fit.resizeTextMinSize = 8; fit.resizeTextMaxSize = 60;
        fit.alignment = TextAnchor.MiddleCenter; fit.color = new Color(0.6f, 0.2f, 0.2f);
        fit.raycastTarget = false;

        // Bottom right: the render-texture preview of a second camera.
        var frame = Panel(canvas, "Preview", 880, 470, 380, 230, panel, new Color(0.2f, 0.2f, 0.25f));
        var raw = Rect(frame, "Picture", Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, new(-16, -16)).gameObject.AddComponent<RawImage>();
        raw.texture = preview;
        raw.raycastTarget = false;

        // Gamepad and keyboard players start with the focus on Play.
        es.firstSelectedGameObject = play.gameObject;
        es.sendNavigationEvents = true;
    }

    /// <summary>A lit textured cube, particles and a second camera drawing into a render texture.</summary>
    static void BuildWorld(out RenderTexture preview)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.45f, 0.62f, 0.85f);
        cam.fieldOfView = 60;

        var lightGo = new GameObject("Sun");
        lightGo.transform.rotation = EulerMath.FromEuler(new Vector3(40, -30, 0));
        lightGo.AddComponent<Light>();

        var cube = new GameObject("Cube");
        // Seen from 10 units away at 60 degrees, one world unit is about 62 canvas units at 16:9.
        // The cube's centre lands near x 1027, y 260, in the free space right of Texts and above
        // Preview.
        cube.transform.position = new Vector3(6.2f, 1.6f, 0);
        cube.AddComponent<MeshFilter>().sharedMesh = CubeMesh();
        var mat = new Material(Shader.Find("Standard")!) { color = Color.white };
        mat.mainTexture = GallerySprites.Checker(new Color(0.95f, 0.55f, 0.1f), new Color(0.2f, 0.35f, 0.8f));
        cube.AddComponent<MeshRenderer>().sharedMaterial = mat;
        cube.AddComponent<UIGallerySpin>();

        var sparks = new GameObject("Sparks");
        sparks.transform.position = new Vector3(6.2f, -1.2f, 0);
        // Particles leave along the local z axis; -90 degrees about x points that upwards.
        sparks.transform.rotation = EulerMath.FromEuler(new Vector3(-90, 0, 0));
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.startColor = new Color(1f, 0.85f, 0.3f);
        ps.colorOverLifetime = true;
        // Alpha falls from 1 to 0, so a spark fades out instead of vanishing at the end of its
        // life.
        ps.endColor = new Color(1f, 0.2f, 0.1f, 0);
        // At 60 a second and a lifetime of 1.2 seconds, about 72 sparks are alive at once.
        ps.rateOverTime = 60;
        ps.startSpeed = 4;
        ps.startLifetime = 1.2f;
        ps.startSize = 0.25f;
        ps.gravityModifier = 0.6f;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.sharedMaterial = new Material(Shader.Find("Particles/Standard Unlit")!);

        preview = new RenderTexture(348, 198);
        var previewCam = new GameObject("Preview Camera");
        // Written as the cube's centre plus an offset, so it must change when the cube moves. The
        // yaw of -38 turns the camera back to the cube, as atan(3.5 / 4.5) is about 38 degrees.
        previewCam.transform.position = new Vector3(6.2f + 3.5f, 1.6f + 2.5f, -4.5f);
        previewCam.transform.rotation = EulerMath.FromEuler(new Vector3(30, -38, 0));
        var pc = previewCam.AddComponent<Camera>();
        pc.targetTexture = preview;
        pc.backgroundColor = new Color(0.15f, 0.15f, 0.2f);
        // Cameras with lower depth draw first, so the texture is ready before the main camera's
        // frame.
        pc.depth = -1;
    }

    /// <summary>
    /// Gives each face four vertices of its own, because shared corners would average the normals
    /// across edges and could not carry separate texture coordinates.
    /// </summary>
    static Mesh CubeMesh()
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            // For the top and bottom faces the cross product with UnitY is zero and would collapse
            // the face, so UnitX is used. On the sides w comes out as UnitY, which keeps the
            // texture upright: n = UnitX gives u = -UnitZ and w = UnitY.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var w = Vector3.Cross(n, u);
            int b = verts.Count;
            // Each corner is 1.3 from the centre along each axis, so the cube's edge is 2.6. The
            // order matches the texture coordinates below.
            verts.Add((n - u - w) * 1.3f); verts.Add((n + u - w) * 1.3f); verts.Add((n + u + w) * 1.3f); verts.Add((n - u + w) * 1.3f);
            uvs.Add(new(0, 0)); uvs.Add(new(1, 0)); uvs.Add(new(1, 1)); uvs.Add(new(0, 1));
            // b is the vertex count before this face was added, so the second face, with b = 4,
            // uses 4, 6, 5 and 4, 7, 6.
            tris.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        var m = new Mesh { vertices = verts.ToArray(), uv = uvs.ToArray(), triangles = tris.ToArray() };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    // ------------------------------------------------------------ builders

    static RectTransform Rect(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        // The cast holds because the object was created with a RectTransform as its transform.
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent.transform, false);
        // With equal anchors, size is the rectangle's own size. With anchors 0 to 1 it is added to
        // the parent's size, so zero fills the parent and a negative value leaves a margin.
        rt.anchorMin = anchorMin; rt.anchorMax = anchorMax; rt.pivot = pivot;
        rt.anchoredPosition = pos; rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle placed by its top-left corner inside the parent, y downwards.</summary>
    static RectTransform Box(Component parent, string name, float x, float y, float w, float h) =>
        Rect(parent, name, new(0, 1), new(0, 1), new(0, 1), new(x, -y), new(w, h));

    static RectTransform Panel(Component parent, string name, float x, float y, float w, float h, Sprite sprite, Color color)
    {
        var rt = Box(parent, name, x, y, w, h);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite; img.type = ImageType.Sliced; img.color = color;
        return rt;
    }

    static Text Label(Component parent, string name, float x, float y, float w, float h, string text, int size, TextAnchor align, Color color, FontStyle style = FontStyle.Normal)
    {
        var t = Box(parent, name, x, y, w, h).gameObject.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.alignment = align; t.color = color; t.fontStyle = style;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// For children of the vertical layout group, which sets their place in the column; the 0, 0
    /// position is therefore not final.
    /// </summary>
    static Text FlowText(Component parent, string name, string text, int size, Color color)
    {
        var t = Box(parent, name, 0, 0, 380, 10).gameObject.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.color = color; t.raycastTarget = false;
        return t;
    }

    static Button ButtonWithLabel(Component parent, string name, float x, float y, float w, float h, string label, Sprite sprite, Color color)
    {
        var rt = Box(parent, name, x, y, w, h);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite; img.type = ImageType.Sliced; img.color = color;
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        // Stretched over the button, so the caption stays centred at whatever size the button has.
        // Its raycastTarget is off, leaving the image to take the pointer.
        var t = Rect(rt, "Label", Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Text>();
        t.text = label; t.fontSize = 26; t.alignment = TextAnchor.MiddleCenter; t.color = Color.white; t.fontStyle = FontStyle.Bold;
        t.outlineWidth = 1; t.outlineColor = new Color(0, 0, 0, 0.35f);
        t.raycastTarget = false;
        return b;
    }

    static Toggle ToggleWithLabel(Component parent, string name, float x, float y, float w, float h, string label, Sprite sprite, Sprite check)
    {
        var rt = Box(parent, name, x, y, w, h);
        var hit = rt.gameObject.AddComponent<Image>();
        // Invisible but still a raycast target, so a click anywhere on the row, label included,
        // reaches the toggle.
        hit.color = Color.clear;
        var box = Box(rt, "Box", 0, 4, 32, 32).gameObject.AddComponent<Image>();
        box.sprite = sprite; box.type = ImageType.Sliced; box.color = new Color(0.3f, 0.45f, 0.75f);
        var mark = Box(box, "Check", 2, 2, 28, 28).gameObject.AddComponent<Image>();
        mark.sprite = check; mark.color = Color.white;
        // Starts 8 units after the 32-wide box and takes the remaining width, so w must exceed 40;
        // the difficulty toggles leave 75.
        Label(rt, "Label", 40, 0, w - 40, h, label, 20, TextAnchor.MiddleLeft, new Color(0.15f, 0.15f, 0.2f));
        var t = rt.gameObject.AddComponent<Toggle>();
        t.targetGraphic = box;
        // The toggle shows and hides this graphic with isOn, while targetGraphic takes the hover
        // and press tints.
        t.graphic = mark;
        return t;
    }
}
