/*
 * Runs text, scroll views and input fields through a headless host and checks that an unchanging
 * screen allocates no memory. Each test opens its own host, builds a canvas and controls with the
 * UITestKit builders, feeds scripted input and steps frames, then reads the control or the
 * recorded draw calls. Input is only queued until a frame is stepped, so checks on its effect come
 * after Step or RunFrames. Setting a normalised scroll position and calling Layout are checked at
 * once, with no frame between.
 */
using System.Numerics;
using Switchback.Engine.UI;
using static Switchback.Engine.Tests.UI.UITestKit;

namespace Switchback.Engine.Tests.UI;

public class TextAndControlsTests
{
    [Fact]
    public void Text_wraps_aligns_fits_and_takes_missing_characters_from_the_fallback_face()
    {
        using var host = Host();
        var canvas = Canvas();
        var renderer = new NullUIRenderer { record = true };
        // The recording renderer goes in before the first Step, so that the glyphs of that frame
        // land in its list.
        UISystem.For(host.context).renderer = renderer;
        var t = Box(canvas, "T", 100, 100, 200, 200).gameObject.AddComponent<Text>();
        t.fontSize = 20;
        t.text = "one two three four five six seven eight";
        host.Step();
        Assert.True(t.lineCount >= 2, $"{t.lineCount} lines");
        var glyphs = renderer.draws.Where(d => d.kind == "glyph").ToList();
        // Spaces take up width but draw no glyph, so the expected count is the 32 letters alone.
        Assert.Equal("onetwothreefourfivesixseveneight".Length, glyphs.Count);
        // rect.x is a glyph's left edge and the box spans 100 to 300. Without wrapping, the later
        // words would start beyond 300.
        Assert.All(glyphs, g => Assert.InRange(g.rect.x, 100, 300));
        Assert.True(glyphs.Max(g => g.rect.y) > glyphs.Min(g => g.rect.y), "all glyphs on one line");

        // Right alignment ends lines at the right edge; the preferred width is the unwrapped width.
        t.alignment = TextAnchor.UpperRight;
        t.text = "Привет";
        host.Step();
        var last = renderer.draws.Last(d => d.kind == "glyph");
        // The left edge of the last letter stops short of 300 by the letter's own width, hence a
        // range and not an exact value.
        Assert.InRange(last.rect.x, 260, 300);
        Assert.InRange(t.preferredWidth, 40, 120);

        // Devanagari comes from the second face of the family.
        t.text = "नमस्ते";
        var layout = t.Layout()!;
        // The word has six code points, counting the virama and the vowel sign. Face 0 is the
        // first choice, so index 1 on all six shows that the fallback supplied them.
        Assert.True(layout.glyphCount == 6 && Enumerable.Range(0, 6).All(i => layout.glyphs[i].face == 1));
        Assert.Contains("Devanagari", layout.faces[1].name);

        // Best fit picks the largest size that fits, inside the limits.
        t.text = "A rather long sentence that must shrink to fit this box";
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 8;
        t.resizeTextMaxSize = 80;
        t.rectTransform.sizeDelta = new Vector2(200, 40);
        host.Step();
        int fitted = t.usedFontSize;
        // The upper bound of 30 is far below the maximum of 80, so passing means that the box
        // limited the size and not resizeTextMaxSize.
        Assert.InRange(fitted, 8, 30);
        t.rectTransform.sizeDelta = new Vector2(1000, 400);
        host.Step();
        Assert.True(t.usedFontSize > fitted);
    }

    [Fact]
    public void Scroll_view_drags_keeps_inertia_and_springs_back_inside_its_bounds()
    {
        using var host = Host();
        // Drags reach the scroll view as pointer events, so the event system has to exist before
        // the pointer moves.
        var es = EventSystem();
        var canvas = Canvas();
        var view = Box(canvas, "View", 100, 100, 400, 200);
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        // Anchored to the left edge and stretched to the view's height. At 1200 wide in a 400 wide
        // view it can travel 800 pixels, which gives the positions expected below.
        var content = Rect(view, "Content", new(0, 0), new(0, 1), new(0, 0.5f), Vector2.Zero, new(1200, 0));
        scroll.content = content;
        scroll.viewport = view;
        var values = new List<Vector2>();
        scroll.onValueChanged.AddListener(values.Add);
        host.Step();
        Assert.Equal(0f, scroll.horizontalNormalizedPosition, 3);

        // Drag left by 300 pixels over a few frames, then let go.
        host.input.MovePointer(new Vector2(450, 200));
        host.Step();
        host.input.Press(KeyCode.Mouse0);
        host.Step();
        // One 50 pixel move per frame takes the pointer from 450 to 150. Separate frames also give
        // the scroll view a speed to carry on with after release.
        for (int i = 1; i <= 6; i++) { host.input.MovePointer(new Vector2(450 - 50 * i, 200)); host.Step(); }
        Assert.True(scroll.isDragging);
        // The first move to 400 only starts the drag, so the content follows from there: 150 - 400
        // = -250. Precision 0 compares whole pixels.
        Assert.Equal(-250f, content.anchoredPosition.X, 0); // from where the drag began (the first 50 px step)
        host.input.Release(KeyCode.Mouse0);
        host.Step();
        float atRelease = content.anchoredPosition.X;
        host.RunFrames(10);
        Assert.True(content.anchoredPosition.X < atRelease - 5, "no inertia after release");
        Assert.True(values.Count > 3);

        // Past the start, the content springs back to the edge.
        scroll.StopMovement();
        // Leftover speed was cleared just before, so the return to 0 comes from the spring alone.
        // 150 lies outside the allowed range of -800 to 0.
        content.anchoredPosition = new Vector2(150, 0);
        host.RunFrames(90);
        Assert.Equal(0f, content.anchoredPosition.X, 0);

        // Setting the normalised position snaps the content (carousels use this).
        scroll.horizontalNormalizedPosition = 1;
        // Position 1 is the far end: 400 - 1200 = -800. Half of that is the -400 checked next.
        Assert.Equal(-800f, content.anchoredPosition.X, 1);
        scroll.horizontalNormalizedPosition = 0.5f;
        Assert.Equal(-400f, content.anchoredPosition.X, 1);
        _ = es;
    }

    [Fact]
    public void A_vertical_list_starts_at_the_top_and_clamps_at_its_ends()
    {
        using var host = Host();
        var canvas = Canvas();
        var view = Box(canvas, "View", 0, 0, 300, 200);
        view.gameObject.AddComponent<Image>(); // takes the wheel's ray
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        // Hung from the view's top edge and stretched to its width. Being 1000 high in a 200 high
        // view leaves 800 to scroll, with 1 as the top and 0 as the bottom.
        var content = Rect(view, "Content", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 1000));
        scroll.content = content;
        host.Step();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        scroll.verticalNormalizedPosition = 0; // the bottom of the list
        Assert.Equal(800f, content.anchoredPosition.Y, 1);
        // The wheel cannot push a clamped list past its end.
        host.input.MovePointer(new Vector2(150, 100));
        EventSystem();
        host.Step();
        host.input.Scroll(new Vector2(0, -10));
        host.RunFrames(2);
        Assert.Equal(800f, content.anchoredPosition.Y, 1);
        host.input.Scroll(new Vector2(0, 3));
        host.RunFrames(2);
        // Three wheel units back up move the content 60 pixels, 20 for each unit: 800 - 60 = 740.
        // Had the earlier push been stored up past the end, this would come out higher.
        Assert.Equal(740f, content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void Input_field_types_edits_limits_validates_and_submits()
    {
        using var host = Host();
        var es = EventSystem();
        var canvas = Canvas();
        var box = Box(canvas, "Name", 100, 100, 300, 50);
        box.gameObject.AddComponent<Image>();
        var label = Box(box, "Text", 0, 0, 300, 50).gameObject.AddComponent<Text>();
        var field = box.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        // The limit counts characters that are kept. The validator below drops a space by
        // returning the null character, so a space uses up none of the eight.
        field.characterLimit = 8;
        // No spaces in nicknames, as the profile editor wants.
        field.onValidateInput = (_, _, c) => c == ' ' ? '\0' : c;
        string? submitted = null, ended = null;
        field.onSubmit.AddListener(s => submitted = s);
        field.onEndEdit.AddListener(s => ended = s);
        host.Step();

        // The point lies inside the box, which covers 100 to 400 across and 100 to 150 down. The
        // click gives the field focus, without which the typed text would go nowhere.
        ClickAt(host, 200, 125);
        Assert.True(field.isFocused);
        host.input.Type("Ann a");
        host.Step();
        Assert.Equal("Anna", field.text);
        Assert.Equal("Anna", label.text);
        host.input.Tap(KeyCode.Backspace);
        host.RunFrames(2);
        host.input.Type("ika_12345");
        host.Step();
        // Backspace left "Ann". Five places remain, so "ika_1" goes in and "2345" is dropped.
        Assert.Equal("Annika_1", field.text); // the limit of 8 stops the rest

        host.input.Tap(KeyCode.Home);
        host.RunFrames(2);
        host.input.Press(KeyCode.LeftShift);
        host.input.Tap(KeyCode.RightArrow);
        // Shift must stay down until these frames have run, or the arrow would move the caret
        // without selecting.
        host.RunFrames(2);
        host.input.Release(KeyCode.LeftShift);
        Assert.Equal("A", field.selectedText);
        host.input.Type("E");
        host.Step();
        // The field is already at its limit of eight, yet "E" is accepted because it replaces the
        // selected "A".
        Assert.Equal("Ennika_1", field.text);

        // Arrows edit the field instead of moving the focus away.
        Assert.Equal(box.gameObject, es.currentSelectedGameObject);
        host.input.Tap(KeyCode.Return);
        host.RunFrames(2);
        // Return raises both events with the final text, then takes the focus away.
        Assert.Equal(("Ennika_1", "Ennika_1"), (submitted, ended));
        Assert.False(field.isFocused);

        // Escape restores the text the field had when it was focused.
        field.ActivateInputField();
        host.input.Type("X");
        host.Step();
        host.input.Tap(KeyCode.Escape);
        host.RunFrames(2);
        Assert.Equal("Ennika_1", field.text);
    }

    [Fact]
    public void A_steady_screen_allocates_nothing_per_frame()
    {
        // Texts in three scripts, a layout group and buttons under the pointer.
        using var host = Host();
        EventSystem();
        var canvas = Canvas();
        var list = Box(canvas, "List", 0, 0, 400, 700).gameObject.AddComponent<VerticalLayoutGroup>();
        for (int i = 0; i < 30; i++)
        {
            var b = Button(list, "B" + i, 0, 0, 300, 20);
            b.gameObject.AddComponent<LayoutElement>().preferredHeight = 20;
            var t = Box(b, "Label", 0, 0, 300, 20).gameObject.AddComponent<Text>();
            t.text = "Кнопка " + i + " बटन";
        }
        host.input.MovePointer(new Vector2(100, 100));
        // Warm-up frames let text layouts, caches and buffers be filled first, so that their
        // one-time allocations stay out of the measurement.
        host.RunFrames(30);
        var ui = UISystem.For(host.context);
        // The counter covers this thread only and never goes down after a collection, so the
        // difference is exactly what the loop allocated here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The interface's share of a frame: layout and input routing, state tints and the second layout, drawing.
        for (int i = 0; i < 60; i++) { ui.OnFrameStart(); ui.OnLateUpdate(); ui.OnRender(); }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }
}
