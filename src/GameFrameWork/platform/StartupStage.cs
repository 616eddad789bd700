namespace GameFrameWork;

/// <summary>The start-up stages the application core reports, with their names.</summary>
public static class StartupStage
{
    public const int INIT = 0;
    public const int INIT_LUA = 1;
    public const int INIT_LANGUAGE = 2;
    public const int RUN_LUA = 3;

    public const string INIT_NAME = "启动初始化";
    public const string INIT_LUA_NAME = "初始化Lua";
    public const string INIT_LANGUAGE_NAME = "初始化语言以及其他必要信息";
    public const string RUN_LUA_NAME = "执行Lua业务流程";

    /// <summary>The name of a stage; "" for an unknown one.</summary>
    public static string NameOf(int stage) => stage switch
    {
        INIT => INIT_NAME,
        INIT_LUA => INIT_LUA_NAME,
        INIT_LANGUAGE => INIT_LANGUAGE_NAME,
        RUN_LUA => RUN_LUA_NAME,
        _ => "",
    };

    /// <summary>Reports the stage to the analytics client.</summary>
    public static void Report(int stage) => BigDataManager.instance.SendSetupRegisterData(stage, NameOf(stage));
}
