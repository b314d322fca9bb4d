using Engine;

namespace Ostrel;

/// <summary>
/// The loading screen's controller. Placeholder until the loading screen is built: it holds only
/// the panel and answers whether it is showing, which the SDK bridge's exit callback needs; the
/// issue that builds the loading screen replaces this file.
/// </summary>
public sealed class LoadingMgr
{
    private static LoadingMgr? instance;

    /// <summary>The loading panel, or none while there is no loading screen.</summary>
    public GameObject? mLoadingPanel;

    public static LoadingMgr Instance => instance ??= new LoadingMgr();

    /// <summary>Whether the loading panel is showing.</summary>
    public bool InLoading() => mLoadingPanel != null && mLoadingPanel.activeSelf;
}
