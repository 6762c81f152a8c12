/*
 * Routes the game's SDK commands by the build's channel id, one of three ways: a by-name message
 * to the Yijie receiver on the owner object, a call on the Channel adapter, or a static call on
 * the Android activity, which is the fallback for other ids. Ids are compared exactly, case
 * included, so an unknown or differently cased id takes the activity route. An adapter that is
 * gone costs a warning and the command ends; without a Java side the activity route only logs.
 * Which channels have a branch differs from command to command, so check each chain before adding
 * a channel.
 */
using Launcher;

// The channel commands. Each writes its entry line, then hands the request on by the channel, unchanged.
public partial class ChannelPort
{
    /// <summary>
    /// OnCreated calls this last, after the bundle id is settled and Channel.Init has run; the
    /// activity route builds its class name from that id. For taptap and quick the branch is empty
    /// on purpose of the chain: without it they would fall through to the activity call.
    /// </summary>
    public void OnCmdTpSDKInit()
    {
        ChannelLog.Info("ChannelPort OnTpSDKInit ");
        string channel = CHANNEL;
        if (channel == YIJIE)
        {
            ChannelLog.Info("ChannelPort OnTpSDKInit  WIth Yijie");
            ToYijie("OnTpSDKInit");
        }
        else if (channel == TAPTAP || channel == QUICK)
        {
        }
        else
            Activity("OnTpSDKInit");
    }

    /// <summary>
    /// Only the activity route passes channelName on; the Yijie message and the adapter call carry
    /// no argument. Taptap and quick share the adapter branch.
    /// </summary>
    public void OnCmdLogin(string channelName)
    {
        ChannelLog.Info("ChannelPort OnCmdLogin ");
        string channel = CHANNEL;
        if (channel == YIJIE)
        {
            ChannelLog.Info("ChannelPort OnCmdLogin  WIth Yijie");
            ToYijie("YiJieOnCmdLogin");
        }
        else if (IsAdapterChannel(channel))
        {
            ChannelLog.Info("ChannelPort OnCmdLogin  WIth " + channel);
            Adapter()?.OnCmdLogin();
        }
        else
            Activity("OnCmdLogin", channelName);
    }

    /// <summary>
    /// Yijie gets the same message as for the plain login, so its receiver cannot tell the two
    /// apart. Taptap does nothing beyond the entry line, while quick goes to the activity, because
    /// the test excludes taptap alone. The Java method is named OnCmdQqLogin, unlike this command.
    /// </summary>
    public void OnCmdLoginQQ(string channelName)
    {
        ChannelLog.Info("ChannelPort OnCmdLoginQQ ");
        string channel = CHANNEL;
        if (channel == YIJIE)
        {
            ChannelLog.Info("ChannelPort OnCmdQqLogin  WIth Yijie");
            ToYijie("YiJieOnCmdLogin");
        }
        else if (channel != TAPTAP)
            Activity("OnCmdQqLogin", channelName);
    }

    /// <summary>
    /// Routed like the QQ login, with OnCmdWxLogin as the Java method name; the strings must match
    /// the Java side, since the lookup is by name at run time.
    /// </summary>
    public void OnCmdLoginWechat(string channelName)
    {
        ChannelLog.Info("ChannelPort OnCmdLoginWechat ");
        string channel = CHANNEL;
        if (channel == YIJIE)
        {
            ChannelLog.Info("ChannelPort OnCmdWxLogin  WIth Yijie");
            ToYijie("YiJieOnCmdLogin");
        }
        else if (channel != TAPTAP)
            Activity("OnCmdWxLogin", channelName);
    }

    /// <summary>
    /// Quick alone uses the adapter here; yijie and taptap take the activity route with the others.
    /// </summary>
    public void OnCmdQuit(string channelName)
    {
        ChannelLog.Info("ChannelPort OnCmdQuit ");
        if (CHANNEL == QUICK)
            Adapter()?.OnCmdQuit(channelName);
        else
            Activity("OnCmdQuit", channelName);
    }

    /// <summary>
    /// The text reaches all three routes as it came, and the log lines leave it out. On the
    /// activity route a null still makes a call with one argument, not the overload without
    /// arguments.
    /// </summary>
    public void OnCmdSetPlayerData(string infor)
    {
        ChannelLog.Info("ChannelPort OnCmdSetPlayerData ");
        string channel = CHANNEL;
        if (channel == YIJIE)
        {
            ChannelLog.Info("ChannelPort OnCmdSetPlayerData  WIth Yijie");
            ToYijie("YiJieOnCmdSetPlayerData", infor);
        }
        else if (IsAdapterChannel(channel))
        {
            ChannelLog.Info("ChannelPort OnCmdSetPlayerData  WIth " + channel);
            Adapter()?.OnCmdSetPlayerData(infor);
        }
        else
            Activity("OnCmdSetPlayerData", infor);
    }

    /// <summary>
    /// Taptap ends after the entry line; quick is not excluded and reaches the activity.
    /// </summary>
    public void OnCmdShowSdkWebview(string infor)
    {
        ChannelLog.Info("ChannelPort OnCmdShowSdkWebview ");
        string channel = CHANNEL;
        if (channel == YIJIE)
        {
            ChannelLog.Info("ChannelPort OnCmdShowSdkWebview  WIth Yijie");
            ToYijie("YiJieOnCmdShowSdkWebview", infor);
        }
        else if (channel != TAPTAP)
            Activity("OnCmdShowSdkWebview", infor);
    }

    public void OnCmdOpenMicroCommunity(string infor)
    {
        ChannelLog.Info("ChannelPort OnCmdOpenMicroCommunity ");
        string channel = CHANNEL;
        if (channel == YIJIE)
        {
            ChannelLog.Info("ChannelPort OnCmdOpenMicroCommunity  WIth Yijie");
            ToYijie("YiJieOnCmdOpenMicroCommunity", infor);
        }
        else if (channel != TAPTAP)
            Activity("OnCmdOpenMicroCommunity", infor);
    }

    /// <summary>
    /// Here taptap is the channel with the adapter call, and quick goes to the activity, so
    /// IsAdapterChannel would not fit this test.
    /// </summary>
    public void OnCmdOpenTaptapCommunity(string infor)
    {
        ChannelLog.Info("ChannelPort OnCmdOpenTaptapCommunity ");
        string channel = CHANNEL;
        if (channel == YIJIE)
        {
            ChannelLog.Info("ChannelPort OnCmdOpenTaptapCommunity  WIth Yijie");
            ToYijie("YiJieOnCmdOpenTaptapCommunity", infor);
        }
        else if (channel == TAPTAP)
        {
            ChannelLog.Info("ChannelPort OnCmdOpenTaptapCommunity  WIth " + channel);
            Adapter()?.OnCmdOpenTaptapCommunity(infor);
        }
        else
            Activity("OnCmdOpenTaptapCommunity", infor);
    }

    /// <summary>
    /// Yijie is the sole special case; taptap and quick also call the activity.
    /// </summary>
    public void OnCmdSdkStartFunc(string infor)
    {
        ChannelLog.Info("ChannelPort OnCmdSdkStartFunc ");
        if (CHANNEL == YIJIE)
        {
            ChannelLog.Info("ChannelPort OnCmdSdkStartFunc  WIth Yijie");
            ToYijie("YiJieOnCmdSdkStartFunc", infor);
        }
        else
            Activity("OnCmdSdkStartFunc", infor);
    }

    public void OnCmdSdkAccountCenter()
    {
        ChannelLog.Info(" OnCmdSdkAccountCenter ");
        string channel = CHANNEL;
        if (channel == YIJIE)
        {
            ChannelLog.Info("ChannelPort OnCmdSdkAccountCenter  WIth Yijie");
            ToYijie("YiJieOnCmdSdkAccountCenter");
        }
        else if (IsAdapterChannel(channel))
        {
            ChannelLog.Info("ChannelPort OnCmdSdkAccountCenter  WIth " + channel);
            Adapter()?.OnCmdSdkAccountCenter();
        }
        else
            Activity("OnCmdSdkAccountCenter");
    }

    /// <summary>
    /// There is no Yijie branch, so yijie calls the activity method like an ordinary channel.
    /// </summary>
    public void OnCmdSdkHelper()
    {
        ChannelLog.Info(" OnCmdHelper ");
        string channel = CHANNEL;
        if (IsAdapterChannel(channel))
        {
            ChannelLog.Info("ChannelPort OnCmdSdkHelper  WIth " + channel);
            Adapter()?.OnCmdSdkHelper();
        }
        else
            Activity("OnCmdSdkHelper");
    }

    /// <summary>
    /// No channel test: yijie, taptap and quick call the activity too.
    /// </summary>
    public void OnCmdSdkShowHelpPage()
    {
        ChannelLog.Info(" OnCmdSdkShowHelpPage ");
        Activity("OnCmdSdkShowHelpPage");
    }

    public void OnCmdSdkHelperUnLogin()
    {
        ChannelLog.Info(" OnCmdSdkHelperUnLogin ");
        Activity("OnCmdSdkHelperUnLogin");
    }

    public void OnCmdSdkPrivacyPolicy()
    {
        ChannelLog.Info(" OnCmdSdkPrivacyPolicy ");
        string channel = CHANNEL;
        if (IsAdapterChannel(channel))
        {
            ChannelLog.Info("ChannelPort OnCmdSdkPrivacyPolicy  WIth " + channel);
            Adapter()?.OnCmdSdkPrivacyPolicy();
        }
        else
            Activity("OnCmdSdkPrivacyPolicy");
    }

    public void OnCmdSdkLicense()
    {
        ChannelLog.Info(" OnCmdSdkLicense ");
        string channel = CHANNEL;
        if (IsAdapterChannel(channel))
        {
            ChannelLog.Info("ChannelPort OnCmdSdkLicense  WIth " + channel);
            Adapter()?.OnCmdSdkLicense();
        }
        else
            Activity("OnCmdSdkLicense");
    }

    public void OnCmdSdkDeleteAccount()
    {
        ChannelLog.Info(" OnCmdSdkDeleteAccount ");
        Activity("OnCmdSdkDeleteAccount");
    }

    /// <summary>
    /// Sends the game no logged-out message itself, unlike OnCmdSwitchAccount.
    /// </summary>
    public void OnCmdLogout()
    {
        ChannelLog.Info(" OnCmdLogout ");
        string channel = CHANNEL;
        if (IsAdapterChannel(channel))
        {
            ChannelLog.Info("ChannelPort OnCmdLogout  WIth " + channel);
            Adapter()?.OnCmdLogout();
        }
        else
            Activity("OnCmdLogout");
    }

    public void OnCmdSwitchAccount()
    {
        ChannelLog.Info(" OnCmdSwitchAccount ");
        string channel = CHANNEL;
        if (IsAdapterChannel(channel))
        {
            ChannelLog.Info("ChannelPort OnCmdSwitchAccount  WIth " + channel);
            Adapter()?.OnCmdSwitchAccount();
        }
        else
            Activity("OnCmdSwitchAccount");
        // Runs after either branch, without waiting for an answer, and also when the adapter is
        // gone or there is no Java side. An exception from the call above skips it.
        SendLoggedOut();
    }

    /// <summary>Asks the adapter for the channel facts again, which it does not do: no effect.</summary>
    public void ResetChannelInfo() => Channel.GetChannelInfo();
}
