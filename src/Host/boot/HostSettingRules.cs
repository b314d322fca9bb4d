/*
 * Declares, as one fixed list, which values each host setting may take, without reading any
 * setting itself. A list like this is what HostSettings.Problems and HostSettings.UnknownFileKeys
 * take: the first tests only values that the file or environment gives, so a key left to its
 * default passes unchecked, and the second reports file keys that no rule names. A setting added
 * to the host therefore needs a rule here, or its key in the file counts as unknown.
 */
namespace Ostrel;

/// <summary>
/// The rules of every setting the host reads (the desktop program adds those of its embedded
/// dev back-end). The dev back-end's own address is not among them: whether it must be a
/// loopback listening address depends on whether the program starts the back-end itself.
/// </summary>
public static class HostSettingRules
{
    /// <summary>
    /// Built once, when the class is first initialised; Problems walks the rules in this order, so
    /// its lines come out in it too. The address keys share one rule shape, hence the projection.
    /// The bounds for ScrambleKey and NetReceiveBudget repeat checks in the HostSettings getters,
    /// which throw by themselves, so change both places together: a ScrambleKey of 256 is outside 0
    /// to 255 here and there.
    /// </summary>
    public static IReadOnlyList<SettingRule> All { get; } =
    [
        .. new[]
        {
            Main.HostL, Main.HostQ, Main.HostD, Main.HostTVTrial, Main.HostTVQA, Main.HostTV, Main.HostKRQA, Main.HostKR,
            Main.HostTWTest, Main.HostTW, Main.HostQX, Main.HostVZ, AppConst.ResourceLanSetting, AppVerInfoMgr.HotfixHostSetting,
            WWWUpload.HostSetting,
        }.Select(SettingRule.HostAndPort),
        SettingRule.Text(AppVerInfoMgr.HotfixMarkerSetting),
        SettingRule.SecretKey(WWWUpload.SignKeySetting),
        SettingRule.Integer(HttpForm.TimeoutSetting, 1, 3600),
        SettingRule.Integer(HostSettings.ScrambleKeySetting, 0, byte.MaxValue),
        SettingRule.Integer(HostSettings.NetReceiveBudgetSetting, 1, int.MaxValue),
        SettingRule.Integer(ABDownloadThread.ReadTimeoutSetting, 100, 3_600_000),
        SettingRule.Integer(ABDownloadThread.AttemptsSetting, 1, 1000),
        SettingRule.Integer(ABDownloadThread.RetryDelaySetting, 0, 600_000),
        SettingRule.Integer(GameManager.FrameBudgetSetting, 0, 1000),
        ManifestSignature.Rule,
        SettingRule.Text(ScriptHotReload.FolderSetting),
        SettingRule.Integer(LuaManager.WatchdogSetting, 0, 3_600_000),
        SettingRule.AnyInteger(ChannelSdkStandIn.PlatformTypeSetting),
        SettingRule.AnyInteger(ChannelSdkStandIn.SubChannelIdSetting),
        SettingRule.Text(ChannelSdkStandIn.InfoSetting),
        SettingRule.Integer(ChannelSdkStandIn.InitFailuresSetting, 0, 1_000_000),
        SettingRule.Integer(ChannelSdkStandIn.CallbackFramesSetting, 0, 1_000_000),
        SettingRule.AnyInteger(ChannelSdkStandIn.LoginResultSetting),
        SettingRule.Text(ChannelSdkStandIn.LoginDataSetting),
        SettingRule.Text(ChannelSdkStandIn.VerifyResultSetting),
        SettingRule.Text(ChannelSdkStandIn.RecordAudioResultSetting),
        SettingRule.Boolean(ChannelSdkStandIn.SupportExitSetting),
        SettingRule.Boolean(ChannelSdkStandIn.SupportSwitchAccountSetting),
        SettingRule.Boolean(ChannelSdkStandIn.SupportLogoutSetting),
        SettingRule.Boolean(ChannelSdkStandIn.SupportExtraDataSetting),
        new(HiddenEnter.CodeSetting, "empty (the developer console off) or up to 16 of the keypad's digits 1 to 9", HiddenEnter.IsTappableCode),
    ];
}
