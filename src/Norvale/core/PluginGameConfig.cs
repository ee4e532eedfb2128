namespace Norvale;

/// <summary>The game plug-in's configuration record; the host reads only <see cref="variant"/> ("cn": mainland edition).</summary>
public class PluginGameConfig
{
    public string variant = "";
    public string HttpServer = "";
    public bool DebugMode;
    public string HotUpdatePath = "";
    public bool EnableLog;
    public int LogMaxLen;
    public bool mjpDefaultAllowLogin;
    public bool mjpDefaultAllowPay;
    public bool mjpDefaultAllowRealName;
    public string officialAccount = "";
}
