/*
 * Drives the on-screen caption through its static calls, enter, set_text and exit, and checks its
 * fades, text changes and typewriter frame by frame. Build assembles a caption under a canvas and
 * returns its parts in a record, so a test can look at each one. Tests that use it run one frame
 * before calling enter, after which the caption has hidden itself. With a fixed frame time, a
 * number of frames stands for a known time, which is how the expected alpha values are worked out.
 * Two tests need no caption: style parsing, and hiding glyphs in a hand-made mesh.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Ostrel;
using TestSupport;

namespace Fx.Tests;

public sealed class CaptionTests : TestWorld
{
    /// <summary>
    /// Twenty frames make a second, so Frames(6) is 0.3 s.
    /// </summary>
    private const float Frame = 0.05f;

    public CaptionTests()
        : base("fx-caption-", frameSeconds: Frame)
    {
    }

    /// <summary>
    /// Three, five or six parts are accepted; one, two, four or seven are refused. Missing parts
    /// become "l", "j" and "0", and a number that can't be read becomes 0, as in "x_1_y".
    /// </summary>
    [Theory]
    [InlineData("0.6_1_5", true, 0.6f, 1f, 5f, "l", "j", "0")]
    [InlineData("0.5_0.8_0_c_n_1", true, 0.5f, 0.8f, 0f, "c", "n", "1")]
    [InlineData("1_0.5_2_c_j", true, 1f, 0.5f, 2f, "c", "j", "0")]
    [InlineData("x_1_y", true, 0f, 1f, 0f, "l", "j", "0")]
    [InlineData("0.6", false, 0f, 0f, 0f, "", "", "")]
    [InlineData("0.6_1", false, 0f, 0f, 0f, "", "", "")]
    [InlineData("0.6_1_5_c", false, 0f, 0f, 0f, "", "", "")]
    [InlineData("0.6_1_5_c_j_1_x", false, 0f, 0f, 0f, "", "", "")]
    public void Style_fields_take_their_defaults_and_other_counts_are_refused(string style, bool ok, float fade, float alpha, float duration, string align, string reveal, string background)
    {
        Assert.Equal(ok, ScreenCaptionStyle.TryParse(style, out var s));
        // For a refused style the remaining arguments are just fillers and are not compared.
        if (ok)
        {
            Assert.Equal(new ScreenCaptionStyle(fade, alpha, duration, align, reveal, background), s);
        }
    }

    [Fact]
    public void Default_style_fades_in_holds_hides_itself_and_fades_out()
    {
        var caption = Build();
        Frames(1);
        Assert.False(caption.Root.activeSelf);

        ae_screentext.enter("Field of Ash", "0.6_1_5");
        Assert.True(caption.Root.activeSelf);
        Assert.Equal(TextAnchor.UpperLeft, caption.Text.alignment);
        Assert.True(caption.Reveal.enabled);
        Assert.True(caption.Image.sceneObject.activeSelf);

        Frames(6);
        // 0.3 s of a 0.6 s fade is half way.
        Assert.Equal(0.5f, caption.Group.alpha, 3);
        Frames(6);
        Assert.Equal(1f, caption.Group.alpha, 3);
        Assert.Equal("Field of Ash", caption.Text.text);
        Assert.Equal(1, caption.Controller.textAlhpaStage);

        // Still up just before five seconds, on its way out after them.
        Frames(87);
        // 99 frames since enter make 4.95 s; the next three pass the five-second mark and turn the
        // fade round.
        Assert.Equal(1f, caption.Group.alpha, 3);
        Frames(3);
        Assert.Equal(-1f, caption.Controller.adddir);
        Assert.InRange(caption.Group.alpha, 0.5f, 0.99f);
        // Another 0.6 s is a whole fade, enough to reach 0 and switch the root off.
        Frames(12);
        Assert.False(caption.Root.activeSelf);
        Assert.Equal(-1, caption.Controller.textAlhpaStage);
        Assert.Equal(0f, caption.Group.alpha);
    }

    [Fact]
    public void Decorative_centred_caption_stays_until_exit_and_its_planes_and_flares_follow_the_group()
    {
        var caption = Build();
        Frames(1);
        // Here "c" centres the text, "n" leaves the typewriter off, "1" shows the decoration in
        // place of the back image, and a duration of 0 means the caption never hides by itself.
        ae_screentext.enter("Boss", "0.5_0.8_0_c_n_1");
        Assert.Equal(TextAnchor.MiddleCenter, caption.Text.alignment);
        Assert.False(caption.Reveal.enabled);
        Assert.False(caption.Image.sceneObject.activeSelf);
        Assert.Equal(0.8f, caption.Image.color.a, 4);
        Assert.True(caption.Decor.activeSelf);

        Frames(5);
        Assert.Equal(0.5f, caption.Group.alpha, 3);
        // The plane's own tint alpha, 0.6 from Build, is multiplied by the group's alpha; the
        // flare's brightness of 2 is treated the same way below.
        Assert.Equal(0.5f * 0.6f, caption.Plane.material!.GetColor("_TintColor").a, 3);
        Assert.Equal(0.5f * 2f, caption.Flare.brightness, 3);

        // Ten seconds, far longer than the fade, to show that no timer ends the caption.
        Frames(200);
        Assert.True(caption.Root.activeSelf);
        Assert.Equal(1f, caption.Group.alpha, 3);

        ae_screentext.exit();
        Frames(11);
        Assert.False(caption.Root.activeSelf);
        Assert.Equal(0f, caption.Flare.brightness);
    }

    [Fact]
    public void Zero_fade_time_shows_the_caption_after_one_frame()
    {
        var caption = Build();
        Frames(1);
        ae_screentext.enter("Now", "0_1_0");
        // A fade time of 0 is replaced by a tiny one, which a single 0.05 s frame more than
        // covers.
        Assert.Equal(0.0001f, caption.Controller.life);
        Frames(1);
        Assert.Equal(1f, caption.Group.alpha);
    }

    [Fact]
    public void Set_text_fades_the_old_text_out_in_a_fifth_of_a_second_and_the_new_one_in()
    {
        var caption = Build();
        Frames(1);
        ae_screentext.set_text("First");
        ae_screentext.enter("First", "0.2_1_0_c_n");
        Frames(6);
        Assert.Equal("First", caption.Text.text);
        Assert.Equal(1f, caption.Text.color.a);

        ae_screentext.set_text("Second");
        // 0.1 s is half of the 0.2 s fade, and the old text must stay up until it has gone
        // completely.
        Frames(2);
        Assert.Equal("First", caption.Text.text);
        Assert.Equal(0.5f, caption.Text.color.a, 3);
        Frames(2);
        Assert.Equal(0f, caption.Text.color.a);
        // The text is swapped in the frame after alpha reaches 0, and that frame already counts
        // towards the new fade: 0.05 / 0.2 = 0.25.
        Frames(1);
        Assert.Equal("Second", caption.Text.text);
        Assert.Equal(0.25f, caption.Text.color.a, 3);
        Frames(3);
        Assert.Equal(1f, caption.Text.color.a);
    }

    [Fact]
    public void Typewriter_reveals_a_glyph_a_step_and_passes_over_spaces()
    {
        // Glyph quads: "a", a zero-width space, "b", a transparent glyph, "c".
        var verts = new UIMeshBuilder();
        AddGlyph(verts, 0f, 10f, 255);
        AddGlyph(verts, 10f, 10f, 255);
        AddGlyph(verts, 12f, 22f, 255);
        AddGlyph(verts, 22f, 30f, 0);
        AddGlyph(verts, 30f, 40f, 255);

        Assert.Equal(0, ui_char_tick_show.HideUnrevealed(Copy(verts), 0));
        var afterA = Copy(verts);
        // The result is the number of glyphs passed so far. Revealing "a" also passes the
        // zero-width glyph behind it, giving 2, so the next step asks for 3 and shows "b" at once.
        Assert.Equal(2, ui_char_tick_show.HideUnrevealed(afterA, 1));
        Assert.Equal(new byte[] { 255, 255, 0, 0, 0 }, Alphas(afterA));
        var afterB = Copy(verts);
        // The transparent glyph after "b" is passed over in the same way, giving 4.
        Assert.Equal(4, ui_char_tick_show.HideUnrevealed(afterB, 3));
        Assert.Equal(new byte[] { 255, 255, 255, 0, 0 }, Alphas(afterB));
        Assert.Equal(5, ui_char_tick_show.HideUnrevealed(Copy(verts), 5));
    }

    [Fact]
    public void Typewriter_steps_every_interval_from_the_first_character()
    {
        var caption = Build();
        caption.Reveal.interval = 0.2f;
        Frames(1);
        ae_screentext.enter("ab", "0.1_1_0_l_j");
        Frames(1);
        // The first character shows without waiting for an interval; after that, 0.2 s is four
        // frames a step.
        Assert.Equal(1, caption.Reveal.showidx);
        Frames(4);
        Assert.Equal(2, caption.Reveal.showidx);
        Frames(4);
        Assert.Equal(3, caption.Reveal.showidx);
    }

    /// <summary>
    /// Adds one quad, going round from the upper left corner. Equal left and right give a glyph
    /// without width.
    /// </summary>
    private static void AddGlyph(UIMeshBuilder verts, float left, float right, byte alpha)
    {
        var colour = new ByteColor(255, 255, 255, alpha);
        verts.AddQuadVertices(
            new UIVertex(new Vector3(left, 10f, 0f), colour, Vector2.Zero),
            new UIVertex(new Vector3(right, 10f, 0f), colour, Vector2.Zero),
            new UIVertex(new Vector3(right, 0f, 0f), colour, Vector2.Zero),
            new UIVertex(new Vector3(left, 0f, 0f), colour, Vector2.Zero));
    }

    /// <summary>
    /// HideUnrevealed changes the mesh it is given, so each check works on a fresh copy. Vertices
    /// are enough, as no triangles are read.
    /// </summary>
    private static UIMeshBuilder Copy(UIMeshBuilder source)
    {
        var copy = new UIMeshBuilder();
        for (var i = 0; i < source.currentVertCount; i++)
        {
            copy.AddVert(source.GetVertex(i));
        }

        return copy;
    }

    /// <summary>
    /// Reads the first of each glyph's four vertices, so the mesh must hold whole quads.
    /// </summary>
    private static byte[] Alphas(UIMeshBuilder verts) =>
        [.. Enumerable.Range(0, verts.currentVertCount / 4).Select(g => verts.GetVertex(g * 4).color.a)];

    private static Caption Build()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectangleTransform>();
        canvas.AddComponent<Canvas>();
        var root = new SceneObject("Caption");
        // The root stays inactive until all the controller's references are set. Activating it
        // earlier would let the controller wake up without them.
        root.SetActive(false);
        root.transform.SetParent(canvas.transform, false);
        root.AddComponent<RectangleTransform>();
        var group = root.AddComponent<CanvasGroup>();
        var image = Child(root, "Back").AddComponent<Image>();
        var textObject = Child(root, "Text");
        var text = textObject.AddComponent<Text>();
        var reveal = textObject.AddComponent<ui_char_tick_show>();
        // Off at the start, so a test that finds it on knows that enter did it.
        reveal.enabled = false;
        var decor = new SceneObject("Decor");
        decor.transform.SetParent(root.transform, false);
        var plane = decor.AddComponent<MeshRenderer>();
        var tint = new Material(Shader.Find(BuiltInShaders.TintedAdditive));
        tint.SetColor("_TintColor", new Color(1f, 0.5f, 0.2f, 0.6f));
        plane.sharedMaterial = tint;
        var flare = decor.AddComponent<LensFlare>();
        flare.brightness = 2f;
        var controller = root.AddComponent<ae_screentext>();
        controller.ptext = text;
        controller.cg = group;
        controller.pimage = image;
        controller.magicBG = decor;
        controller.magicBG_Flare1 = flare;
        controller.magicGB_Planes = [plane];
        root.SetActive(true);
        return new Caption(root, controller, group, image, text, reveal, decor, plane, flare);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.transform.SetParent(parent.transform, false);
        child.AddComponent<RectangleTransform>();
        return child;
    }

    private sealed record Caption(SceneObject Root, ae_screentext Controller, CanvasGroup Group, Image Image, Text Text, ui_char_tick_show Reveal, SceneObject Decor, MeshRenderer Plane, LensFlare Flare);
}
