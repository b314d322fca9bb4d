using System.Numerics;

namespace Engine;

/// <summary>
/// Draws the renderers whose layer is in <see cref="cullingMask"/>, from its object's position
/// and rotation, into <see cref="rect"/> of the screen. Cameras draw in order of
/// <see cref="depth"/>, lowest first. The world is left-handed (x right, y up, z forward);
/// <see cref="worldToCameraMatrix"/> mirrors it into the right-handed camera space GL expects,
/// looking down -z.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> Enabled = [];

    /// <summary>Field of view, top to bottom, in degrees.</summary>
    public float fieldOfView = 60f;

    public float nearClipPlane = 0.3f;

    public float farClipPlane = 1000f;

    public bool orthographic;

    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float orthographicSize = 5f;

    public float depth;

    /// <summary>One bit a layer; all layers by default.</summary>
    public int cullingMask = -1;

    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;

    public Color backgroundColor = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);

    /// <summary>The part of the screen (or of the target texture) drawn into, in fractions of it (0..1).</summary>
    public Rect rect = new(0f, 0f, 1f, 1f);

    /// <summary>When set, the camera draws into this texture instead of the screen, before the screen's cameras.</summary>
    public RenderTexture? targetTexture;

    /// <summary>
    /// Moves the view as if the camera stood this far off its place, along its own axes, while
    /// its transform stays where it is (a shake of the picture that the game's own placing of
    /// the camera does not see).
    /// </summary>
    public Vector3 viewShift;

    private readonly List<IPostEffect> postEffects = [];
    private Matrix4x4? customProjection;

    /// <summary>Called by the render pass just before this camera draws, to move or set it up for the frame.</summary>
    public event Action<Camera>? beforeRender;

    public Rect pixelRect
    {
        get
        {
            var r = rect;
            float x0 = Math.Clamp(r.xMin, 0f, 1f), y0 = Math.Clamp(r.yMin, 0f, 1f);
            float x1 = Math.Clamp(r.xMax, 0f, 1f), y1 = Math.Clamp(r.yMax, 0f, 1f);
            var target = targetTexture;
            float width = target?.width ?? Screen.width, height = target?.height ?? Screen.height;
            return Rect.MinMaxRect(x0 * width, y0 * height, x1 * width, y1 * height);
        }
    }

    public int pixelWidth => (int)pixelRect.width;

    public int pixelHeight => (int)pixelRect.height;

    public float aspect
    {
        get
        {
            var r = pixelRect;
            return r.height > 0f ? r.width / r.height : 1f;
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            foreach (var camera in Enabled)
            {
                if (camera.CompareTag(MainCameraTag))
                {
                    return camera;
                }
            }

            return null;
        }
    }

    public static int allCamerasCount => Enabled.Count;

    public static Camera[] allCameras => [.. Enabled];

    /// <summary>The enabled cameras in enable order, without a copy (for the render pass).</summary>
    internal static List<Camera> enabledCameras => Enabled;

    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var cameraToWorld = Matrix4x4.CreateTranslation(viewShift) * Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(cameraToWorld, out var worldToLocal);
            return worldToLocal * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    /// <summary>
    /// GL clip space: depth from -1 at the near plane to 1 at the far plane. Reading gives the
    /// matrix set last, or the one of the camera's field of view, clip planes and aspect;
    /// setting fixes it until <see cref="ResetProjection"/>.
    /// </summary>
    public Matrix4x4 projectionMatrix
    {
        get => customProjection ?? ComputedProjection();
        set => customProjection = value;
    }

    /// <summary>True while a set projection matrix replaces the computed one.</summary>
    public bool hasCustomProjection => customProjection is not null;

    /// <summary>Goes back to the projection of the camera's own settings.</summary>
    public void ResetProjection() => customProjection = null;

    /// <summary>The image effects run on each picture this camera draws, in the order added.</summary>
    public void AddPostEffect(IPostEffect effect)
    {
        if (!postEffects.Contains(effect))
        {
            postEffects.Add(effect);
        }
    }

    public void RemovePostEffect(IPostEffect effect) => postEffects.Remove(effect);

    internal List<IPostEffect> postEffectList => postEffects;

    internal void RaiseBeforeRender() => beforeRender?.Invoke(this);

    /// <summary>
    /// The six planes of what the camera sees, in world space with their normals pointing
    /// inwards: left, right, bottom, top, near, far. A point is in view when it is on the inner
    /// side of all six.
    /// </summary>
    public void GetFrustumPlanes(Span<Plane> planes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(planes.Length, 6, nameof(planes));
        var m = worldToCameraMatrix * projectionMatrix;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalised(w + x);
        planes[1] = Normalised(w - x);
        planes[2] = Normalised(w + y);
        planes[3] = Normalised(w - y);
        planes[4] = Normalised(w + z);
        planes[5] = Normalised(w - z);
    }

    private static Plane Normalised(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    private Matrix4x4 ComputedProjection()
    {
        float n = nearClipPlane, f = farClipPlane;
        if (orthographic)
        {
            var halfHeight = orthographicSize;
            var halfWidth = halfHeight * aspect;
            return new Matrix4x4(
                1f / halfWidth, 0f, 0f, 0f,
                0f, 1f / halfHeight, 0f, 0f,
                0f, 0f, -2f / (f - n), 0f,
                0f, 0f, -(f + n) / (f - n), 1f);
        }

        var cot = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            cot / aspect, 0f, 0f, 0f,
            0f, cot, 0f, 0f,
            0f, 0f, (f + n) / (n - f), -1f,
            0f, 0f, 2f * f * n / (n - f), 0f);
    }

    /// <summary>What the render pass hands the backend for this camera.</summary>
    public CameraView view => new(worldToCameraMatrix, projectionMatrix, pixelRect, clearFlags, backgroundColor, targetTexture);

    /// <summary>Screen (or target texture) pixels, origin bottom left, and in z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var viewPoint = Vector3.Transform(position, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(viewPoint, 1f), projectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        var r = pixelRect;
        return new Vector3(
            r.x + ((clip.X / w) + 1f) * 0.5f * r.width,
            r.y + ((clip.Y / w) + 1f) * 0.5f * r.height,
            -viewPoint.Z);
    }

    /// <summary>The world point under a screen pixel, at z world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = pixelRect;
        var ndcX = r.width > 0f ? (((screen.X - r.x) / r.width) * 2f) - 1f : 0f;
        var ndcY = r.height > 0f ? (((screen.Y - r.y) / r.height) * 2f) - 1f : 0f;
        Vector3 viewPoint;
        if (orthographic)
        {
            viewPoint = new Vector3(ndcX * orthographicSize * aspect, ndcY * orthographicSize, -screen.Z);
        }
        else
        {
            var tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
            viewPoint = new Vector3(ndcX * tan * aspect * screen.Z, ndcY * tan * screen.Z, -screen.Z);
        }

        Matrix4x4.Invert(worldToCameraMatrix, out var cameraToWorld);
        return Vector3.Transform(viewPoint, cameraToWorld);
    }

    /// <summary>The camera's place in fractions of its viewport (0..1 across, 0..1 up) and, in z, the distance in front of it.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position) => ScreenToViewportPoint(WorldToScreenPoint(position));

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => ScreenToWorldPoint(ViewportToScreenPoint(viewport));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = pixelRect;
        return new Vector3(
            r.width > 0f ? (screen.X - r.x) / r.width : 0f,
            r.height > 0f ? (screen.Y - r.y) / r.height : 0f,
            screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = pixelRect;
        return new Vector3(r.x + (viewport.X * r.width), r.y + (viewport.Y * r.height), viewport.Z);
    }

    /// <summary>The ray from the camera through a screen pixel: its origin on the near plane and its unit direction.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, farClipPlane));
        return new Ray(near, far - near);
    }

    internal override void OnComponentEnable() => Enabled.Add(this);

    internal override void OnComponentDisable() => Enabled.Remove(this);
}
