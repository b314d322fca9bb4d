using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// A UI item flying from (mStartx, mStarty) to (mEndx, mEndy) in world units: x moves evenly, y
/// follows <see cref="mCurve"/>, at <see cref="mSpeed"/> lengths a second (0.5 s by default); the
/// item is destroyed on the frame its progress passes the end. It flies under the UI root
/// "GuiCamera" at half scale.
/// </summary>
public class FlyCurve : SceneBehaviour
{
    public const string UiRootName = "GuiCamera";

    public FlightCurve mCurve = FlightCurve.Linear;
    public float mStartx;
    public float mStarty;
    public float mEndx;
    public float mEndy;
    public float mSpeed = 2;
    public float mInterpolation;
    public Vector3 mPos;

    // Taken under the UI root on its first frame rather than at creation: whoever made the
    // item (a pool, a template clone kept across scene loads) is then done with it as a root.
    protected override void Start()
    {
        if (SceneObject.Find(UiRootName) is { } root)
        {
            transform.SetParent(root.transform, false);
        }

        transform.localPosition = Vector3.Zero;
        transform.localScale = new Vector3(0.5f);
        transform.localRotation = Quaternion.Identity;
        mPos = transform.position;
        mPos.X = mStartx;
        mPos.Y = mStarty;
    }

    protected override void Update()
    {
        mInterpolation += mSpeed * Time.frameDuration;
        if (mInterpolation > 1)
        {
            Destroy(sceneObject);
            return;
        }

        var x = Lerp(mStartx, mEndx, mInterpolation);
        var y = Lerp(mStarty, mEndy, mCurve.Evaluate(mInterpolation));
        transform.position = new Vector3(x, y, mPos.Z);
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));
}
