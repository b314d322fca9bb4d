using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// Random surges of the water's "_intensity": it rises towards a random target and falls to a
/// random depth below zero, its speed changing by <see cref="acc"/> a second up to
/// <see cref="maxspeed"/>, while the normal map scrolls by <see cref="flowspeed"/>. It works on
/// the shared material, so every surface with that material surges together.
/// </summary>
public sealed class water_cast : SceneBehaviour
{
    private static readonly int Intensity = Shader.PropertyId("_intensity");
    private static readonly int NormalScaleOffset = Shader.PropertyId("_NOR_ST");

    public float taget;

    public bool increase;

    public float speed;

    public float acc = 1f;

    public float maxintensity = 1f;

    public float maxspeed = 1f;

    public Vector2 flowspeed;

    /// <summary>Where the targets come from; a seed makes a run repeatable.</summary>
    public int randomSeed;

    private Material? mat;
    private Random random = Random.Shared;

    protected override void Start()
    {
        mat = GetComponent<Renderer>()?.sharedMaterial;
        if (randomSeed != 0)
        {
            random = new Random(randomSeed);
        }
    }

    protected override void Update()
    {
        if (mat is null)
        {
            return;
        }

        var dt = Time.frameDuration;
        var i = mat.GetFloat(Intensity);
        var falling = !increase;
        if (increase)
        {
            if (speed < maxspeed)
            {
                speed += acc * dt;
            }

            if (i >= taget)
            {
                increase = false;
                taget = -(random.NextSingle() * maxintensity);
                falling = true;
            }
        }

        if (falling)
        {
            if (speed > -maxspeed)
            {
                speed -= acc * dt;
            }

            if (i <= taget)
            {
                increase = true;
                taget = random.NextSingle() * maxintensity;
            }
        }

        mat.SetFloat(Intensity, i + speed);
        var flow = mat.GetVector(NormalScaleOffset);
        flow.Z += flowspeed.X * dt;
        flow.W += flowspeed.Y * dt;
        mat.SetVector(NormalScaleOffset, flow);
    }
}
