using System.Numerics;

namespace Engine;

/// <summary>
/// Moves its object under forces and gravity, one fixed step at a time. A force added with
/// <see cref="AddForce"/> acts over the next fixed step, so it changes the velocity by
/// force / mass x step. A falling body stops where its path meets a collider of
/// <see cref="landingLayers"/> and rests there until the next force; nothing else collides.
/// </summary>
public sealed class RigidBody : Behaviour
{
    private static readonly List<RigidBody> Moving = [];

    /// <summary>Metres a second squared, the same for every body.</summary>
    public static Vector3 gravity = new(0f, -9.81f, 0f);

    public float mass = 1f;

    public bool useGravity = true;

    /// <summary>The colliders a body lands on, one bit a layer.</summary>
    public int landingLayers = -1;

    public Vector3 velocity;

    private Vector3 pendingForce;

    /// <summary>True once it has landed, until a force moves it again.</summary>
    public bool isResting { get; private set; }

    public void AddForce(Vector3 force)
    {
        pendingForce += force;
        isResting = false;
    }

    internal static void StepAll(float step)
    {
        foreach (var body in Moving)
        {
            body.Step(step);
        }
    }

    internal void Step(float step)
    {
        if (isResting || !(step > 0f))
        {
            return;
        }

        velocity += (pendingForce / MathF.Max(mass, 1e-6f) + (useGravity ? gravity : Vector3.Zero)) * step;
        pendingForce = Vector3.Zero;
        var from = transform.position;
        var move = velocity * step;
        var length = move.Length();
        if (length <= 0f)
        {
            return;
        }

        if (velocity.Y < 0f && Physics.Raycast(new Ray(from, move), out var hit, length, landingLayers))
        {
            transform.position = hit.point;
            velocity = Vector3.Zero;
            isResting = true;
            return;
        }

        transform.position = from + move;
    }

    internal override void OnComponentEnable() => Moving.Add(this);

    internal override void OnComponentDisable() => Moving.Remove(this);
}
