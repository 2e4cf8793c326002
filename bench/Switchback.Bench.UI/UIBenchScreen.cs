/*
 * Builds the benchmark scene in one call and returns the number of interface graphics in it. Build
 * sets up the camera, light and optional cubes, then the canvas with its animator, and hands the
 * gauge fills and the scroll view to that animator as they are made. Box places the rectangles in
 * top-left coordinates, and Cube supplies the one mesh that the cubes share. The canvas object
 * must keep the name Canvas, because the bench finds the animator through it.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.UI;

namespace Switchback.Bench.UI;

/// <summary>A busy screen: four panels of list rows, gauges and a scroll view of cards (about 200 graphics) over 50 lit cubes.</summary>
public static class UIBenchScreen
{
    public static int Build(bool meshes = true, bool animate = true)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -20);
        new GameObject("Sun").AddComponent<Light>().transform.rotation = EulerMath.FromEuler(new Vector3(40, -30, 0));
        var mesh = Cube();
        var mat = new Material(Shader.Find("Standard")!) { color = new Color(0.8f, 0.5f, 0.2f) };
        // Without meshes the loop runs zero times, but the camera and light remain.
        for (int i = 0; i < (meshes ? 50 : 0); i++)
        {
            var go = new GameObject("Mesh" + i);
            // Ten cubes to a row, 4 units apart: i = 23 lands at x = -6, y = 0.
            go.transform.position = new Vector3(-18 + (i % 10) * 4, -8 + (i / 10) * 4, 5);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        }

        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var animator = canvasGo.AddComponent<UIBenchAnimator>();
        animator.animate = animate;

        for (int p = 0; p < 4; p++)
        {
            // The 317 step is a 307 panel plus a 10 gap, so the fourth panel spans 961 to 1268 and
            // fits a 1280 screen.
            var panel = Box(canvasGo.transform, "Panel" + p, 10 + p * 317, 10, 307, 560);
            panel.gameObject.AddComponent<Image>().color = new Color(0.95f, 0.95f, 0.9f, 0.9f);
            var title = Box(panel, "Title", 10, 6, 287, 30).gameObject.AddComponent<Text>();
            title.text = "Панель " + p + " · पैनल"; title.fontSize = 22; title.color = Color.black;
            var list = Box(panel, "List", 10, 44, 287, 460);
            // Twelve rows of 34 and eleven gaps of 4 need 452 units, which fits the list's 460.
            var v = list.gameObject.AddComponent<VerticalLayoutGroup>();
            v.spacing = 4; v.childForceExpandWidth = true;
            for (int r = 0; r < 12; r++)
            {
                // The position stays zero because the layout group places the rows.
                var row = Box(list, "Row" + r, 0, 0, 287, 34);
                row.gameObject.AddComponent<LayoutElement>().preferredHeight = 34;
                row.gameObject.AddComponent<Image>().color = new Color(0.3f, 0.5f, 0.8f);
                row.gameObject.AddComponent<Button>();
                var icon = Box(row, "Icon", 4, 4, 26, 26).gameObject.AddComponent<Image>();
                // With raycasts off here and on the label, the pointer hits the row's own image,
                // which the Button needs.
                icon.color = new Color(1f, 0.8f, 0.2f); icon.raycastTarget = false;
                var label = Box(row, "Label", 36, 0, 245, 34).gameObject.AddComponent<Text>();
                label.text = "Row " + r + ": distance 1 234 m"; label.fontSize = 18; label.alignment = TextAnchor.MiddleLeft; label.raycastTarget = false;
            }
            var gauge = Box(panel, "Gauge", 10, 516, 287, 30);
            gauge.gameObject.AddComponent<Image>().color = new Color(0.2f, 0.2f, 0.25f);
            var fill = Box(gauge, "Fill", 3, 3, 281, 24).gameObject.AddComponent<Image>();
            // fillAmount shows only on a Filled image, and it is the value the animator writes.
            fill.type = ImageType.Filled; fill.color = new Color(0.9f, 0.7f, 0.1f);
            animator.gauges.Add(fill);
        }

        var view = Box(canvasGo.transform, "Scroll", 10, 580, 1260, 130);
        view.gameObject.AddComponent<Image>().color = new Color(0.1f, 0.1f, 0.15f, 0.8f);
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        var content = (RectTransform)new GameObject("Content", typeof(RectTransform)).transform;
        content.SetParent(view, false);
        // Pinned to the left edge and stretched to the view's height; the width starts at zero and
        // comes from the ContentSizeFitter.
        content.anchorMin = new(0, 0); content.anchorMax = new(0, 1); content.pivot = new(0, 0.5f); content.sizeDelta = Vector2.Zero;
        var h = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        // Child control is off so cards keep their 100 x 110 size. Twenty cards, nineteen gaps of
        // 8 and 16 of padding make 2168 units, wider than the 1260 view, so there is something to
        // scroll.
        h.spacing = 8; h.padding = new RectOffset(8, 8, 8, 8); h.childControlWidth = false; h.childControlHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content; scroll.viewport = view;
        for (int i = 0; i < 20; i++)
        {
            var card = Box(content, "Card" + i, 0, 0, 100, 110);
            card.gameObject.AddComponent<Image>().color = new Color(0.5f, 0.3f, 0.7f);
            var t = Box(card, "Label", 0, 0, 100, 110).gameObject.AddComponent<Text>();
            t.text = (i + 1).ToString(); t.fontSize = 36; t.alignment = TextAnchor.MiddleCenter; t.raycastTarget = false;
        }
        animator.scroll = scroll;
        // Each panel holds 40 graphics (background, title, 12 rows of 3, gauge, fill) and the
        // scroll view 41, giving 201.
        return canvasGo.GetComponentsInChildren<Graphic>().Length;
    }

    /// <summary>
    /// Anchors and pivot sit at the parent's top-left corner, so x and y are the offsets right and
    /// down from it. y is negated because the interface's y axis points up: y = 580 becomes -580.
    /// </summary>
    static RectTransform Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(x, -y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// Builds a cube of side 2 with four vertices per face, 24 in all. Faces share no vertices, so
    /// the recalculated normals stay flat instead of being averaged across edges.
    /// </summary>
    static Mesh Cube()
    {
        var v = new List<Vector3>(); var t = new List<int>();
        Vector3[] ns = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in ns)
        {
            // The cross product with UnitY is zero for the top and bottom faces, so those take
            // UnitX as their first in-plane axis.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var w = Vector3.Cross(n, u);
            int b = v.Count;
            v.Add(n - u - w); v.Add(n + u - w); v.Add(n + u + w); v.Add(n - u + w);
            // Two triangles share the diagonal from b to b + 2; b is the face's first vertex, so
            // indices stay right as the list grows.
            t.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        var m = new Mesh { vertices = v.ToArray(), triangles = t.ToArray() };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }
}
