/*
 * Start caches the material and its starting _RimGloss value, and Update rewrites that property
 * each frame from a sine; without such a material mat stays null and Update does nothing.
 */
using Engine;

namespace Ostrel;

/// <summary>A rim glow that pulses between nothing and the glow its material was made with.</summary>
public sealed class InnerGlowAni : SceneBehaviour
{
    public float aniSpeed = 3f;

    private Material? mat;
    private int _RimGlossId = -1;
    private float curTime;
    private float preGlow;

    protected override void Start()
    {
        var material = GetComponent<Renderer>()?.material;
        if (material is null || !material.HasProperty("_RimGloss"))
        {
            return;
        }

        mat = material;
        _RimGlossId = Shader.PropertyId("_RimGloss");
        preGlow = material.GetFloat(_RimGlossId);
    }

    protected override void Update()
    {
        if (mat is null)
        {
            return;
        }

        curTime += Time.smoothedFrameDuration * aniSpeed;
        // Shifts the sine from -1..1 to 0..1, so a sine of 0 gives half of preGlow.
        mat.SetFloat(_RimGlossId, (MathF.Sin(curTime) + 1f) * 0.5f * preGlow);
    }
}
