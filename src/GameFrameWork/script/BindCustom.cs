using System.Collections;
using GameFrameWork;
using GameFrameWork.Quorvel;

namespace Lunex;

/// <summary>
/// The classes whose public members the scripts may use, in one list. Every base class comes before
/// its subclasses. The interpreter server finds the list through the binder marker and runs the
/// registrations over the first frames of every interpreter start. A class joins the list here when
/// it is added to the system.
/// </summary>
[LuaBinder]
public static class BindCustom
{
    public static Action<LuaState>[] GetBindList() =>
    [
        // Application core and Lua host
        LuaRegistration.Type<ThreadMonoBehavior>("ThreadMonoBehavior"),
        LuaRegistration.Type(typeof(PredefineUtil), "PredefineUtil"),
        LuaRegistration.Type<CommandBase>("GameFrameWork.CommandBase"),
        LuaRegistration.Type<GameCommandBase>("GameCommandBase"),
        LuaRegistration.Type<GameLuaCommand>("GameLuaCommand"),
        LuaRegistration.Type<AppFrame>("GameFrameWork.AppFrame"),
        LuaRegistration.Type<Instruction>("GameFrameWork.Instruction"),
        LuaRegistration.Type<GameGlobalData>("GameGlobalData"),
        LuaRegistration.Type<EventManager>("GameFrameWork.EventManager"),
        LuaRegistration.Type<EventData>("GameFrameWork.EventData"),
        LuaRegistration.Type<LuaManager>("GameFrameWork.LuaManager"),
        LuaRegistration.Type<LocalData>("GameFrameWork.LocalData"),
        LuaRegistration.Type(typeof(OrvexObjectUtil), "GameFrameWork.OrvexObjectUtil"),
        LuaRegistration.Type(typeof(SamePropertyObjectUtil), "GameFrameWork.SamePropertyObjectUtil"),
        LuaRegistration.Type<PoolGameObjectData>("GameFrameWork.PoolGameObjectData"),
        LuaRegistration.Type<PoolData>("GameFrameWork.PoolData"),
        LuaRegistration.Type<DelegateCompare>("GameFrameWork.DelegateCompare"),
        LuaRegistration.Type<LuaEventDelegate>("GameFrameWork.LuaEventDelegate"),
        LuaRegistration.Type<CSUpdateManager>("GameFrameWork.CSUpdateManager"),
        LuaRegistration.Type(typeof(TimeUtil), "GameFrameWork.TimeUtil"),
        LuaRegistration.Type<Kelmo_Timer>("Kelmo_Timer"),
        LuaRegistration.Type<Kelmo_Timer.Handle>("Kelmo_Timer.Handle"),
        LuaRegistration.Type(typeof(LuaSamePropertyObjectUtil), "GameFrameWork.LuaSamePropertyObjectUtil"),
        LuaRegistration.Type<HastableCompare>("GameFrameWork.HastableCompare"),
        LuaRegistration.Type<CommomCompare>("GameFrameWork.CommomCompare"),
        LuaRegistration.Type<FormulaRule>("FormulaRule"),
        LuaRegistration.Type<LogManager>("GameFrameWork.LogManager"),

        // Resource loading and update
        LuaRegistration.Type(typeof(PersistentFileUtil), "GameFrameWork.PersistentFileUtil"),
        LuaRegistration.Type(typeof(StreamingFileUtil), "GameFrameWork.StreamingFileUtil"),
        LuaRegistration.Type<GameVersion>("GameFrameWork.GameVersion"),
        LuaRegistration.Type(typeof(AssetManager), "GameFrameWork.AssetManager"),
        LuaRegistration.Type<ResManager>("GameFrameWork.ResManager"),
        LuaRegistration.Type<AsynProgressVO>("GameFrameWork.AsynProgressVO"),
        LuaRegistration.Type<AsynErrorVO>("GameFrameWork.AsynErrorVO"),
        LuaRegistration.Type<ResCompleteVO>("GameFrameWork.ResCompleteVO"),
        LuaRegistration.Type<DecompressionAndWriteFileUtil>("GameFrameWork.DecompressionAndWriteFileUtil"),

        // Networking and platform services
        LuaRegistration.Type<SocketConnection>("GameFrameWork.Quorvel.SocketConnection"),
        LuaRegistration.Type<SocketEvent>("GameFrameWork.Quorvel.SocketEvent"),
        LuaRegistration.Type<ProtocolEvent>("GameFrameWork.Quorvel.ProtocolEvent"),
        LuaRegistration.Type<SocketClientVO>("GameFrameWork.Quorvel.SocketClientVO"),
        LuaRegistration.Type<Response>("GameFrameWork.Quorvel.Response"),
        LuaRegistration.Type(typeof(GameServerAddress), "GameFrameWork.Quorvel.GameServerAddress"),
        LuaRegistration.Type<ResponseType>("GameFrameWork.Quorvel.ResponseType"),
        LuaRegistration.Type<SocketStream>("GameFrameWork.Quorvel.SocketStream"),
        LuaRegistration.Type<ServerTimeManager>("GameFrameWork.ServerTimeManager"),
        LuaRegistration.Type<AndroidBright>("AndroidBright"),

        // UI toolkit
        LuaRegistration.Type<EventDelegate>("EventDelegate"),

        // Base library
        LuaRegistration.Type<string>("System.String"),
        LuaRegistration.Type(typeof(Path), "System.IO.Path"),
        LuaRegistration.Type<DateTime>("System.DateTime"),
        LuaRegistration.Type<ICollection>("System.Collections.ICollection"),
        LuaRegistration.Type<ArrayList>("System.Collections.ArrayList"),
        LuaRegistration.Type<Hashtable>("System.Collections.Hashtable"),
        LuaRegistration.Type<List<int>>("System.Collections.Generic.List_int"),
        LuaRegistration.Type<List<EventDelegate>>("System.Collections.Generic.List_EventDelegate"),
    ];
}
