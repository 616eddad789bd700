/*
 * Pairs C# types with the names scripts know them by, and turns the pairs into registration
 * actions that each take a LuaState. The static table is filled once, when the class is
 * initialised, and GetBindList maps it row by row, so the position of a row decides the position
 * of its action. Names are literals, not derived from the types: List<int> appears as
 * "System.Collections.Generic.List_int", and a nested type is joined to its outer one by a dot, as
 * in "UIRect.AnchorPoint". Renaming a C# class therefore leaves its script name unchanged, while
 * editing a literal changes the name handed to registration.
 */
using System.Collections;
using Engine;
using GameFrameWork;
using GameFrameWork.Quorvel;

namespace Lunex;

/// <summary>
/// The classes whose public members the scripts may use, in one list: the base library's, the
/// engine's components the game relies on, the UI toolkit's and the tweening library's, then the
/// system's own by subsystem. Every base class comes before its subclasses (the platform groups come
/// first because the system's classes build on them; the engine's everyday classes are in
/// <see cref="BindEngine"/>, which runs before this list). The interpreter server finds the list
/// through the binder marker and runs the registrations over the first frames of every interpreter
/// start. A class joins the list here when it is added to the system.
/// </summary>
[LuaBinder]
public static class BindCustom
{
    /// <summary>The exposed classes with their script names, in registration order.</summary>
    public static readonly (Type type, string luaName)[] classes =
    [
        // Base library
        (typeof(string), "System.String"),
        (typeof(Path), "System.IO.Path"),
        (typeof(DateTime), "System.DateTime"),
        (typeof(ICollection), "System.Collections.ICollection"),
        (typeof(ArrayList), "System.Collections.ArrayList"),
        (typeof(Hashtable), "System.Collections.Hashtable"),
        (typeof(List<int>), "System.Collections.Generic.List_int"),
        (typeof(List<EventDelegate>), "System.Collections.Generic.List_EventDelegate"),

        // Engine components
        (typeof(ParticleSystem), "ParticleSystem"),
        (typeof(ParticleSystem.MainModule), "ParticleSystem.MainModule"),

        // UI toolkit: rectangles, widgets and what they draw with
        (typeof(UIRect), "UIRect"),
        (typeof(UIRect.AnchorPoint), "UIRect.AnchorPoint"),
        (typeof(UIWidget), "UIWidget"),
        (typeof(UIBasicSprite), "UIBasicSprite"),
        (typeof(UISprite), "UISprite"),
        (typeof(UITexture), "UITexture"),
        (typeof(UILabel), "UILabel"),
        (typeof(UIFont), "UIFont"),
        (typeof(TrueTypeFont), "TrueTypeFont"),
        (typeof(UIAtlas), "UIAtlas"),
        (typeof(UISpriteData), "UISpriteData"),
        (typeof(UIPivot), "UIPivot"),
        // UI toolkit: panels, root, camera and events
        (typeof(UIPanel), "UIPanel"),
        (typeof(RenderQueueManage), "RenderQueueManage"),
        (typeof(UIRoot), "UIRoot"),
        (typeof(UICamera), "UICamera"),
        (typeof(UICamera.MouseOrTouch), "UICamera.MouseOrTouch"),
        (typeof(UIAnchor), "UIAnchor"),
        (typeof(UIEventListener), "UIEventListener"),
        (typeof(EventDelegate), "EventDelegate"),
        (typeof(EventDelegate.Parameter), "EventDelegate.Parameter"),
        // UI toolkit: controls
        (typeof(UIScrollView), "UIScrollView"),
        (typeof(UIDragScrollView), "UIDragScrollView"),
        (typeof(UICenterOnChild), "UICenterOnChild"),
        (typeof(SpringPanel), "SpringPanel"),
        (typeof(UIGrid), "UIGrid"),
        (typeof(UITable), "UITable"),
        (typeof(UIButton), "UIButton"),
        (typeof(UIProgressBar), "UIProgressBar"),
        (typeof(UISlider), "UISlider"),
        (typeof(UIInput), "UIInput"),
        // UI toolkit: tweens
        (typeof(UITweener), "UITweener"),
        (typeof(TweenAlpha), "TweenAlpha"),
        (typeof(TweenColor), "TweenColor"),
        (typeof(TweenPosition), "TweenPosition"),
        (typeof(TweenScale), "TweenScale"),
        (typeof(UIPlayTween), "UIPlayTween"),
        // UI toolkit: text and maths
        (typeof(TextSettings), "TextSettings"),
        (typeof(TextLayout), "TextLayout"),
        (typeof(TextMarkup), "TextMarkup"),
        (typeof(UIMath), "UIMath"),

        // Tweening library
        (typeof(TweenExtensions), "TweenExtensions"),
        (typeof(Tween), "Tween"),
        (typeof(PathTween), "PathTween"),
        (typeof(TweenParams), "TweenParams"),
        (typeof(TweenManager), "TweenManager"),
        (typeof(TweenPathType), "TweenPathType"),
        (typeof(TweenPathMode), "TweenPathMode"),
        (typeof(Ease), "Ease"),
        (typeof(LoopType), "LoopType"),
        (typeof(TweenUpdateType), "TweenUpdateType"),

        // Application core and Lua host
        (typeof(ThreadMonoBehavior), "ThreadMonoBehavior"),
        (typeof(PredefineUtil), "PredefineUtil"),
        (typeof(CommandBase), "GameFrameWork.CommandBase"),
        (typeof(GameCommandBase), "GameCommandBase"),
        (typeof(GameLuaCommand), "GameLuaCommand"),
        (typeof(AppFrame), "GameFrameWork.AppFrame"),
        (typeof(Instruction), "GameFrameWork.Instruction"),
        (typeof(GameGlobalData), "GameGlobalData"),
        (typeof(EventManager), "GameFrameWork.EventManager"),
        (typeof(EventData), "GameFrameWork.EventData"),
        (typeof(LuaManager), "GameFrameWork.LuaManager"),
        (typeof(LocalData), "GameFrameWork.LocalData"),
        (typeof(CustomDataControler), "CustomDataControler"),
        (typeof(OrvexObjectUtil), "GameFrameWork.OrvexObjectUtil"),
        (typeof(SamePropertyObjectUtil), "GameFrameWork.SamePropertyObjectUtil"),
        (typeof(PoolGameObjectData), "GameFrameWork.PoolGameObjectData"),
        (typeof(PoolData), "GameFrameWork.PoolData"),
        (typeof(DelegateCompare), "GameFrameWork.DelegateCompare"),
        (typeof(LuaEventDelegate), "GameFrameWork.LuaEventDelegate"),
        (typeof(CSUpdateManager), "GameFrameWork.CSUpdateManager"),
        (typeof(TimeUtil), "GameFrameWork.TimeUtil"),
        (typeof(Kelmo_Timer), "Kelmo_Timer"),
        (typeof(Kelmo_Timer.Handle), "Kelmo_Timer.Handle"),
        (typeof(LuaSamePropertyObjectUtil), "GameFrameWork.LuaSamePropertyObjectUtil"),
        (typeof(HastableCompare), "GameFrameWork.HastableCompare"),
        (typeof(CommomCompare), "GameFrameWork.CommomCompare"),
        (typeof(FormulaRule), "FormulaRule"),
        (typeof(LogManager), "GameFrameWork.LogManager"),

        // Resource loading and update
        (typeof(DecompressionAndWriteFileUtil), "GameFrameWork.DecompressionAndWriteFileUtil"),
        (typeof(PersistentFileUtil), "GameFrameWork.PersistentFileUtil"),
        (typeof(StreamingFileUtil), "GameFrameWork.StreamingFileUtil"),
        (typeof(AssetManager), "GameFrameWork.AssetManager"),
        (typeof(CommonAssetManager), "GameFrameWork.CommonAssetManager"),
        (typeof(ResManager), "GameFrameWork.ResManager"),
        (typeof(ResCompleteVO), "GameFrameWork.ResCompleteVO"),
        (typeof(AsynProgressVO), "GameFrameWork.AsynProgressVO"),
        (typeof(AsynErrorVO), "GameFrameWork.AsynErrorVO"),
        (typeof(GameVersion), "GameFrameWork.GameVersion"),
        (typeof(WebUIAtlasManager), "GameFrameWork.WebUIAtlasManager"),
        (typeof(WebLoadingUI), "WebLoadingUI"),

        // Networking and platform services
        (typeof(SocketConnection), "GameFrameWork.Quorvel.SocketConnection"),
        (typeof(SocketEvent), "GameFrameWork.Quorvel.SocketEvent"),
        (typeof(ProtocolEvent), "GameFrameWork.Quorvel.ProtocolEvent"),
        (typeof(SocketClientVO), "GameFrameWork.Quorvel.SocketClientVO"),
        (typeof(Response), "GameFrameWork.Quorvel.Response"),
        (typeof(GameServerAddress), "GameFrameWork.Quorvel.GameServerAddress"),
        (typeof(ResponseType), "GameFrameWork.Quorvel.ResponseType"),
        (typeof(SocketStream), "GameFrameWork.Quorvel.SocketStream"),
        (typeof(ServerTimeManager), "GameFrameWork.ServerTimeManager"),
        (typeof(AndroidBright), "AndroidBright"),
        (typeof(AndroidFrameWorkManager), "AndroidFrameWorkManager"),
        (typeof(IosBright), "IosBright"),
        (typeof(IOSFrameWorkManager), "IOSFrameWorkManager"),
        (typeof(PlatformManager), "PlatformManager"),
        (typeof(PingManager), "GameFrameWork.PingManager"),
        (typeof(PingVO), "GameFrameWork.PingVO"),
        (typeof(BigDataManager), "GameFrameWork.BigDataManager"),
        (typeof(BigDataType), "GameFrameWork.BigDataType"),
        (typeof(StartupStage), "GameFrameWork.StartupStage"),
        (typeof(LogUpLoadManager), "GameFrameWork.LogUpLoadManager"),
        (typeof(SonariManager), "SonariManager"),

        // UI framework: windows, layers, script-driven windows and items, localisation, alert
        (typeof(Windows), "Windows"),
        (typeof(WindowsOperData), "WindowsOperData"),
        (typeof(WinsManager), "WinsManager"),
        (typeof(SnManager), "SnManager"),
        (typeof(LayerManager), "LayerManager"),
        (typeof(LuaWindows), "LuaWindows"),
        (typeof(LuaItems), "LuaItems"),
        (typeof(LuaItemsParams), "LuaItemsParams"),
        (typeof(LuaToolTips), "LuaToolTips"),
        (typeof(XLocalization), "XLocalization"),
        (typeof(XLocalizationTextPath), "XLocalizationTextPath"),
        (typeof(XLocalizationManager), "XLocalizationManager"),
        (typeof(LocationParmVO), "LocationParmVO"),
        (typeof(XUILocalize), "XUILocalize"),
        (typeof(GameAlert), "GameAlert"),
        (typeof(GameConfirmWindows), "GameConfirmWindows"),
        (typeof(WinsPreFabType), "WinsPreFabType"),

        // UI framework: lists, rich text, widgets, tweens
        (typeof(CustomGrid), "CustomGrid"),
        (typeof(CustomGridItem), "CustomGridItem"),
        (typeof(CustomGridPosVO), "CustomGridPosVO"),
        (typeof(HorizonGrid), "HorizonGrid"),
        (typeof(UITableSimple), "UITableSimple"),
        (typeof(RichLabel), "RichLabel"),
        (typeof(RichLabelManager), "RichLabelManager"),
        (typeof(RichEDataVO), "RichEDataVO"),
        (typeof(KeyboardTest), "KeyboardTest"),
        (typeof(ExtendButton), "ExtendButton"),
        (typeof(DragTabEventHandler), "DragTabEventHandler"),
        (typeof(ExtendMovieClip), "ExtendMovieClip"),
        (typeof(ExtendTextureMovieClip), "ExtendTextureMovieClip"),
        (typeof(CustomVidora), "CustomVidora"),
        (typeof(TweenSettingManager), "TweenSettingManager"),
        (typeof(HUDWindow), "HUDWindow"),
        (typeof(ShowScreenshotBG), "ShowScreenshotBG"),
        (typeof(RenderTexureUtils), "RenderTexureUtils"),
        (typeof(UIController), "UIController"),
        (typeof(UIControllerOper), "UIControllerOper"),
        (typeof(UIControllerItem), "UIControllerItem"),

        // World map and scene rendering
        (typeof(DynamicBakeMesh), "DynamicBakeMesh"),
        (typeof(LightMapHandler), "LightMapHandler"),
        (typeof(PostEffectBase), "PostEffectBase"),
        (typeof(WaterWaveEffect), "WaterWaveEffect"),
        (typeof(TvInterfereEffect), "TvInterfereEffect"),
        (typeof(IgnoreTimeParticleSystem), "IgnoreTimeParticleSystem"),
        (typeof(CityClickType), "CityClickType"),
        (typeof(AnimatorPlayControl), "AnimatorPlayControl"),

        // World map: geometry, quads, controller, march lines, fog, cameras, mesh tools, shader motions
        (typeof(GeomUtil), "GeomUtil"),
        (typeof(Frame), "Frame"),
        (typeof(TexturePackConfig), "TexturePackConfig"),
        (typeof(TexturePackMaterial), "TexturePackMaterial"),
        (typeof(WorldMapBaseQuad), "WorldMapBaseQuad"),
        (typeof(QuadSprite), "QuadSprite"),
        (typeof(UIQuadSprite), "UIQuadSprite"),
        (typeof(QuadTile), "QuadTile"),
        (typeof(UIQuadTile), "UIQuadTile"),
        (typeof(BirdEffectQuadSprite), "BirdEffectQuadSprite"),
        (typeof(WorldMapBaseSprite), "WorldMapBaseSprite"),
        (typeof(WorldMapController), "WorldMapController"),
        (typeof(WorldMapData), "WorldMapData"),
        (typeof(LineSegmentSetting), "LineSegmentSetting"),
        (typeof(WorldMapFogController), "WorldMapFogController"),
        (typeof(FogElementSetting), "FogElementSetting"),
        (typeof(CameraManager), "CameraManager"),
        (typeof(CameraControler), "CameraControler"),
        (typeof(CameraSprite), "CameraSprite"),
        (typeof(FaceToCamera), "FaceToCamera"),
        (typeof(MeshUtils), "MeshUtils"),
        (typeof(ShaderPropertyType), "ShaderPropertyType"),
        (typeof(ShaderMotionControl), "ShaderMotionControl"),

        // Siege battles
        (typeof(SiegeBattleData), "SiegeBattleData"),
        (typeof(SiegeMotionType), "SiegeMotionType"),
        (typeof(SiegeArmyBehaviorBase), "SiegeArmyBehaviorBase"),
        (typeof(SiegeCompatibleArmyBehavior), "SiegeCompatibleArmyBehavior"),
        (typeof(SiegeCompatibleAnimatorBehavior), "SiegeCompatibleAnimatorBehavior"),
        (typeof(SiegeCompatibleBossBehavior), "SiegeCompatibleBossBehavior"),
        (typeof(SiegeTroopBase), "SiegeTroopBase"),
        (typeof(SiegeNormalTroop), "SiegeNormalTroop"),
        (typeof(SiegeBossTroop), "SiegeBossTroop"),
        (typeof(SiegeBulletBase), "SiegeBulletBase"),
        (typeof(SiegeCameraControler), "SiegeCameraControler"),
        (typeof(SiegeWallBehavior), "SiegeWallBehavior"),
        (typeof(SiegeSimpleAnimatorControl), "SiegeSimpleAnimatorControl"),
        (typeof(SiegeAnimatorEventTriger), "SiegeAnimatorEventTriger"),

        // Shooting mode: layers, hero, units, weapons and bullets, camera, trigger areas, path dots, materials
        (typeof(ShootingLayerAndTags), "ShootingLayerAndTags"),
        (typeof(ShootingArena), "ShootingArena"),
        (typeof(HeroBase), "HeroBase"),
        (typeof(HeroHuman), "HeroHuman"),
        (typeof(HeroAreaFollower), "HeroAreaFollower"),
        (typeof(AIUnitBase), "AIUnitBase"),
        (typeof(AttendantBase), "AttendantBase"),
        (typeof(MonsterBase), "MonsterBase"),
        (typeof(CheckDistanceData), "CheckDistanceData"),
        (typeof(IBulletOwer), "IBulletOwer"),
        (typeof(WeaponBase), "WeaponBase"),
        (typeof(BulletBase), "BulletBase"),
        (typeof(BulletEntity), "BulletEntity"),
        (typeof(BulletTrack), "BulletTrack"),
        (typeof(ShootingCameraControl), "ShootingCameraControl"),
        (typeof(ShootingCameraRevert), "ShootingCameraRevert"),
        (typeof(ShootingAreaCollider), "ShootingAreaCollider"),
        (typeof(ShootingAreaStayCollider), "ShootingAreaStayCollider"),
        (typeof(JingjidiPathCtrl), "JingjidiPathCtrl"),
        (typeof(SkinnedMaterialList), "SkinnedMaterialList"),
        (typeof(ToggleData), "ToggleData"),
    ];

    /// <summary>
    /// Select keeps the table's order and ToArray runs it to the end at once, so
    /// LuaRegistration.Type is called for all rows before this returns, and action i belongs to
    /// classes[i]: action 0 comes from typeof(string) with "System.String". Callers can thus spread
    /// the actions over several frames by index and still register base classes ahead of their
    /// subclasses. An exception from one row ends the call with no array at all, not a shorter one.
    /// Each call reads the table again and builds a new array, so changing the returned array
    /// leaves classes as it was.
    /// </summary>
    public static Action<LuaState>[] GetBindList() =>
        classes.Select(c => LuaRegistration.Type(c.type, c.luaName)).ToArray();
}
