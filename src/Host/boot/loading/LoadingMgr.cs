using Engine;
using Engine.UI;

namespace Ostrel;

/// <summary>
/// The loading screen's controller for the scripts and the scene loader: one instance, made on
/// first use from the panel "LoadingPanel" under "GuiCamera". It counts progress steps of a
/// loading (a scene load adds its tenths), shows and hides the panel and picks the next
/// background picture when it hides. The start scene's background is clear, so the first
/// loading (the update at start-up) shows the start scene behind the bar; every later one
/// shows a picture.
/// </summary>
public sealed class LoadingMgr : ILoadingProgress
{
    private static LoadingMgr? instance;

    public LoadingPanel? mLoadingPanel;
    public float mProgressValue;
    public int mProgressLength;
    public int mProgressCount;
    public Image? mLoadingMain;

    private LoadingMgr()
    {
        var gui = SceneObject.Find("GuiCamera");
        if (gui is null)
        {
            Debug.LogWarning("LoadingMgr: no \"GuiCamera\" in the scene; the loading screen stays hidden");
            return;
        }

        Engine.Object.KeepAcrossSceneLoads(gui);
        mLoadingPanel = gui.transform.Find("LoadingPanel")?.GetComponent<LoadingPanel>();
        if (mLoadingPanel is null)
        {
            Debug.LogWarning("LoadingMgr: \"GuiCamera\" has no \"LoadingPanel\"");
            return;
        }

        mLoadingPanel.mProgressStr = "";
        mLoadingPanel.mProgressRightStr = "";
        mLoadingPanel.mFillAmount = 0;
        mLoadingMain = mLoadingPanel.mImgMainBack;
    }

    public static LoadingMgr Instance => instance ??= new LoadingMgr();

    /// <summary>Forgets the instance (a new world has a new panel).</summary>
    public static void Reset() => instance = null;

    public void InitProgress(int length)
    {
        mProgressValue = 0;
        mProgressLength = length;
        mProgressCount = 0;
        if (mLoadingPanel is not null)
        {
            mLoadingPanel.mFillAmount = 0;
            mLoadingPanel.SetProgressTextImmediately("");
        }

        ShowLoading();
    }

    public void IncreaseProgress() => SetProgressCount(mProgressCount + 1);

    public void AddProgress(int steps) => SetProgressCount(mProgressCount + steps);

    public void SetProgressCount(int count)
    {
        mProgressCount = count;
        mProgressValue = mProgressLength == 0 ? 0 : count / (float)mProgressLength;
        SetFill(mProgressValue);
    }

    public void SetLoadingProgress(float p)
    {
        mProgressValue = p;
        SetFill(p);
    }

    public void SetLoadingText(string txt) => mLoadingPanel?.SetProgressTextImmediately(txt);

    public void SetLoadingTextRight(string txt) => mLoadingPanel?.SetProgressTextRight(txt);

    public float GetProgressValue() => mProgressValue;

    public int GetProgressCount() => mProgressCount;

    public int GetProgressLength() => mProgressLength;

    public void ShowLoading() => mLoadingPanel?.Show();

    /// <summary>Hides the panel and puts one of the pictures "ld1" to "ld7" on it for the next showing.</summary>
    public void HideLoading()
    {
        mLoadingPanel?.Hide();
        if (mLoadingMain != null)
        {
            mLoadingMain.sprite = LoadingPictures.Get(System.Random.Shared.Next(1, LoadingPictures.Count + 1));
            mLoadingMain.color = Color.white;
        }
    }

    /// <summary>Whether the panel is showing.</summary>
    public bool InLoading() => mLoadingPanel != null && mLoadingPanel.sceneObject.activeSelf;

    /// <summary>Draws the panel above its siblings.</summary>
    public void Top() => mLoadingPanel?.transform.SetAsLastSibling();

    private void SetFill(float value)
    {
        if (mLoadingPanel is not null)
        {
            mLoadingPanel.mFillAmount = value;
        }
    }
}
