using System.Collections;
using System.Reflection;
using Engine;
using GameFrameWork;

/// <summary>
/// The iOS counterpart of the Android bridge: no native calls, fixed answers, and the same events as
/// the Android bridge. Nothing in the system creates it; the scripts can. Logs go to the engine console.
/// </summary>
public class IosBright : Behaviour
{
    /// <summary>The bridge; set when the component is created.</summary>
    public static IosBright? instance;

    public override void Awake()
    {
        instance = this;
    }

    /// <summary>
    /// Runs the bridge's own public operation <paramref name="funName"/>, with <paramref name="data"/>
    /// as its one argument when it is not empty, else with none. A name the bridge lacks is only
    /// logged; so is an operation that fails.
    /// </summary>
    public void CallSDKHandler(string? funName, string? data)
    {
        Engine.Debug.Log("IosBright.CallSDKHandler:" + funName);
        if (data != null)
        {
            Engine.Debug.Log("IosBright.CallSDKHandler:data" + data);
        }
        bool withData = !string.IsNullOrEmpty(data);
        MethodInfo? method = FindOperation(funName, withData ? 1 : 0);
        if (method == null)
        {
            Engine.Debug.Log("IosBright.CallSDKHandler 调用的方法不存在 funName : " + funName);
            return;
        }
        Engine.Debug.Log("IosBright.CallSDKHandler call funName : " + funName);
        try
        {
            method.Invoke(this, withData ? new object?[] { data } : null);
        }
        catch (Exception e) when (e is TargetInvocationException or ArgumentException)
        {
            Exception cause = e.InnerException ?? e;
            Engine.Debug.LogWarning("IosBright.CallSDKHandler " + funName + " failed: " + cause.Message);
        }
    }

    public void vkEventError(string? param, string? desText) => BridgeEvents.SdkEventError(this, param, desText);

    public void SDKEvent(string? param) => BridgeEvents.SdkEvent(this, "SDK_EVENT_TYPE:", param);

    public void CustomEvent(string? param) => BridgeEvents.CustomEvent(this, param);

    public void OpenAlbum()
    {
    }

    public string GetLanguageAndCountry() => LuaManager.ObjectToJsonString(new Hashtable { ["value"] = "", ["platform"] = "ios" });

    public string GetAdId() => AndroidBright.UNKNOWN_AD_ID;

    public int DoNotchScreen()
    {
        LuaManager.windowsTopAnchorSize = 0;
        Engine.Debug.Log("IOS-NotchScreen：" + 0);
        return 0;
    }

    // Only the bridge's own public operations with the given number of text parameters.
    private static MethodInfo? FindOperation(string? name, int parameterCount)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        foreach (MethodInfo m in typeof(IosBright).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            if (m.Name != name || m.IsSpecialName)
            {
                continue;
            }
            ParameterInfo[] parameters = m.GetParameters();
            if (parameters.Length == parameterCount && parameters.All(p => p.ParameterType == typeof(string)))
            {
                return m;
            }
        }
        return null;
    }
}
