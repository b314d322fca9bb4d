using Engine;

namespace Ostrel;

/// <summary>
/// Switches the render quality: high shows the bloom and the scene's detail effects, middle the
/// effects only, low neither. The main camera's bloom and scene detail are looked up on first
/// use, and again on each call until a main camera exists. L, M and H pick the three levels.
/// </summary>
public class RenderManager : Manager
{
    private SceneObject? mainCamera;
    private BloomFast? bloomFast;
    private SceneDetail? sceneDetail;

    /// <summary>The level set last; high until one is set.</summary>
    public int quality { get; private set; } = (int)ShowQuality.HIGH;

    /// <summary>Finds the main camera and its components; false (with the error logged) while there is none.</summary>
    public bool Init()
    {
        if (mainCamera)
        {
            return true;
        }

        mainCamera = SceneObject.FindWithTag(Camera.MainCameraTag);
        if (!mainCamera)
        {
            Debug.LogError("Get MainCamera failed, mainCamera is null");
            return false;
        }

        bloomFast = mainCamera!.GetComponent<BloomFast>();
        sceneDetail = mainCamera.GetComponent<SceneDetail>();
        return true;
    }

    public void ShowPE(PEType pe) => SwitchPE(pe, true);

    public void HidePE(PEType pe) => SwitchPE(pe, false);

    public void SetShowQuality(int qual)
    {
        if (!Init() || qual is < (int)ShowQuality.LOW or > (int)ShowQuality.HIGH)
        {
            return;
        }

        quality = qual;
        SwitchPE(PEType.BLOOM, qual == (int)ShowQuality.HIGH);
        if (sceneDetail)
        {
            sceneDetail!.ShowSceneEfx(qual != (int)ShowQuality.LOW);
        }
    }

    protected override void Awake() => Init();

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.L))
        {
            SetShowQuality((int)ShowQuality.LOW);
        }
        else if (Input.GetKeyDown(KeyCode.M))
        {
            SetShowQuality((int)ShowQuality.MIDDLE);
        }
        else if (Input.GetKeyDown(KeyCode.H))
        {
            SetShowQuality((int)ShowQuality.HIGH);
        }
    }

    private void SwitchPE(PEType pe, bool show)
    {
        if (!Init() || pe != PEType.BLOOM || !bloomFast)
        {
            return;
        }

        bloomFast!.enabled = show;
        BloomFast.msEnable = show;
    }
}
