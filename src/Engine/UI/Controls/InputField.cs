using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>
/// An editable text: pressing it focuses it (it becomes the selected object), typed characters
/// go in at the caret, Backspace and Delete remove, the arrow keys, Home and End move the caret,
/// Enter ends a single-line field (or starts a line in a multi-line one) and Escape ends the
/// editing, restoring the text it began with. The text shows in <see cref="textComponent"/>
/// (as asterisks for passwords); <see cref="placeholder"/> shows while it is empty.
/// </summary>
public class InputField : InteractiveControl, IPointerClickReceiver, ISelectedUpdateReceiver
{
    private const float RepeatDelay = 0.5f;
    private const float RepeatInterval = 0.05f;

    [SavedField]
    private Text? m_TextComponent;

    [SavedField]
    private Graphic? m_Placeholder;

    [SavedField]
    private string m_Text = "";

    [SavedField]
    private int m_CharacterLimit;

    [SavedField]
    private ContentType m_ContentType;

    [SavedField]
    private LineType m_LineType;

    [SavedField]
    private bool m_ReadOnly;

    [SavedField]
    private float m_CaretBlinkRate = 0.85f;

    [SavedField]
    private float m_CaretWidth = 1f;

    [SavedField]
    private Color m_CaretColor = new(0.19607843f, 0.19607843f, 0.19607843f);

    [SavedField]
    private char m_AsteriskChar = '*';

    private readonly StringBuilder edit = new();
    private InputCaret? caret;
    private string original = "";
    private int caretIndex;
    private float blinkStart;
    private KeyCode repeatKey;
    private float repeatAt;

    public ControlEvent<string> onValueChanged { get; set; } = new();

    public ControlEvent<string> onEndEdit { get; set; } = new();

    /// <summary>
    /// Runs after <see cref="onEndEdit"/> when Enter ended the editing of a single-line field:
    /// the text is handed in (a login name, a chat line), which editing that ends by a click
    /// elsewhere or Escape does not do.
    /// </summary>
    public ControlEvent onSubmit { get; set; } = new();

    public Text? textComponent
    {
        get => m_TextComponent;
        set
        {
            m_TextComponent = value;
            Refresh();
        }
    }

    public Graphic? placeholder
    {
        get => m_Placeholder;
        set
        {
            m_Placeholder = value;
            Refresh();
        }
    }

    public string text
    {
        get => m_Text;
        set => SetText(value, true);
    }

    /// <summary>The most characters the field takes; 0 for no limit.</summary>
    public int characterLimit
    {
        get => m_CharacterLimit;
        set
        {
            m_CharacterLimit = Math.Max(0, value);
            SetText(m_Text, true);
        }
    }

    public ContentType contentType
    {
        get => m_ContentType;
        set
        {
            m_ContentType = value;
            Refresh();
        }
    }

    public LineType lineType
    {
        get => m_LineType;
        set => m_LineType = value;
    }

    public bool readOnly
    {
        get => m_ReadOnly;
        set => m_ReadOnly = value;
    }

    public float caretBlinkRate
    {
        get => m_CaretBlinkRate;
        set => m_CaretBlinkRate = value;
    }

    public float caretWidth
    {
        get => m_CaretWidth;
        set => m_CaretWidth = Math.Max(0.1f, value);
    }

    public Color caretColor
    {
        get => m_CaretColor;
        set => m_CaretColor = value;
    }

    public char asteriskChar
    {
        get => m_AsteriskChar;
        set => m_AsteriskChar = value;
    }

    public bool isFocused { get; private set; }

    public bool multiLine => m_LineType != LineType.SingleLine;

    /// <summary>The caret's index in the text (0 before the first character).</summary>
    public int caretPosition
    {
        get => caretIndex;
        set
        {
            caretIndex = Math.Clamp(value, 0, m_Text.Length);
            blinkStart = Time.unpausedTime;
            caret?.SetVerticesDirty();
        }
    }

    /// <summary>Whether the caret is drawn now: while focused, in the shown half of each blink.</summary>
    public bool caretVisible
    {
        get
        {
            if (!isFocused)
            {
                return false;
            }

            if (m_CaretBlinkRate <= 0)
            {
                return true;
            }

            var period = 1f / m_CaretBlinkRate;
            return (Time.unpausedTime - blinkStart) % period < period / 2;
        }
    }

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    /// <summary>Starts editing: the field takes the keyboard and the caret goes to the end.</summary>
    public void ActivateInputField()
    {
        if (!isActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        if (EventSystem.current is { } system && !ReferenceEquals(system.currentSelectedSceneObject, sceneObject))
        {
            system.SetSelectedSceneObject(sceneObject);
        }

        if (isFocused)
        {
            return;
        }

        isFocused = true;
        original = m_Text;
        caretPosition = m_Text.Length;
        EnsureCaret();
        caret?.SetVerticesDirty();
    }

    /// <summary>Ends editing and reports the text to <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused)
        {
            return;
        }

        isFocused = false;
        caret?.SetVerticesDirty();
        onEndEdit.Invoke(m_Text);
    }

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (eventData.button != InputButton.Left)
        {
            return;
        }

        ActivateInputField();
        if (isFocused)
        {
            caretPosition = CaretAt(eventData.position, eventData.pressEventCamera);
        }
    }

    public override void OnDeselect(UIEvent eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnSelectedUpdate(UIEvent eventData)
    {
        if (!isFocused)
        {
            return;
        }

        var typed = Input.inputString;
        foreach (var c in typed)
        {
            if (!isFocused)
            {
                return;
            }

            switch (c)
            {
                case '\b':
                    Backspace();
                    break;
                case '\n' or '\r':
                    Enter();
                    break;
                default:
                    Insert(c);
                    break;
            }
        }

        if (!typed.Contains('\b') && Pressed(KeyCode.Backspace))
        {
            Backspace();
        }

        if (Pressed(KeyCode.Delete) && !m_ReadOnly && caretIndex < m_Text.Length)
        {
            var at = caretIndex;
            SetText(m_Text.Remove(at, 1), true);
            caretPosition = at;
        }

        if (Pressed(KeyCode.LeftArrow))
        {
            caretPosition = caretIndex - 1;
        }

        if (Pressed(KeyCode.RightArrow))
        {
            caretPosition = caretIndex + 1;
        }

        if (Input.GetKeyDown(KeyCode.Home))
        {
            caretPosition = 0;
        }

        if (Input.GetKeyDown(KeyCode.End))
        {
            caretPosition = m_Text.Length;
        }

        if (!typed.Contains('\n') && !typed.Contains('\r') && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)))
        {
            Enter();
        }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            SetText(original, true);
            EventSystem.current?.SetSelectedSceneObject(null);
            DeactivateInputField();
        }

        eventData.Use();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void OnDisable()
    {
        isFocused = false;
        base.OnDisable();
    }

    protected override void LateUpdate()
    {
        // The caret blinks and follows the text's layout: redraw it while editing.
        if (isFocused)
        {
            caret?.SetVerticesDirty();
        }
    }

    /// <summary>A key that went down this frame, or has been held past the repeat delay (editing keys repeat while held).</summary>
    private bool Pressed(KeyCode key)
    {
        var now = Time.unpausedTime;
        if (Input.GetKeyDown(key))
        {
            repeatKey = key;
            repeatAt = now + RepeatDelay;
            return true;
        }

        if (repeatKey == key && Input.GetKey(key) && now >= repeatAt)
        {
            repeatAt = now + RepeatInterval;
            return true;
        }

        return false;
    }

    /// <summary>The caret index nearest a screen point: before the first character on the pointed line whose middle lies right of it.</summary>
    private int CaretAt(Vector2 screenPoint, Camera? camera)
    {
        var text = m_TextComponent;
        if (text is null || !RectangleTransformMath.ScreenPointToLocalPointInRectangle(text.rectangleTransform, screenPoint, camera, out var local))
        {
            return m_Text.Length;
        }

        var generator = text.cachedTextLayout;
        var verts = generator.verts;
        var lines = generator.lines;
        if (lines.Count == 0)
        {
            return m_Text.Length;
        }

        var line = lines[^1];
        foreach (var candidate in lines)
        {
            if (local.Y > candidate.topY - candidate.height)
            {
                line = candidate;
                break;
            }
        }

        var end = Math.Min(line.endCharIdx, verts.Count / 4);
        for (var k = line.startCharIdx; k < end; k++)
        {
            var left = MathF.Min(verts[4 * k].position.X, verts[(4 * k) + 3].position.X);
            var right = MathF.Max(verts[(4 * k) + 1].position.X, verts[(4 * k) + 2].position.X);
            if (local.X < (left + right) / 2)
            {
                return Math.Min(k, m_Text.Length);
            }
        }

        // Past the line's last character: before its line break, or at the very end.
        var last = end - 1;
        return last >= line.startCharIdx && last < m_Text.Length && m_Text[last] == '\n' ? last : Math.Min(end, m_Text.Length);
    }

    private void Insert(char c)
    {
        if (m_ReadOnly || char.IsControl(c) || (m_CharacterLimit > 0 && m_Text.Length >= m_CharacterLimit))
        {
            return;
        }

        var at = caretIndex;
        var candidate = Filter(m_Text.Insert(at, c.ToString()));
        if (candidate.Length == m_Text.Length)
        {
            // The content type refused the character.
            return;
        }

        SetText(candidate, true);
        caretPosition = at + 1;
    }

    private void Backspace()
    {
        if (m_ReadOnly || caretIndex == 0)
        {
            return;
        }

        var at = caretIndex - 1;
        SetText(m_Text.Remove(at, 1), true);
        caretPosition = at;
    }

    private void Enter()
    {
        if (m_LineType == LineType.MultiLineNewline)
        {
            if (!m_ReadOnly && (m_CharacterLimit == 0 || m_Text.Length < m_CharacterLimit))
            {
                var at = caretIndex;
                SetText(m_Text.Insert(at, "\n"), true);
                caretPosition = at + 1;
            }

            return;
        }

        var editing = isFocused;
        EventSystem.current?.SetSelectedSceneObject(null);
        DeactivateInputField();
        if (editing)
        {
            onSubmit.Invoke();
        }
    }

    private void SetText(string? input, bool notify)
    {
        var value = Filter(input ?? "");
        if (value == m_Text)
        {
            Refresh();
            return;
        }

        m_Text = value;
        caretIndex = Math.Min(caretIndex, m_Text.Length);
        Refresh();
        if (notify)
        {
            onValueChanged.Invoke(m_Text);
        }
    }

    /// <summary>Drops what the content type and line type refuse, and cuts at the limit.</summary>
    private string Filter(string input)
    {
        edit.Clear();
        foreach (var c in input)
        {
            if ((c == '\n' && !multiLine) || (c != '\n' && char.IsControl(c)))
            {
                continue;
            }

            if (m_ContentType != ContentType.Standard && m_ContentType != ContentType.Password && !AcceptsIn(c, edit))
            {
                continue;
            }

            edit.Append(c);
            if (m_CharacterLimit > 0 && edit.Length >= m_CharacterLimit)
            {
                break;
            }
        }

        return edit.Length == input.Length ? input : edit.ToString();
    }

    private bool AcceptsIn(char c, StringBuilder soFar) => m_ContentType switch
    {
        ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && soFar.Length == 0),
        ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && soFar.Length == 0) || (c == '.' && !soFar.ToString().Contains('.')),
        ContentType.Pin => char.IsAsciiDigit(c),
        _ => true,
    };

    private void Refresh()
    {
        if (m_TextComponent is not null && m_TextComponent)
        {
            var masked = m_ContentType is ContentType.Password or ContentType.Pin;

            // Typed "<b>" is text, not markup; and the caret counts characters of the text as typed.
            m_TextComponent.supportRichText = false;
            m_TextComponent.text = masked ? new string(m_AsteriskChar, m_Text.Length) : m_Text;
            if (!multiLine)
            {
                m_TextComponent.horizontalOverflow = HorizontalWrapMode.Overflow;
            }
        }

        if (m_Placeholder is not null && m_Placeholder)
        {
            m_Placeholder.enabled = m_Text.Length == 0;
        }

        caret?.SetVerticesDirty();
    }

    private void EnsureCaret()
    {
        if ((caret is not null && caret) || m_TextComponent is null)
        {
            return;
        }

        var go = new SceneObject(name + " Caret");
        go.transform.SetParent(m_TextComponent.transform, false);
        var rect = go.AddComponent<RectangleTransform>();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        rect.pivot = m_TextComponent.rectangleTransform.pivot;
        rect.anchoredPosition = Vector2.Zero;
        caret = go.AddComponent<InputCaret>();
        caret.raycastTarget = false;
        caret.field = this;
    }
}
