using Engine;
using Engine.UI;

namespace Ostrel;

/// <summary>
/// The developer console hidden in the running game. The screen is a 3 × 3 keypad of invisible
/// cells (1 2 3 on the top third, 7 8 9 on the bottom); tapping the access code (the setting
/// "DevConsoleCode", less than a second between taps) opens a text field with an OK button whose
/// text switches debugging flags, picks a deployment preset or, for anything else, runs as Lua.
/// Since that runs any script typed in, an empty code turns the console off altogether.
/// </summary>
public class HiddenEnter : SceneBehaviour
{
    public const string CodeSetting = "DevConsoleCode";

    /// <summary>The code when the setting is not given. Every digit is on the keypad (1 to 9).</summary>
    public const string DefaultCode = "318752";

    public const float CD = 1.0f;
    public const int m_btnNums = 9;

    public string password = DefaultCode;
    public SceneObject? inputObj;
    public SceneObject? luaConsole;
    public Button? okBtn;
    public InputField? inputText;

    private readonly int[,] key = new int[3, 3];
    private string m_curInput = "";
    private float m_curCD;
    private bool m_isPass;

    /// <summary>Whether the console is open.</summary>
    public bool isPass => m_isPass;

    /// <summary>The digits tapped so far.</summary>
    public string curInput => m_curInput;

    /// <summary>The setting's code: empty (the console off) or digits 1 to 9.</summary>
    public static string ConfiguredCode(HostSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.GetString(CodeSetting, DefaultCode);
    }

    /// <summary>A code can be tapped when every character is a keypad digit; empty switches the console off.</summary>
    public static bool IsTappableCode(string code) => code.Length <= 16 && code.All(c => c is >= '1' and <= '9');

    protected override void Awake()
    {
        password = ConfiguredCode(HostSettings.Current);
        KeepAcrossSceneLoads(transform.root.sceneObject);
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                key[row, column] = ((2 - row) * 3) + column + 1;
            }
        }

        okBtn?.onClick.AddListener(OnOk);
        inputObj?.SetActive(false);
        if (AppConst.SrvChg)
        {
            AppConst.isScriptDebug = true;
        }

        luaConsole?.SetActive(AppConst.isScriptDebug);
    }

    protected override void OnDestroy() => okBtn?.onClick.RemoveListener(OnOk);

    protected override void Update()
    {
        if (m_curCD < CD)
        {
            m_curCD += Time.frameDuration;
        }
        else
        {
            m_curInput = "";
            m_curCD = 0;
        }

        if (!m_isPass && Input.GetMouseButtonDown(0))
        {
            var p = Input.mousePosition;
            var column = p.X <= Screen.width / 3f ? 0 : p.X > 2 * Screen.width / 3f ? 2 : 1;
            var row = p.Y <= Screen.height / 3f ? 0 : p.Y > 2 * Screen.height / 3f ? 2 : 1;
            Tap(key[row, column]);
        }

        if (m_isPass)
        {
            inputObj?.SetActive(true);
            transform.SetAsLastSibling();
        }
    }

    /// <summary>Opens the console at once (a control in the scene data may call it), unless the code is empty.</summary>
    public void Pass()
    {
        if (password.Length > 0)
        {
            m_isPass = true;
        }
    }

    private void Tap(int digit)
    {
        m_curCD = 0;
        m_curInput += (char)('0' + digit);
        if (password.Length > 0 && m_curInput == password)
        {
            Debug.Log("HiddenEnter: console opened");
            Pass();
        }
    }

    private void OnOk() => OnCommand(inputText?.text);

    /// <summary>Handles one text typed into the console; exact, case-sensitive matches.</summary>
    public void OnCommand(string? text)
    {
        if (text == "xxx")
        {
            m_isPass = false;
        }

        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        switch (text)
        {
            case "ConsoleOpen":
                luaConsole?.SetActive(true);
                return;
            case "ConsoleClose":
                luaConsole?.SetActive(false);
                return;
            case "kvflip=1":
                AppConst.isScriptDebug = true;
                AppConst.SrvChg = true;
                return;
            case "kvflip=0":
                AppConst.isScriptDebug = false;
                AppConst.SrvChg = false;
                return;
            case "devchg":
                AppConst.platformType = 1;
                return;
            case "hidedebug":
                m_isPass = false;
                inputObj?.SetActive(false);
                return;
        }

        if (text.StartsWith("zenith", StringComparison.Ordinal))
        {
            AppConst.isScriptDebug = true;
            return;
        }

        if (!text.Contains("switchsrv", StringComparison.Ordinal))
        {
            Debug.Log("HiddenEnter: run " + text);
            AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.DoString(text);
            return;
        }

        if (Main.msInst is { } main && Preset(main, text) is { } preset)
        {
            preset();
        }
    }

    private static Action? Preset(Main main, string text) => text switch
    {
        "switchsrv1" => main.Switch1,
        "switchsrv2" => main.Switch2,
        "switchsrvquick" => main.SwitchQuick,
        "switchsrvtvsw" => main.SwitchTVSW,
        "switchsrvtvqa" => main.SwitchTVQA,
        "switchsrvtvlan" => main.Switch_TV_LAN,
        "switchsrvtv" => main.SwitchTV,
        "switchsrvkrlan" => main.Switch_KR_LAN,
        "switchsrvtwlan" => main.Switch_TW_LAN,
        "switchsrvtwqa" => main.SwitchTWQA,
        "switchsrvtw" => main.SwitchTW,
        "switchsrvqxlan" => main.SwitchQX_LAN,
        "switchsrvqxqa" => main.SwitchQXQA,
        "switchsrvqx" => main.SwitchQX,
        "switchsrvvzlan" => main.SwitchVZ_LAN,
        "switchsrvvzqa" => main.SwitchVZQA,
        "switchsrvvz" => main.SwitchVZ,
        _ => null,
    };
}
