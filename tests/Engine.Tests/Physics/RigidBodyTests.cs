using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Bodies pushed once, falling and landing, in fixed steps of 0.02 s under frames of 0.1 s.</summary>
public sealed class RigidBodyTests : WorldTest
{
    [Fact]
    public void A_push_acts_over_one_fixed_step_and_the_body_falls_until_it_lands_on_a_receiving_collider()
    {
        var ground = new SceneObject("Ground") { layer = 13 }.AddComponent<BoxCollider>();
        ground.size = new Vector3(100, 1, 100);
        ground.transform.position = new Vector3(0, -0.5f, 0);
        var glass = new SceneObject("Glass") { layer = 4 }.AddComponent<BoxCollider>();
        glass.size = new Vector3(100, 0.1f, 100);
        glass.transform.position = new Vector3(0, 0.5f, 0);
        var body = new SceneObject("Dummy").AddComponent<RigidBody>();
        body.transform.position = new Vector3(0, 1, 0);
        body.landingLayers = 1 << 13;
        body.mass = 2f;

        body.AddForce(new Vector3(400, 300, 0));
        Frames(1);
        // 0.1 s is five fixed steps: the push gave (4, 3) m/s in the first, gravity takes 0.196 a step.
        Assert.Equal(4f, body.velocity.X, 3);
        Assert.Equal(3f - (5 * 9.81f * 0.02f), body.velocity.Y, 3);

        Assert.True(FramesUntil(() => body.isResting, 30));
        Assert.Equal(0f, body.transform.position.Y, 4);
        Assert.InRange(body.transform.position.X, 2f, 4f);
        var rest = body.transform.position;
        Frames(5);
        Assert.Equal(rest, body.transform.position);
        Assert.Equal(Vector3.Zero, body.velocity);
    }
}
