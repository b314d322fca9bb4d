namespace Engine.Tests;

/// <summary>A behaviour that writes each call it receives, with its name and frame, to a shared list.</summary>
public class Recorder : SceneBehaviour
{
    public static readonly List<string> Calls = [];

    private static string nextLabel = "r";

    public string label = nextLabel;

    /// <summary>Adds a recorder whose label is already set when its Awake runs.</summary>
    public static Recorder Add(SceneObject sceneObject, string label)
    {
        nextLabel = label;
        try
        {
            return sceneObject.AddComponent<Recorder>();
        }
        finally
        {
            nextLabel = "r";
        }
    }

    public static List<string> For(string label) => Calls.Where(c => c.StartsWith(label + ".", StringComparison.Ordinal)).Select(c => c[(label.Length + 1)..]).ToList();

    protected override void Awake() => Calls.Add($"{label}.Awake");

    protected override void OnEnable() => Calls.Add($"{label}.OnEnable");

    protected override void Start() => Calls.Add($"{label}.Start@{Time.frameCount}");

    protected override void Update() => Calls.Add($"{label}.Update@{Time.frameCount}");

    protected override void LateUpdate() => Calls.Add($"{label}.LateUpdate@{Time.frameCount}");

    protected override void OnDisable() => Calls.Add($"{label}.OnDisable");

    protected override void OnDestroy() => Calls.Add($"{label}.OnDestroy@{Time.frameCount}");
}
