namespace Engine;

/// <summary>
/// Draws a frame: each enabled camera in order of depth (those drawing into textures first, so
/// the screen's cameras can show their pictures) draws the enabled renderers whose layer is in
/// its culling mask (by material queue, then sorting order; transparent queues far to near,
/// others in enable order), then the
/// 3D texts it projected; then the screen overlays over everything. A camera with image effects
/// draws into a temporary texture that its effects then write, in turn, to where it would have
/// drawn. Every list is kept between frames, so a steady frame allocates nothing.
/// </summary>
public static class RenderPass
{
    /// <summary>Material queues from here on are blended (transparent) and drawn far to near.</summary>
    public const int TransparentQueue = 3000;

    private static readonly List<IScreenOverlay> Overlays = [];
    private static readonly List<Camera> CameraOrder = [];
    private static readonly List<Renderer> DrawOrder = [];
    private static readonly List<ScreenTextDraw> Texts = [];
    // A cached delegate: List.Sort with an IComparer wraps it in a new delegate on every call.
    private static readonly Comparison<Renderer> ByDrawOrder = CompareDrawOrder;
    private static PostEffectContext? effects;
    private static readonly System.Numerics.Plane[] Frustum = new System.Numerics.Plane[6];

    /// <summary>What the screen shows where no camera draws.</summary>
    public static Color clearColor { get; set; } = Color.black;

    public static void AddOverlay(IScreenOverlay overlay)
    {
        if (!Overlays.Contains(overlay))
        {
            Overlays.Add(overlay);
        }
    }

    public static void RemoveOverlay(IScreenOverlay overlay) => Overlays.Remove(overlay);

    /// <summary>
    /// Makes <paramref name="loop"/> end every frame by rendering through
    /// <paramref name="backend"/> and then sampling input for the next frame: a window gathers
    /// its input events as it presents a frame.
    /// </summary>
    public static void Attach(EngineLoop loop, IRenderBackend backend)
    {
        Screen.Set(backend.Width, backend.Height, backend.Dpi);
        loop.Render = () =>
        {
            Render(backend);
            Input.Update(Time.realFrameDuration);
        };
    }

    public static void Render(IRenderBackend backend)
    {
        using var drawing = FrameProfile.Measure(FramePhase.Drawing);
        Screen.Set(backend.Width, backend.Height, backend.Dpi);
        backend.BeginFrame(clearColor);
        SortCameras();
        foreach (var camera in CameraOrder)
        {
            DrawCamera(backend, camera);
        }

        foreach (var watched in Renderer.watchedRenderers)
        {
            watched.SettleVisibility();
        }

        SortOverlays();
        foreach (var overlay in Overlays)
        {
            overlay.DrawOverlay(backend);
        }

        backend.EndFrame();
    }

    private static void DrawCamera(IRenderBackend backend, Camera camera)
    {
        DrawOrder.Clear();
        var mask = camera.cullingMask;
        var eye = camera.transform.position;
        camera.GetFrustumPlanes(Frustum);
        foreach (var renderer in Renderer.enabledRenderers)
        {
            if ((mask & (1 << renderer.sceneObject.layer)) != 0)
            {
                // Renderers that listen for visibility are tested against the view, and not drawn outside it.
                if (renderer.hasVisibilityListeners)
                {
                    if (!InView(renderer))
                    {
                        continue;
                    }

                    renderer.seenThisFrame = true;
                }

                if (renderer.renderQueue >= TransparentQueue)
                {
                    renderer.cameraDistanceSquared = System.Numerics.Vector3.DistanceSquared(eye, renderer.transform.position);
                }

                DrawOrder.Add(renderer);
            }
        }

        DrawOrder.Sort(ByDrawOrder);
        Texts.Clear();
        camera.RaiseBeforeRender();
        var postEffects = camera.postEffectList;
        var view = camera.view;
        RenderTexture? picture = null;
        if (postEffects.Count > 0)
        {
            var place = view.pixelRect;
            picture = TemporaryRenderTextures.Take(Math.Max(1, (int)place.width), Math.Max(1, (int)place.height));
            view = view with { target = picture, pixelRect = new Rect(0f, 0f, picture.width, picture.height) };
        }

        backend.BeginCamera(view);
        foreach (var renderer in DrawOrder)
        {
            renderer.Render(backend, camera, Texts);
        }

        backend.EndCamera();
        if (picture is not null)
        {
            ApplyPostEffects(backend, camera, picture);
        }

        // Projected text is drawn in screen space, so only cameras drawing to the screen show it.
        if (camera.targetTexture is not null)
        {
            return;
        }

        foreach (var text in Texts)
        {
            backend.DrawText(text.font, text.text, text.topLeft, text.size, text.color);
        }
    }

    /// <summary>Runs the camera's effects in turn, each on the last one's result; the last writes to the camera's own place.</summary>
    private static void ApplyPostEffects(IRenderBackend backend, Camera camera, RenderTexture picture)
    {
        effects ??= new PostEffectContext(backend);
        effects.Begin(camera, backend);
        var postEffects = camera.postEffectList;
        var source = picture;
        for (var i = 0; i < postEffects.Count; i++)
        {
            var last = i == postEffects.Count - 1;
            var destination = last ? null : TemporaryRenderTextures.Take(source.width, source.height);
            postEffects[i].ApplyPostEffect(effects, source, destination);
            TemporaryRenderTextures.Give(source);
            if (destination is not null)
            {
                source = destination;
            }
        }
    }

    private static bool InView(Renderer renderer)
    {
        if (!renderer.TryGetWorldBounds(out var centre, out var radius))
        {
            return true;
        }

        foreach (var plane in Frustum)
        {
            if (System.Numerics.Plane.DotCoordinate(plane, centre) < -radius)
            {
                return false;
            }
        }

        return true;
    }

    // Insertion sorts: a handful of cameras and overlays, and stable, so equal ones keep their order.
    private static void SortCameras()
    {
        CameraOrder.Clear();
        foreach (var camera in Camera.enabledCameras)
        {
            var at = CameraOrder.Count;
            while (at > 0 && DrawsAfter(CameraOrder[at - 1], camera))
            {
                at--;
            }

            CameraOrder.Insert(at, camera);
        }
    }

    private static bool DrawsAfter(Camera x, Camera y)
    {
        var xOnScreen = x.targetTexture is null;
        var yOnScreen = y.targetTexture is null;
        return xOnScreen != yOnScreen ? xOnScreen : x.depth > y.depth;
    }

    private static void SortOverlays()
    {
        for (var i = 1; i < Overlays.Count; i++)
        {
            var item = Overlays[i];
            var at = i;
            while (at > 0 && Overlays[at - 1].overlayOrder > item.overlayOrder)
            {
                Overlays[at] = Overlays[at - 1];
                at--;
            }

            Overlays[at] = item;
        }
    }

    private static int CompareDrawOrder(Renderer x, Renderer y)
    {
        var byQueue = x.renderQueue.CompareTo(y.renderQueue);
        if (byQueue != 0)
        {
            return byQueue;
        }

        var bySorting = x.sortingOrder.CompareTo(y.sortingOrder);
        if (bySorting != 0)
        {
            return bySorting;
        }

        // Blended objects draw far to near, so nearer ones blend over those behind them.
        if (x.renderQueue >= TransparentQueue)
        {
            var byDistance = y.cameraDistanceSquared.CompareTo(x.cameraDistanceSquared);
            if (byDistance != 0)
            {
                return byDistance;
            }
        }

        return x.enableOrder.CompareTo(y.enableOrder);
    }
}
