/*
 * Buffers what the loading screen should show and copies it to the widgets once per frame.
 * Messages reach OnMessage and direct calls come from LoadingMgr; nearly all of them only set the
 * three mProgress and mFillAmount fields, and Update then writes those to the bar and texts. Show
 * clears fields and widgets together, so text or progress meant for a new loading has to be set
 * after it. Missing widgets are skipped, while the fields keep their values.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace Ostrel;

/// <summary>
/// The loading screen: a background picture, a progress bar, the main status text and the
/// right-hand text (the download speed). It listens to "UpdateMessage", "UpdateProgress",
/// "UpdateProgressValue", "ShowLoading" and "HideLoading", keeps what they say, and puts it on
/// the bar and the texts each frame.
/// </summary>
public class LoadingPanel : View
{
    public Image? mImgMainBack;
    public Image? mImgProgressBack;
    public Slider? mImgProgressFront;
    public Text? mProgressText;
    public Text? mProgressTextRight;
    public float mFillAmount;
    public string mProgressStr = "";
    public string mProgressRightStr = "";

    /// <summary>
    /// Awake and OnDestroy both pass this list, so a name added here needs its own case in
    /// OnMessage, or it arrives and is ignored.
    /// </summary>
    public List<string> MessageList { get; } =
        [NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_PROGRESS, NotiConst.UPDATE_PROGRESSVALUE, NotiConst.SHOW_LOADING, NotiConst.HIDE_LOADING];

    public override void OnMessage(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        switch (message.Name)
        {
            case NotiConst.SHOW_LOADING:
                Show();
                break;
            case NotiConst.HIDE_LOADING:
                Hide();
                break;
            case NotiConst.UPDATE_MESSAGE:
                mProgressStr = message.Body as string ?? message.Body?.ToString() ?? "";
                break;
            case NotiConst.UPDATE_PROGRESS:
                mProgressRightStr = message.Body as string ?? message.Body?.ToString() ?? "";
                break;
            case NotiConst.UPDATE_PROGRESSVALUE:
                // A null body gives 0, and a numeric string is read with a decimal point whatever
                // the system's locale; text that is no number throws. The value is not clamped
                // here.
                mFillAmount = Convert.ToSingle(message.Body, CultureInfo.InvariantCulture);
                break;
        }
    }

    public void Show()
    {
        mFillAmount = 0;
        mProgressStr = "";
        mProgressRightStr = "";
        if (mImgProgressFront != null)
        {
            mImgProgressFront.value = 0;
        }

        SetText(mProgressText, "");
        SetText(mProgressTextRight, "");
        sceneObject.SetActive(true);
        transform.SetAsLastSibling();
    }

    public void Hide() => sceneObject.SetActive(false);

    public void SetProgressValue(float p) => mFillAmount = p;

    public void SetProgressText(string txt) => mProgressStr = txt;

    public void SetProgressTextRight(string txt) => mProgressRightStr = txt;

    /// <summary>
    /// Stores the text as well as drawing it, since the next Update would otherwise put the older
    /// stored text back.
    /// </summary>
    public void SetProgressTextImmediately(string txt)
    {
        mProgressStr = txt;
        SetText(mProgressText, txt);
    }

    protected override void Awake()
    {
        RemoveMessage(this, MessageList);
        RegisterMessage(this, MessageList);
    }

    protected override void Update()
    {
        if (mImgProgressFront != null)
        {
            mImgProgressFront.value = mFillAmount;
        }

        SetText(mProgressText, mProgressStr);
        SetText(mProgressTextRight, mProgressRightStr);
    }

    protected override void OnDestroy() => RemoveMessage(this, MessageList);

    private static void SetText(Text? element, string text)
    {
        // Assigns only on a difference, because Update calls this every frame with text that is
        // mostly unchanged.
        if (element != null && element.text != text)
        {
            element.text = text;
        }
    }
}
