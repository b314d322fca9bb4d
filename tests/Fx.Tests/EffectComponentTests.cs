/*
 * Checks effect components by building small scenes, running a fixed number of frames and reading
 * back what changed: active flags, texture offsets, particle sizes, rotations and draw commands.
 * The base class supplies the frame loop, and a test moves time on only through Frames, so a
 * component's state changes there or at activation. Where a rule is also a static function, such
 * as a frame offset or a wrap, it is checked directly, without a scene. Several tests build their
 * object switched off and activate it last, so that settings are in place when the component
 * starts.
 */
using System.Numerics;
using Engine;
using Ostrel;
using TestSupport;

namespace Fx.Tests;

public sealed class EffectComponentTests : TestWorld
{
    /// <summary>
    /// A frame lasts a hundredth of a second unless a test passes its own length, so Frames(15)
    /// stands for 0.15 s in the timings below.
    /// </summary>
    public EffectComponentTests()
        : base("fx-components-", frameSeconds: 0.01)
    {
    }

    /// <summary>
    /// Both ends of the window count as inside: 0.5 and 1.5 still show the part, while 0.4 and 1.6
    /// do not.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(0.5f, true)]
    [InlineData(1.5f, true)]
    [InlineData(1.6f, false)]
    public void Sub_effect_shows_inside_its_window(float at, bool shown)
    {
        var part = new SceneObject("Part");
        var sub = new SubEffect { effect = part, delay_play = 0.5f, delay_stop = 1.5f };
        // Elapsed both returns the verdict and switches the part on or off, so the return value
        // and the object's own flag are checked separately.
        Assert.Equal(shown, sub.Elapsed(at));
        Assert.Equal(shown, part.activeSelf);
    }

    [Fact]
    public void Delayed_sub_effects_start_hidden_and_their_window_restarts_with_the_parent()
    {
        var effect = new SceneObject("Swing");
        // The parent stays off until the list is filled. Activating it earlier would start the
        // player with no sub-effects to hide.
        effect.SetActive(false);
        var part = new SceneObject("Flash");
        part.transform.SetParent(effect.transform, false);
        var player = effect.AddComponent<DelayPlaySubEffect>();
        player.allSubEffect = [new SubEffect { effect = part, delay_play = 0.1f, delay_stop = 0.2f }];
        effect.SetActive(true);
        Assert.False(part.activeSelf);
        // 15 frames reach 0.15 s, inside the 0.1 to 0.2 window; the 10 after them reach 0.25 s,
        // past its end.
        Frames(15);
        Assert.True(part.activeSelf);
        Frames(10);
        Assert.False(part.activeSelf);

        // Switching the parent off and on must set the clock back to zero. After 5 frames the part
        // is still waiting at 0.05 s, and after 15 it shows at 0.15 s. A clock that ran on would
        // already be past 0.2 and never show it again.
        effect.SetActive(false);
        effect.SetActive(true);
        Frames(5);
        Assert.False(part.activeSelf);
        Frames(10);
        Assert.True(part.activeSelf);
    }

    [Fact]
    public void Sub_effects_come_from_scene_data_and_a_copy_gets_its_own_with_its_own_parts()
    {
        // The scene data names its component by a type string, so the assembly holding that type
        // is registered before the scene is built.
        ComponentRegistry.RegisterAssembly(typeof(SubEffect).Assembly);
        var roots = SceneBuilder.Build(SceneData.Parse("""
            {"name": "fx", "objects": [{"name": "Swing", "components": [{"type": "DelayPlaySubEffect", "fields": {"allSubEffect": [
              {"effect": {"$ref": "Swing/Flash"}, "delay_play": 0.1, "delay_stop": 0.2}]}}],
              "children": [{"name": "Flash"}]}]}
            """));
        var original = roots[0].GetComponent<DelayPlaySubEffect>()!;
        var sub = Assert.Single(original.allSubEffect);
        Assert.Same(roots[0].transform.Find("Flash")!.sceneObject, sub.effect);
        Assert.Equal((0.1f, 0.2f), (sub.delay_play, sub.delay_stop));

        // The copy needs its own SubEffect, pointing at the Flash under the copy. With a shared
        // entry or an unmapped reference, playing the copy would switch the original's part.
        var copy = Engine.Object.Clone(roots[0]);
        var copied = Assert.Single(copy.GetComponent<DelayPlaySubEffect>()!.allSubEffect);
        Assert.NotSame(sub, copied);
        Assert.Same(copy.transform.Find("Flash")!.sceneObject, copied.effect);
        Assert.Equal(0.2f, copied.delay_stop);
    }

    [Fact]
    public void Frame_ani_shows_each_of_eight_frames_for_a_sixteenth_and_wraps()
    {
        // The textures are told apart by name, f0 to f7, so the sequence can be read from whatever
        // the renderer's material shows.
        var frames = Enumerable.Range(0, 8).Select(i => new Texture2D(1, 1) { name = $"f{i}" }).ToList();
        var go = new SceneObject("Spark");
        go.AddComponent<MeshFilter>();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Shader.Default);
        var ani = go.AddComponent<FrameAni>();
        ani.frames = frames;
        ani.speed = 16f;
        var shown = new List<string>();
        for (var i = 0; i < 60; i++)
        {
            // A 64th of a second is exact in binary and moves the position by 16/64 = 0.25, so no
            // rounding error can shift a frame change. Sample i shows frame i * 0.25 cut to a
            // whole number.
            Frames(1, 1.0 / 64);
            shown.Add(renderer.material!.mainTexture!.name);
        }

        // 64 frames a second at 16 a second: four frames each, frame 0 again after frame 7.
        Assert.Equal(["f0", "f0", "f0", "f0", "f1", "f1", "f1", "f1", "f2"], shown.Take(9));
        // Sample 28 is at 28 * 0.25 = 7, the last frame, and sample 32 is at 8, which wraps to f0.
        Assert.Equal(["f7", "f7", "f7", "f7", "f0"], shown.Skip(28).Take(5));
        // A fractional position is cut down, not rounded: 0.99 is still frame 0 and 7.5 is still
        // frame 7.
        Assert.Equal(0, FrameAni.FrameAt(0.99f));
        Assert.Equal(7, FrameAni.FrameAt(7.5f));
    }

    /// <summary>
    /// In a sheet of 4 by 4, u is the column over 4 and v is 1 less the row over 4. Frame 15 is
    /// column 3, row 3, which gives 0.75 and 1 - 0.75 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 1f)]
    [InlineData(3, 0.75f, 1f)]
    [InlineData(4, 0f, 0.75f)]
    [InlineData(15, 0.75f, 0.25f)]
    public void Sprite_sheet_frame_offsets_run_across_then_down(int frame, float u, float v) =>
        Assert.Equal(new Vector2(u, v), UVTextureAnimator.FrameOffset(frame, 4, 4));

    [Fact]
    public void Sprite_sheet_animator_steps_every_twentieth_from_frame_four_and_stops_without_loop()
    {
        var go = new SceneObject("Hit");
        go.SetActive(false);
        go.AddComponent<MeshFilter>();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Shader.Default);
        var animator = go.AddComponent<UVTextureAnimator>();
        // Looping is turned off before activation, because the animator sets its first frame as
        // soon as the object is switched on.
        animator.IsLoop = false;
        go.SetActive(true);
        var material = renderer.material!;
        // No frame has run yet: the cell scale of a quarter each way and the offset of frame 4
        // come from activation alone.
        Assert.Equal(new Vector2(0.25f, 0.25f), material.GetTextureScale("_MainTex"));
        Assert.Equal(4, animator.index);
        Assert.Equal(UVTextureAnimator.FrameOffset(4, 4, 4), material.GetTextureOffset("_MainTex"));

        // A twentieth of a second is five frames here. The index still stands at 4 after the fifth
        // and moves on with the sixth.
        Frames(5);
        Assert.Equal(4, animator.index);
        Frames(1);
        Assert.Equal(5, animator.index);
        // 106 frames make 1.06 s, more than the 16 steps of 0.05 s (0.8 s) need, so the run has
        // ended with the count at 16.
        Frames(100);
        Assert.Equal(16, animator.allCount);
        Assert.False(animator.isCorutineStarted);
        // Another 0.2 s would be four more steps if the animation were still running; the
        // unchanged count shows that it has stopped.
        Frames(20);
        Assert.Equal(16, animator.allCount);
    }

    [Fact]
    public void Sprite_sheet_with_listed_materials_offsets_each_by_its_place()
    {
        var a = new Material(Shader.Default);
        var b = new Material(Shader.Default);
        var go = new SceneObject("Sheet");
        go.SetActive(false);
        var animator = go.AddComponent<UVTextureAnimator>();
        // With materials listed, the object needs no renderer, and the offsets are written
        // straight to these two instances.
        animator.AnimatedMaterialsNotInstance = [a, b];
        animator.OffsetMat = 18;
        animator.IsBump = true;
        go.SetActive(true);
        // Activation brings 18 down to 2, within the sheet's 16 cells. Each material then starts
        // that many frames after the one before it: a at frame 4, b at 4 + 2 = 6.
        Assert.Equal(2, animator.OffsetMat);
        Assert.Equal(UVTextureAnimator.FrameOffset(4, 4, 4), a.GetTextureOffset("_BumpMap"));
        Assert.Equal(UVTextureAnimator.FrameOffset(6, 4, 4), b.GetTextureOffset("_MainTex"));
    }

    /// <summary>
    /// Only the part beyond one is kept, with its sign: 0.9 + 0.2 = 1.1 gives 0.1, and -1.1 gives
    /// -0.1. A sum below one, such as 0.8, is left as it is.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.2f, 0.1f)]
    [InlineData(-0.9f, -0.2f, -0.1f)]
    [InlineData(0.5f, 0.3f, 0.8f)]
    public void Scrolling_offset_wraps_past_one(float value, float step, float wrapped) =>
        Assert.Equal(wrapped, UVAnimation.Wrap(value, step), 5);

    [Fact]
    public void Particle_rescaling_follows_the_object_scale_both_ways()
    {
        var effect = new SceneObject("Aura");
        var child = new SceneObject("Sparks");
        child.transform.SetParent(effect.transform, false);
        var emitter = child.AddComponent<ParticleEmitter>();
        emitter.startSize = 0.5f;
        emitter.startSpeed = 2f;
        var trail = child.AddComponent<TrailRibbon>();
        trail.startWidth = 0.4f;
        effect.AddComponent<ParticleScalerRT>();
        // This frame runs at scale 1 before the change, so the values set above are the ones that
        // later scales are measured from.
        Frames(1);
        effect.transform.localScale = new Vector3(2f, 2f, 2f);
        Frames(1);
        Assert.Equal(1f, emitter.startSize, 5);
        Assert.Equal(4f, emitter.startSpeed, 5);
        Assert.Equal(0.8f, trail.startWidth, 5);
        // Further frames at an unchanged scale must not multiply again; a scaler working from the
        // current size would go on doubling it.
        Frames(3);
        Assert.Equal(1f, emitter.startSize, 5);
        effect.transform.localScale = Vector3.One;
        Frames(1);
        Assert.Equal(0.5f, emitter.startSize, 5);
    }

    [Fact]
    public void Ground_alignment_on_flat_ground_is_upright_and_a_miss_keeps_the_rotation()
    {
        // The box is one unit high and centred at y = -0.5, which puts its top at y = 0, where the
        // mount stands.
        var ground = new SceneObject("Ground") { layer = 13 };
        ground.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 10f);
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        var mount = new SceneObject("Mount");
        mount.transform.rotation = Quaternion.CreateFromYawPitchRoll(0f, 0.3f, 0f);
        mount.AddComponent<QuadRot>();
        Frames(1);
        AssertRotation(Quaternion.Identity, mount.transform.rotation);

        // At x = 50 the mount is far outside the ground's 10 units, so nothing is hit. The new
        // tilt differs from upright, so a component that reset the rotation on a miss would be
        // caught.
        var tilted = Quaternion.CreateFromYawPitchRoll(0f, 0f, 0.2f);
        mount.transform.position = new Vector3(50f, 0f, 0f);
        mount.transform.rotation = tilted;
        Frames(1);
        AssertRotation(tilted, mount.transform.rotation);
    }

    [Fact]
    public void Ground_alignment_follows_a_slope()
    {
        // The right and left points are level, while the front and back ones rise one unit for
        // each unit of z. That is a 45 degree slope, so forward must become (0, 1, 1) made unit
        // length.
        var r = new Vector3(1f, 0f, 0f);
        var l = new Vector3(-1f, 0f, 0f);
        var f = new Vector3(0f, 1f, 1f);
        var b = new Vector3(0f, -1f, -1f);
        var rotation = QuadRot.GroundRotation(r, l, f, b);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Assert.Equal(0f, Vector3.Distance(Vector3.Normalize(new Vector3(0f, 1f, 1f)), forward), 4);
    }

    [Fact]
    public void Anchors_fall_back_to_the_model_and_refuse_slots_past_the_last()
    {
        var model = new SceneObject("Model");
        var anchors = model.AddComponent<ResAnchor>();
        var head = new SceneObject("Head").transform;
        // An unset slot gives the component's own transform through GetAnchor but null through
        // GetAnchorNull, so callers can tell a fallback from a real anchor.
        Assert.Same(model.transform, anchors.GetAnchor(enumResAnchor.ride));
        Assert.Null(anchors.GetAnchorNull(enumResAnchor.ride));
        Assert.Same(head, anchors.SetAnchor(enumResAnchor.head_world, head));
        Assert.Same(head, anchors.head_world);
        Assert.Same(head, anchors.GetAnchor(enumResAnchor.head_world));
        // COUNT is one past the last slot. Setting it stores nothing and hands back the model's
        // transform, and reading it gives null instead of failing.
        Assert.Same(model.transform, anchors.SetAnchor(enumResAnchor.COUNT, head));
        Assert.Null(anchors.GetAnchorNull(enumResAnchor.COUNT));
        Assert.Equal(23, (int)enumResAnchor.COUNT);
        Assert.Equal(22, (int)enumResAnchor.ride);
    }

    [Fact]
    public void Effect_speed_reaches_every_system_and_the_loop_replays_them()
    {
        var effect = new SceneObject("Fire");
        var emitter = effect.AddComponent<ParticleEmitter>();
        // With no emission of its own, the emitter holds only the particles that Emit adds, so the
        // counts below are exact.
        emitter.emissionRate = 0f;
        var tools = effect.AddComponent<sfx_tools>();
        tools.speed = 2f;
        tools.looftime = 0.5f;
        Frames(1);
        Assert.Equal(2f, emitter.simulationSpeed);

        // An emitter added after the start must take the speed too, so the systems cannot be
        // collected just once at the beginning.
        var late = new SceneObject("Late");
        late.transform.SetParent(effect.transform, false);
        var added = late.AddComponent<ParticleEmitter>();
        Frames(25);
        Assert.Equal(2f, added.simulationSpeed);

        emitter.Emit(3);
        Frames(1);
        Assert.Equal(3, emitter.particleCount);
        // This brings the total to 52 frames, or 0.52 s, past the 0.5 s loop time. The replay
        // clears the three particles.
        Frames(25);
        Assert.Equal(0, emitter.particleCount);
    }

    [Fact]
    public void Rotation_and_draw_order_aids()
    {
        var spinner = new SceneObject("Spinner");
        spinner.AddComponent<EffectRotate>().SpeedY = 90f;
        var layered = new SceneObject("Layered");
        var child = new SceneObject("Quad");
        child.transform.SetParent(layered.transform, false);
        child.AddComponent<MeshFilter>();
        var renderer = child.AddComponent<MeshRenderer>();
        renderer.sortingOrder = 2;
        layered.AddComponent<OffsetRenderDepth>().offset = 5;
        // One second at 90 degrees a second turns the spinner by 90. The same 100 frames show that
        // the depth offset is added once, 2 + 5 = 7, and not in every frame.
        Frames(100);
        Assert.Equal(90f, spinner.transform.eulerAngles.Y, 1);
        Assert.Equal(7, renderer.sortingOrder);
        Assert.True(EffectControl.isOpen(spinner));
    }

    [Fact]
    public void A_lens_flare_grows_and_fades_with_its_brightness_and_is_gone_at_zero()
    {
        var backend = new NullRenderBackend(320, 240);
        // Rendering is hooked into the loop, so each frame leaves its draw commands in the backend
        // for the checks to read.
        Loop.Render = () => RenderPass.Render(backend);
        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 0f, -10f);
        var flare = new SceneObject("Flare").AddComponent<LensFlare>();
        flare.size = 2f;
        flare.brightness = 0.5f;
        Frames(1);
        var draw = Assert.Single(backend.Commands, c => c.kind == DrawCommandKind.Mesh);
        var corners = draw.mesh!.vertexSpan;
        // Brightness scales both size and opacity: 2 * 0.5 gives a side of 1, and the vertex alpha
        // is the 0.5 itself.
        Assert.Equal(1f, Vector3.Distance(corners[0], corners[3]), 4);
        Assert.Equal(0.5f, draw.mesh.colorSpan[0].a, 4);

        flare.brightness = 0f;
        Frames(1);
        Assert.DoesNotContain(backend.Commands, c => c.kind == DrawCommandKind.Mesh);
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The limit
    /// allows under two degrees of difference, far less than the tilts of 0.2 and 0.3 radians used
    /// above.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");
}
