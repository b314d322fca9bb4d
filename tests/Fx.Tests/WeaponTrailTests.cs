/*
 * Checks the ribbon a blade leaves behind, from the ring of samples up to the drawn mesh. Most
 * tests call Advance directly with both blade ends and a time step, which gives exact control over
 * movement; the last one moves the blade and lets the frame loop drive the trail. Advance turns
 * blade positions into control points, the curve through them into samples, and the age of each
 * sample into its opacity. The Trail helper must run first, since it sets up and starts the
 * component.
 */
using System.Numerics;
using Engine;
using Ostrel;
using TestSupport;

namespace Fx.Tests;

public sealed class WeaponTrailTests : TestWorld
{
    private const float Dt = 0.02f;

    public WeaponTrailTests()
        : base("fx-trail-", frameSeconds: Dt)
    {
    }

    /// <summary>
    /// The slot is granularity - 1 - sample % granularity. Sample 47 in a ring of 23 leaves 1, so
    /// it lands in slot 21, where sample 1 was.
    /// </summary>
    [Theory]
    [InlineData(0, 23, 22)]
    [InlineData(1, 23, 21)]
    [InlineData(22, 23, 0)]
    [InlineData(23, 23, 22)]
    [InlineData(47, 23, 21)]
    public void Ring_fills_from_its_last_slot_backwards(int sample, int granularity, int slot) =>
        Assert.Equal(slot, WeaponTrail.SlotOf(sample, granularity));

    [Theory]
    [InlineData(5, 23, 0)]
    [InlineData(23, 23, 0)]
    [InlineData(24, 23, 22)]
    [InlineData(30, 23, 16)]
    public void Walk_starts_at_the_newest_sample_once_the_ring_is_full(int count, int granularity, int start)
    {
        Assert.Equal(start, WeaponTrail.StartSlot(count, granularity));
        // Until the ring is full the walk starts at slot 0, although with 5 samples the newest is
        // in slot 18. Only from a full ring on does the start match the newest sample.
        if (count >= granularity)
        {
            Assert.Equal(WeaponTrail.SlotOf(count - 1, granularity), start);
        }
    }

    [Fact]
    public void Catmull_rom_passes_through_the_middle_points()
    {
        var p = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 1, 0), new Vector3(3, 3, 0) };
        Assert.Equal(p[1], CatmullRom.At(p[0], p[1], p[2], p[3], 0f));
        Assert.Equal(p[2], CatmullRom.At(p[0], p[1], p[2], p[3], 1f));
        // Halfway the curve is (-p0 + 9 p1 + 9 p2 - p3) / 16: x is (9 + 18 - 3) / 16 = 1.5 and y
        // is (9 - 3) / 16 = 0.375. These are exact in binary, so no tolerance is needed.
        Assert.Equal(new Vector3(1.5f, 0.375f, 0f), CatmullRom.At(p[0], p[1], p[2], p[3], 0.5f));
    }

    [Fact]
    public void Control_points_after_a_reset_take_three_steps_before_samples_are_written()
    {
        var trail = Trail(out _);
        trail.Advance(Vector3.Zero, Vector3.UnitY, 0.3f);
        Assert.Equal(1, trail.GetControlPointCount);
        var z = 0f;
        // Samples first appear with the fifth control point, and two at once, the number that
        // pre_segs reports.
        int[] expected = [0, 0, 0, 2];
        for (var step = 0; step < 4; step++)
        {
            z += 0.5f;
            trail.Advance(new Vector3(0, 0, z), new Vector3(0, 1, z), Dt);
            Assert.Equal(step + 2, trail.GetControlPointCount);
            Assert.Equal(expected[step], trail.SampleCount);
        }

        Assert.True(trail.bdraw);
        Assert.Equal(2, trail.pre_segs);
    }

    /// <summary>
    /// Opacity is the grayout time less 5 for each second of age, held between 0 and 1. With a time
    /// of 2 and an age of 0.3 that is 2 - 1.5 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.1f, 0.5f)]
    [InlineData(1f, 0.2f, 0f)]
    [InlineData(2f, 0.2f, 1f)]
    [InlineData(2f, 0.3f, 0.5f)]
    [InlineData(2f, 0.4f, 0f)]
    public void A_sample_fades_by_its_age(float grayoutTime, float age, float alpha)
    {
        var trail = Trail(out _);
        trail.GrayoutTime = grayoutTime;
        Swing(trail, 5);
        var newest = WeaponTrail.SlotOf(trail.SampleCount - 1, trail.Granularity);
        var born = trail.SampleAlphas[newest];
        // Rounding guards the division: 0.1f / 0.02f may come out just below 5, and a plain cast
        // would then lose a frame.
        var frames = (int)MathF.Round(age / Dt);
        for (var i = 0; i < frames; i++)
        {
            // This is where Swing ended, 5 * 0.5 = 2.5, so the blade stands still and no newer
            // sample takes the place of the one watched.
            trail.Advance(new Vector3(0, 0, 2.5f), new Vector3(0, 1, 2.5f), Dt);
        }

        Assert.Equal(grayoutTime - (5f * Dt), born, 4);
        // The new sample has already lost one frame's fade, 5 * 0.02 = 0.1, which is added back
        // here. The stored value may fall below zero; only the colour is clamped.
        Assert.Equal(alpha, Math.Clamp(trail.SampleAlphas[newest] + (5f * Dt), 0f, 1f), 3);
        Assert.Equal(Math.Clamp(trail.SampleAlphas[newest], 0f, 1f), trail.Colors[0].a, 4);
    }

    [Fact]
    public void A_still_blade_only_fades_and_a_teleport_resets()
    {
        var trail = Trail(out _);
        Swing(trail, 5);
        var samples = trail.SampleCount;
        var controls = trail.GetControlPointCount;
        trail.Advance(new Vector3(0, 0, 2.5f), new Vector3(0, 1, 2.5f), Dt);
        Assert.Equal(samples, trail.SampleCount);
        Assert.Equal(controls, trail.GetControlPointCount);
        Assert.True(trail.colorDirty);

        // A jump of 700 units takes two calls: this one only raises needReset and keeps the
        // samples, and the next one clears them and starts again with one control point.
        trail.Advance(new Vector3(700, 0, 2.5f), new Vector3(700, 1, 2.5f), Dt);
        Assert.True(trail.needReset);
        Assert.Equal(samples, trail.SampleCount);
        trail.Advance(new Vector3(700, 0, 2.5f), new Vector3(700, 1, 2.5f), Dt);
        Assert.Equal(0, trail.SampleCount);
        Assert.Equal(1, trail.GetControlPointCount);
        Assert.False(trail.bdraw);
    }

    [Fact]
    public void Without_can_move_sampling_stops_once_the_ring_has_filled()
    {
        var trail = Trail(out _);
        Swing(trail, 40);
        // A step adds its samples together, so the count may pass the ring size of 23 by up to two
        // before sampling stops.
        Assert.InRange(trail.SampleCount, trail.Granularity, trail.Granularity + 2);
        var full = trail.SampleCount;
        // The first swing ended at z = 20, so this one continues without a jump, and the unchanged
        // count is due to the full ring.
        Swing(trail, 10, fromZ: 20f);
        Assert.Equal(full, trail.SampleCount);

        trail.CanMove = true;
        // The blade leaps from 25 to 30.5 here. That must stay short of a reset, since a cleared
        // trail could not exceed the old count after five steps.
        Swing(trail, 5, fromZ: 30f);
        Assert.True(trail.SampleCount > full);
    }

    [Fact]
    public void Granularity_is_capped_and_the_ribbon_mesh_is_drawn_with_the_trail_material()
    {
        var trail = Trail(out var backend, granularity: 500);
        Assert.Equal(300, trail.Granularity);
        // Each sample has two vertices, one for each end of the blade, so the cap of 300 gives
        // 600.
        Assert.Equal(600, trail.Vertices.Length);

        var blade = trail.PointStart!.parent!;
        for (var i = 0; i < 30; i++)
        {
            blade.position += new Vector3(0f, 0f, 0.3f);
            Frames(1);
        }

        Assert.NotNull(trail.trailMesh);
        // 300 samples bound 299 quads of two triangles, or six indices each. The index count
        // follows the granularity, not how much of the ring is filled.
        Assert.Equal(299 * 6, trail.trailMesh!.triangleSpan.Length);
        Assert.Contains(backend.Commands, d => d.kind == DrawCommandKind.Mesh && d.material == trail.MyMaterial);
    }

    private void Swing(WeaponTrail trail, int steps, float fromZ = 0f)
    {
        for (var i = 1; i <= steps; i++)
        {
            // Counting from 1 puts the first position half a unit past fromZ and the last at fromZ
            // + steps / 2, so swings can be chained end to end.
            var z = fromZ + (i * 0.5f);
            trail.Advance(new Vector3(0, 0, z), new Vector3(0, 1, z), Dt);
        }
    }

    /// <summary>A blade along y from 0 to 1, its trail set up (started) with no delay.</summary>
    private WeaponTrail Trail(out NullRenderBackend backend, int granularity = 23)
    {
        backend = new NullRenderBackend(320, 240);
        // A lambda cannot capture an out parameter, so the render hook holds this local instead.
        var recording = backend;
        Loop.Render = () => RenderPass.Render(recording);
        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 10f, -10f);
        camera.transform.LookAt(Vector3.Zero);
        var blade = new SceneObject("Blade");
        var tip = new SceneObject("Tip");
        tip.transform.SetParent(blade.transform, false);
        var hilt = new SceneObject("Hilt");
        hilt.transform.SetParent(blade.transform, false);
        hilt.transform.localPosition = new Vector3(0f, 1f, 0f);
        var trail = blade.AddComponent<WeaponTrail>();
        trail.PointStart = tip.transform;
        trail.PointEnd = hilt.transform;
        trail.Granularity = granularity;
        trail.Delay = 0f;
        trail.MyMaterial = new Material(Shader.Find(BuiltInShaders.TintedAdditive)) { name = "trail" };
        // The first frame starts the trail with the settings above; anything that is applied at
        // the start, such as the granularity cap, has to be set before it.
        Frames(1);
        return trail;
    }
}
