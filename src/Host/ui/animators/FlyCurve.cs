using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// A UI item flying from (mStartx, mStarty) to (mEndx, mEndy) in world units: x moves evenly, y
/// follows <see cref="mCurve"/>, at <see cref="mSpeed"/> lengths a second (0.5 s by default); the
/// item is destroyed on the frame its progress passes the end.
/// </summary>
public class FlyCurve : MonoBehaviour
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

    protected override void Awake()
    {
        if (GameObject.Find(UiRootName) is { } root)
        {
            transform.SetParent(root.transform, false);
        }

        transform.localPosition = Vector3.Zero;
        transform.localScale = new Vector3(0.5f);
        transform.localRotation = Quaternion.Identity;
    }

    protected override void Start()
    {
        mPos = transform.position;
        mPos.X = mStartx;
        mPos.Y = mStarty;
    }

    protected override void Update()
    {
        mInterpolation += mSpeed * Time.deltaTime;
        if (mInterpolation > 1)
        {
            Destroy(gameObject);
            return;
        }

        var x = Lerp(mStartx, mEndx, mInterpolation);
        var y = Lerp(mStarty, mEndy, mCurve.Evaluate(mInterpolation));
        transform.position = new Vector3(x, y, mPos.Z);
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));
}
