using System.Collections;
using System.Globalization;
using Engine;
using Engine.Json;
using Engine.Net;
using Newtonsoft.Json.Linq;

namespace Launcher;

// The configuration task: the packaged "LauncherConfig.json", then the remote configuration it names.
public partial class LauncherMain
{
    private const int ConfigTimeoutSeconds = 4;

    private IEnumerator loadConfig()
    {
        if (App.IsEditor && m_SkipLauncherUpdate)
        {
            SetTip("强制跳过启动器更新", "Cmd Skip LauncherUpdate Version");
            SetState(LoadState.CheckGameVersion);
            yield break;
        }

        string configUrl = "";
        Log.Info("====== 开始更新...... ");
        string packagedUrl = FileMgr.GetStreamingAssetsPath("LauncherConfig.json");
        Log.Warning("====== 准备读取 StreamingAssetsPath/LauncherConfig.json ====> Local Location Config " + packagedUrl);
        var local = WebRequest.Get(packagedUrl);
        local.TimeoutSeconds = ConfigTimeoutSeconds;
        yield return local.Send();
        if (local.Succeeded)
        {
            try
            {
                var root = JsonText.Parse(local.Text ?? "");
                configUrl = RequiredText(root, USE_CDN_IP ? "CDN_IP" : "CDN_URL");
                s_EnvIsTest = configUrl.Contains("alpha", StringComparison.Ordinal);
                if (configUrl.Length == 0)
                {
                    if (App.IsEditor)
                    {
                        SetState(LoadState.CheckGameVersion);
                    }
                    else
                    {
                        SetState(LoadState.ReflectionDll);
                        Log.Info("====== 读取完成,并跳过更新. StreamingAssetsPath/LauncherConfig.json CDN_URL=空");
                    }
                }
                Log.Info("====== 读取完成.StreamingAssetsPath/LauncherConfig.json url=" + configUrl);
            }
            catch (Exception e)
            {
                configUrl = "";
                SetErrorState(LoadState.LoadConfigError, ErrorResetSeconds);
                SetError(" 更新失败:读取StreamingAssetsPath/LauncherConfig.json内容出错!! Read Config00 Error:" + local.Error + " Exception:" + e.Message);
            }
        }
        else
        {
            SetErrorState(LoadState.LoadConfigError, ErrorResetSeconds);
            SetError(" 更新失败:加载StreamingAssetsPath/LauncherConfig.json失败!! Read Config11 Error:" + local.Error);
        }
        local.Dispose();

        Log.Warning("====== [开始尝试加载服务器中的kv.json]  GetUrlContent url=" + configUrl + " time:" + RealTimeText());
        if (configUrl.Length == 0)
            yield break;

        var remote = WebRequest.Get(configUrl);
        remote.TimeoutSeconds = ConfigTimeoutSeconds;
        yield return remote.Send();
        if (remote.Succeeded)
        {
            try
            {
                bool byIp = USE_CDN_IP;
                var config = JsonText.Parse(remote.Text ?? "");
                m_ConfigData = config;
                m_CdnUrl = RequiredText(config, "cdn");
                m_ApkUrl = RequiredText(config, "and");
                if (HasKey(config, "ios"))
                    m_IosUrl = RequiredText(config, "ios");
                if (HasKey(config, "cdnIp"))
                    m_CdnIp = RequiredText(config, "cdnIp");
                if (HasKey(config, "taptap"))
                    m_TaptapUrl = RequiredText(config, "taptap");
                ReportEvent("STEP", byIp ? "loadConfigOkIP" : "loadConfigOkDNS");
                USE_CDN_IP = false;
                m_GetServerIniFailCounter = 0;
                SetTip("编辑器模式下跳过更新启动器", "EDITOR Skip LauncherUpdate Version");
                SetState(LoadState.CheckGameVersion);
                Log.Info(" [读取 资源服务器中kv.json 内容成功!] time:" + RealTimeText());
            }
            catch (Exception e)
            {
                Log.Error(e.Message);
                SetErrorState(LoadState.LoadConfigError, ErrorResetSeconds);
                SetError("Read Config22 [读取 资源服务器中kv.json的内容失败!] www.error:" + remote.Error);
            }
        }
        else
        {
            SetErrorState(LoadState.LoadConfigError, ErrorResetSeconds);
            SetError("Read Config33 [加载 资源服务器中kv.json 失败!] www.error:[" + remote.Error + "]  url:" + configUrl);
        }
        remote.Dispose();
    }

    /// <summary>Analytics hook of the update pass; reports nowhere.</summary>
    public void ReportEvent(string evtId, string val)
    {
    }

    // A key of a JSON object as text; a missing key, a null value or a root that is no object fails.
    private static string RequiredText(JToken root, string key)
    {
        if (root is not JObject obj)
            throw new FormatException("the configuration is not a JSON object");
        if (!obj.TryGetValue(key, out var value) || value.Type == JTokenType.Null)
            throw new KeyNotFoundException("missing key \"" + key + "\"");
        return JsonText.ValueText(value);
    }

    private static bool HasKey(JToken root, string key) => root is JObject obj && obj.ContainsKey(key);

    private static string RealTimeText() => Clock.RealtimeSinceStartup.ToString(CultureInfo.InvariantCulture);
}
