using System.Numerics;
using Engine;
using Engine.UI;
using Lua;

namespace Ostrel;

/// <summary>
/// Small operations for the scripts: transforms set from plain numbers (no vector objects cross the
/// script boundary), UI lookups below a transform, list and accordion layout, UI events bound to
/// script functions, touch and pinch state, picking, preferences, a blocking form POST, data files
/// that travel with the scripts, an oriented-rectangle hit test, and scene operations: attachment
/// points, projectors, trails, camera shakes, death flings, floating tips, sprite sizes, motions.
/// </summary>
public static class GameKits
{
    /// <summary>Distance between the two touches at the last pinch sample; -1 while no pinch is under way.</summary>
    public static float fingerDistance = -1f;

    private const float PickDistance = 1000f;
    private const float Epsilon = 1e-5f;

    // ---- transforms from plain numbers ----

    public static void SetGoPos(SceneObject go, float x, float y, float z) => go.transform.position = new Vector3(x, y, z);

    public static void SetTrPos(Transform tr, float x, float y, float z) => tr.position = new Vector3(x, y, z);

    public static void LookRotation(Transform tr, float x, float y, float z) =>
        tr.rotation = Rotation.LookRotation(new Vector3(x, y, z), Vector3.UnitY);

    public static void SetRotation(Transform tr, float x, float y, float z, float w) => tr.rotation = new Quaternion(x, y, z, w);

    public static void SetEuler(Transform tr, float x, float y, float z) => tr.rotation = Rotation.Euler(x, y, z);

    public static void LookAt(Transform tr, float x, float y, float z) => tr.LookAt(new Vector3(x, y, z));

    public static void SetLocalScale(SceneObject go, float x, float y, float z) => go.transform.localScale = new Vector3(x, y, z);

    public static void SetLocalPosZero(SceneObject go)
    {
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.Identity;
    }

    public static void SetLocalPos(SceneObject go, float x, float y, float z) => go.transform.localPosition = new Vector3(x, y, z);

    public static void SetLocalEulerAngle(SceneObject go, float x, float y, float z) => go.transform.localEulerAngles = new Vector3(x, y, z);

    public static void SetAnchoredPos(SceneObject go, float x, float y)
    {
        if (go.transform is RectangleTransform rect)
        {
            rect.anchoredPosition = new Vector2(x, y);
        }
    }

    // ---- UI lookup ----

    public static Image? getImage(Transform tr, string? name) => Below(tr, name)?.GetComponent<Image>();

    public static Text? getText(Transform tr, string? name) => Below(tr, name)?.GetComponent<Text>();

    public static InputField? getInput(Transform tr, string? name) => Below(tr, name)?.GetComponent<InputField>();

    public static Button? getButton(Transform tr, string? name) => Below(tr, name)?.GetComponent<Button>();

    public static Button? getButton0(Transform tr) =>
        tr.GetComponent<Button>() ?? (tr.childCount > 0 ? tr.GetChild(0).GetComponent<Button>() : null);

    public static Engine.Object getImgOrTxt(Transform tr) =>
        (Engine.Object?)tr.GetComponent<Button>() ?? (Engine.Object?)tr.GetComponent<Text>() ?? (Engine.Object?)tr.GetComponent<Image>() ?? tr.sceneObject;

    public static bool setText(Transform tr, string text)
    {
        var label = tr.GetComponent<Text>() ?? (tr.childCount > 0 ? tr.GetChild(0).GetComponent<Text>() : null);
        if (label is null)
        {
            return false;
        }

        label.text = text;
        return true;
    }

    public static RectangleTransform newImage(Transform tr, string name, bool fillParent)
    {
        if (tr.Find(name) is RectangleTransform found)
        {
            return found;
        }

        var child = new SceneObject(name, typeof(RectangleTransform));
        child.AddComponent<Image>();
        var rect = (RectangleTransform)child.transform;
        rect.SetParent(tr, false);
        rect.localPosition = Vector3.Zero;
        rect.localScale = Vector3.One;
        rect.SetAsFirstSibling();
        if (fillParent)
        {
            rect.anchorMin = Vector2.Zero;
            rect.anchorMax = Vector2.One;
            rect.sizeDelta = Vector2.Zero;
            rect.pivot = Vector2.Zero;
        }

        return rect;
    }

    // ---- list layout ----

    /// <summary>Makes the parent hold <paramref name="count"/> children: extra ones are destroyed, missing ones copied from the template. Returns the children kept from before.</summary>
    public static int copyTmpl(Transform tr, int count, SceneObject tmpl, int index)
    {
        var n = tr.childCount;
        if (n > count)
        {
            destroyChild(tr, count);
            return count;
        }

        for (var i = n; i < count; i++)
        {
            var copy = Engine.Object.Clone(tmpl, tr);
            copy.transform.localPosition = Vector3.Zero;
            copy.transform.localScale = tmpl.transform.localScale;
            copy.SetActive(true);
        }

        return n;
    }

    public static List<RectangleTransform> getChilds(Transform tr, int start)
    {
        var rects = new List<RectangleTransform>();
        for (var i = Math.Max(0, start); i < tr.childCount; i++)
        {
            if (tr.GetChild(i) is RectangleTransform rect)
            {
                rects.Add(rect);
            }
        }

        return rects;
    }

    /// <summary>Stacks the children upward from the last one at 0, <paramref name="y"/> apart; returns the stack's height.</summary>
    public static float ugui_layoutV(Transform tr, float y)
    {
        var n = tr.childCount;
        for (var i = 0; i < n; i++)
        {
            tr.GetChild(i).localPosition = new Vector3(0f, (n - 1 - i) * y, 0f);
        }

        return n * y;
    }

    /// <summary>Destroys the children from the last down to index <paramref name="keep"/>, at once, so the counts that follow see it.</summary>
    public static void destroyChild(Transform tr, int keep)
    {
        for (var i = tr.childCount - 1; i >= Math.Max(0, keep); i--)
        {
            Engine.Object.DestroyAtOnce(tr.GetChild(i).sceneObject);
        }
    }

    /// <summary>The size delta (the scripts get x, y).</summary>
    public static void getSize(Transform tr, out float x, out float y)
    {
        var size = tr is RectangleTransform rect ? rect.sizeDelta : Vector2.Zero;
        (x, y) = (size.X, size.Y);
    }

    public static void setSizeXY(Transform tr, float x, float y)
    {
        if (tr is RectangleTransform rect)
        {
            var size = rect.sizeDelta;
            rect.sizeDelta = new Vector2(x > 0 ? x : size.X, y > 0 ? y : size.Y);
        }
    }

    public static void getPos(Transform tr, out float x, out float y) => (x, y) = (tr.localPosition.X, tr.localPosition.Y);

    public static void setPos(Transform tr, float x, float y) => tr.localPosition = new Vector3(x, y, 0f);

    public static void setPosX(Transform tr, float x) => tr.localPosition = new Vector3(x, tr.localPosition.Y, 0f);

    public static void setPosY(Transform tr, float y) => tr.localPosition = new Vector3(tr.localPosition.X, y, 0f);

    /// <summary>Places a popup beside (below) a target; to its left when asked.</summary>
    public static void setPosByTarget(Transform target, RectangleTransform targetRect, Transform popup, RectangleTransform popupRect, bool left)
    {
        var targetWidth = targetRect.rect.width;
        var popupWidth = popupRect.rect.width;
        var x = targetWidth >= popupWidth ? targetWidth * 0.5f + 4f : target.localPosition.X - targetWidth * 0.5f;
        if (left)
        {
            x = x - targetWidth - popupWidth;
        }

        var y = target.localPosition.Y + targetRect.rect.height - popupRect.rect.height;
        popup.localPosition = new Vector3(x, y, popup.localPosition.Z);
    }

    // ---- accordion list: child 0 holds the expanded item's sub-rows, children 1..n-1 are the items ----

    public static int accord_chkItemIndex(Transform content, int index)
    {
        var n = content.childCount;
        return index < 0 ? 0 : index < n - 1 ? index : n - 2;
    }

    public static float accord_layout(Transform content, float y, float yc, float viewHeight, int itemIndex, int subIndex)
    {
        var n = content.childCount;
        var holder = content.GetChild(0);
        var subHeight = ugui_layoutV(holder, yc);
        var i = accord_chkItemIndex(content, itemIndex);
        var height = (n - 1) * y;
        var expanded = -1;
        if (holder.sceneObject.activeSelf)
        {
            height += subHeight;
            expanded = i + 1;
            holder.localPosition = new Vector3(0f, height - expanded * y - subHeight, 0f);
        }
        else
        {
            holder.localPosition = Vector3.Zero;
        }

        var total = Math.Max(height, viewHeight);
        var d = total;
        for (var k = 1; k < n; k++)
        {
            d -= y;
            content.GetChild(k).localPosition = new Vector3(0f, d, 0f);
            if (k == expanded)
            {
                d -= subHeight;
            }
        }

        setSizeXY(content, 0f, total);
        accord_setShowIndex(content, holder, total, viewHeight, i, y, subIndex, yc);
        return total;
    }

    public static void accord_setShowIndex(Transform content, Transform holder, float total, float viewHeight, int i, float y, int subIndex, float yc)
    {
        var s = subIndex >= 0 && holder.sceneObject.activeSelf ? Math.Min(subIndex, holder.childCount - 1) + 1 : 0;
        content.localPosition = new Vector3(0f, viewHeight - total + i * y + s * yc, 0f);
    }

    /// <summary>Kept for the scripts that call it; the layout above does all the placing.</summary>
    public static void accord_layoutChild(Transform content, float y, float yc, float viewHeight, int oldIndex, int newIndex)
    {
    }

    // ---- UI events: each replaces every listener with the script function ----

    public static void setButtonClick(Button button, LuaFunction? func)
    {
        button.onClick.RemoveAllListeners();
        if (func is not null)
        {
            button.onClick.AddListener(() => func.Call());
        }
    }

    public static void setSliderChange(Slider slider, LuaFunction? func)
    {
        slider.onValueChanged.RemoveAllListeners();
        if (func is not null)
        {
            slider.onValueChanged.AddListener(value => func.Call((double)value));
        }
    }

    public static void setInputFieldEndEdit(InputField input, LuaFunction? func)
    {
        input.onEndEdit.RemoveAllListeners();
        if (func is not null)
        {
            input.onEndEdit.AddListener(text => func.Call(text));
        }
    }

    // ---- input and picking ----

    public static bool IsMouseTouchDown() => Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began;

    public static bool IsMouseTouchUp() => Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Ended;

    /// <summary>0: no pinch (or a touch too near the screen's left or bottom edge); 3: first sample or unchanged; 1: fingers closing; 2: opening.</summary>
    public static int ZoomState()
    {
        if (Input.touchCount != 2)
        {
            fingerDistance = -1f;
            return 0;
        }

        var a = Input.GetTouch(0).position;
        var b = Input.GetTouch(1).position;
        if (a.X < 300 || a.Y < 300 || b.X < 300 || b.Y < 300)
        {
            return 0;
        }

        var d = Vector2.Distance(a, b);
        if (fingerDistance == -1f)
        {
            fingerDistance = d;
            return 3;
        }

        var previous = fingerDistance;
        fingerDistance = d;
        return previous > d ? 1 : previous < d ? 2 : 3;
    }

    /// <summary>A ray from the camera through the screen point against one layer: whether it hit, and where.</summary>
    public static bool ScreenLayerHit(Camera camera, Vector3 screenPoint, int layer, ref Vector3 point)
    {
        if (!Physics.Raycast(camera.ScreenPointToRay(screenPoint), out var hit, PickDistance, 1 << layer))
        {
            return false;
        }

        point = hit.point;
        return true;
    }

    /// <summary>The entity id (decimal) of the object under the screen point on that layer, from the object or its parent; none when nothing is hit.</summary>
    public static string? RayHitEntity(float x, float y, int layer)
    {
        var camera = Camera.main;
        if (camera is null || !Physics.Raycast(camera.ScreenPointToRay(new Vector3(x, y, 0f)), out var hit, PickDistance, 1 << layer) || hit.transform is not { } tr)
        {
            return null;
        }

        var id = tr.GetComponent<EntityID>() ?? tr.parent?.GetComponent<EntityID>();
        return id?.mEntity.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static void AddEntityID(SceneObject go, ulong id)
    {
        var entity = go.GetComponent<EntityID>() ?? go.AddComponent<EntityID>();
        entity.mEntity = id;
    }

    // ---- scene operations ----

    /// <summary>Sets the layer of the object and all below it; the UI layer (5) switches box colliders off, so UI objects do not catch world rays.</summary>
    public static void ChangeAllLayer(Transform tr, int layer)
    {
        tr.sceneObject.layer = layer;
        for (var i = 0; i < tr.childCount; i++)
        {
            ChangeAllLayer(tr.GetChild(i), layer);
        }

        if (layer == 5 && tr.GetComponent<BoxCollider>() is { } box)
        {
            box.enabled = false;
        }
    }

    /// <summary>Hangs <paramref name="go"/> at the host's attachment point (the host itself when it has no such point), at rest there.</summary>
    public static void SetResAnchor(SceneObject host, SceneObject go, enumResAnchor anchor)
    {
        var t = go.transform;
        t.SetParent(AnchorOf(host, anchor), false);
        t.localPosition = Vector3.Zero;
        t.localScale = Vector3.One;
        t.localRotation = Quaternion.Identity;
    }

    /// <summary>Puts <paramref name="go"/> where the host's attachment point is, turned as the host is, without hanging it there.</summary>
    public static void SetAtAnchorPos(SceneObject host, SceneObject go, enumResAnchor anchor)
    {
        go.transform.position = AnchorOf(host, anchor).position;
        go.transform.rotation = host.transform.rotation;
    }

    public static Vector3 GetAnchorPos(SceneObject host, enumResAnchor anchor) => AnchorOf(host, anchor).position;

    /// <summary>Every projector in the object and below it casts a square of half-side <paramref name="radius"/>.</summary>
    public static void SetProjectorSize(SceneObject go, float radius)
    {
        foreach (var projector in go.GetComponentsInChildren<Projector>(true))
        {
            projector.orthographicSize = radius;
        }
    }

    /// <summary>Forgets the points of every trail in the object and below it, so a jump leaves no streak.</summary>
    public static void ClearTrail(SceneObject go)
    {
        foreach (var trail in go.GetComponentsInChildren<TrailRibbon>(true))
        {
            trail.Clear();
        }
    }

    /// <summary>Gives the main camera a shaker, once.</summary>
    public static void AddCameraShake()
    {
        if (Camera.main is { } camera && camera.GetComponent<CameraShake>() is null)
        {
            camera.sceneObject.AddComponent<CameraShake>();
        }
    }

    /// <summary>
    /// Shakes every camera shaker: the view when <paramref name="category"/> is 1, else the local
    /// position; <paramref name="count"/> swings of (ax, ay, az) x distance, at speed swings a
    /// second, each smaller by the decay; on game time when <paramref name="timeScale"/> is above 0.
    /// </summary>
    public static void ShakeCamera(int category, int count, float ax, float ay, float az, float distance, float speed, float decay, float timeScale) =>
        CameraShake.ShakeEvery(category == 1 ? ShakeTarget.View : ShakeTarget.LocalPosition, count, new Vector3(ax, ay, az), distance, speed, decay, timeScale > 0f);

    /// <summary>
    /// Flings a body away from <paramref name="center"/> (giving it a rigid body first): the force
    /// points from the centre to the object, its size <paramref name="force"/> / max(distance,
    /// <paramref name="threshold"/>), so a near blow flings hardest but no harder than at the threshold.
    /// </summary>
    public static void DeadStrikeFly(SceneObject center, SceneObject go, float force, float threshold)
    {
        var body = go.GetComponent<RigidBody>() ?? go.AddComponent<RigidBody>();
        var v = go.transform.position - center.transform.position;
        var a = v.Length();
        var magnitude = force / MathF.Max(a, threshold);
        body.AddForce(a > Epsilon ? v / a * magnitude : Vector3.Zero);
    }

    /// <summary>Starts the object's floating tip over: the running one (if any) goes at once, a new one begins.</summary>
    public static void AddTipItemFloat(SceneObject go)
    {
        if (go.GetComponent<TipItemFloat>() is { } running)
        {
            Engine.Object.DestroyAtOnce(running);
        }

        go.AddComponent<TipItemFloat>();
    }

    public static void SetSpriteRenderSize(SpriteRenderer sprite, float x, float y) => sprite.size = new Vector2(x, y);

    public static void SetSpriteRenderSize(SceneObject go, float x, float y)
    {
        if (go.GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.size = new Vector2(x, y);
        }
    }

    /// <summary>True when the motion playing is the one of <paramref name="hash"/> and has played through (the player blends no motions, so none is ever half-way into the next).</summary>
    public static bool AnimationIsEnd(MotionPlayer animator, int hash) => animator.currentStateHash == hash && animator.normalizedTime > 1f;

    /// <summary>How far the motion of <paramref name="hash"/> has played (1 a play-through), or 0 when another one plays.</summary>
    public static float GetAnimationTime(MotionPlayer animator, int hash) => animator.currentStateHash == hash ? animator.normalizedTime : 0f;

    public static int getActive(SceneObject? go)
    {
        if (!go)
        {
            Debug.Log("getActive: the object is gone");
            return -1;
        }

        return go!.activeInHierarchy ? 1 : 0;
    }

    /// <summary>The colour of an HTML colour text ("#rgb", "#rrggbbaa", a colour name); white when the text is no colour.</summary>
    public static void colorParse(string text, out float r, out float g, out float b, out float a)
    {
        var color = ColorCodes.TryParseHex(text, out var parsed) ? parsed : Color.white;
        (r, g, b, a) = (color.r, color.g, color.b, color.a);
    }

    // ---- storage and transfer ----

    public static void setLocal(string key, string value) => StoredPreferences.SetString(key, value);

    public static string getLocal(string key, string defaultValue) => StoredPreferences.GetString(key, defaultValue);

    public static void setLocalint(string key, int value) => StoredPreferences.SetInt(key, value);

    public static int getLocalint(string key, int defaultValue) => StoredPreferences.GetInt(key, defaultValue);

    /// <summary>
    /// A form POST that blocks the caller until the whole reply is read, as the scripts expect; the
    /// form client's time-out (setting "HttpTimeoutSeconds") bounds the wait, so a dead server
    /// costs a frame of that length at most. Transport errors reach the calling script.
    /// </summary>
    public static string HttpPost(string url, string body) => HttpForm.Post(url, body ?? "");

    /// <summary>
    /// Hands the bytes of the data file "lua/" + name to the function: from the content directory
    /// when the update holds it there, else from the packaged content (on a phone, where packaged
    /// files are no plain files, through the loader component on a later frame).
    /// </summary>
    public static void GetPbData(string fileName, LuaFunction func)
    {
        var relative = "lua/" + fileName;
        if (ResourceUpdated(relative))
        {
            func.Call(File.ReadAllBytes(AppConst.DataPath + relative));
        }
        else if (Application.platform == DevicePlatform.Android)
        {
            GameKitsMono.Instance.Load(AppConst.AppContentPath() + relative, func);
        }
        else
        {
            func.Call(File.ReadAllBytes(AppConst.AppContentPath() + relative));
        }
    }

    private static bool ResourceUpdated(string relative) =>
        AppFacade.Instance.GetManager<GameManager>(ManagerName.Game) is { } game && game.IsExistedFile(relative);

    // ---- geometry ----

    /// <summary>
    /// Whether (tx, tz) lies in the rectangle whose back edge is centred on (cx, cz), reaching forward
    /// along (dx, dz) by h + 2r with half-width w/2 + r (border included; a zero direction takes every point).
    /// </summary>
    public static bool PointInRect(float cx, float cz, float dx, float dz, float tx, float tz, float w, float h, float r)
    {
        var direction = Unit(new Vector2(dx, dz));
        var side = new Vector2(direction.Y, -direction.X) * (w * 0.5f + r);
        var back = new Vector2(cx, cz);
        var front = back + direction * (h + 2f * r);
        Span<Vector2> corners = [back - side, front - side, front + side, back + side];
        var target = new Vector2(tx, tz);
        for (var i = 0; i < 4; i++)
        {
            // Each corner's edge and the corner's view of the point: the point is on the inner side
            // of a rectangle exactly when it lies ahead of every corner along that corner's edge.
            var p = corners[i];
            if (Vector2.Dot(Unit(corners[(i + 1) % 4] - p), Unit(target - p)) < 0f)
            {
                return false;
            }
        }

        return true;
    }

    private static Vector2 Unit(Vector2 v) => v.Length() <= Epsilon ? Vector2.Zero : Vector2.Normalize(v);

    private static Transform AnchorOf(SceneObject host, enumResAnchor anchor) =>
        host.GetComponent<ResAnchor>() is { } anchors ? anchors.GetAnchor(anchor) : host.transform;

    private static Transform? Below(Transform tr, string? name) => string.IsNullOrEmpty(name) ? tr : tr.Find(name);
}
