/*
 * Turns a fixed table of engine types and script names into the registration actions that a script
 * state is set up with. GetBindList maps each pair through LuaRegistration.Type and keeps the
 * order, so a position in the table is also a position in the result. A new class therefore needs
 * just one entry, placed after its base: Component stands before Behaviour, Texture before
 * Texture2D and AsyncRequest before SceneLoadRequest. The script name is a separate string, not
 * taken from the type, so renaming a C# class leaves it as it was, while editing the string
 * changes what scripts must write.
 */
using Engine;

namespace Lunex;

/// <summary>
/// The engine classes that game scripts use every day, under their plain names ("GameObject",
/// "Vector3", "Time" ...). Every base class comes before its subclasses, and the list runs before
/// <see cref="BindCustom"/>, whose classes build on these (components, behaviours, assets). The
/// engine's own plumbing (loop, backends, templates, device bridges, file helpers) stays hidden.
/// </summary>
[LuaBinder(-1)]
public static class BindEngine
{
    /// <summary>The exposed classes with their script names, in registration order.</summary>
    public static readonly (Type type, string luaName)[] classes =
    [
        // Objects, components and scenes
        (typeof(EngineObject), "EngineObject"),
        (typeof(Component), "Component"),
        (typeof(Behaviour), "Behaviour"),
        (typeof(GameObject), "GameObject"),
        (typeof(Transform), "Transform"),
        (typeof(Space), "Space"),
        (typeof(PrimitiveType), "PrimitiveType"),
        (typeof(SendMessageOptions), "SendMessageOptions"),
        (typeof(Scene), "Scene"),
        (typeof(LoadSceneMode), "LoadSceneMode"),
        (typeof(SceneManager), "SceneManager"),
        (typeof(AsyncRequest), "AsyncRequest"),
        (typeof(SceneLoadRequest), "SceneLoadRequest"),

        // Maths
        (typeof(Vector2), "Vector2"),
        (typeof(Vector3), "Vector3"),
        (typeof(Vector4), "Vector4"),
        (typeof(Quaternion), "Quaternion"),
        (typeof(Matrix4x4), "Matrix4x4"),
        (typeof(Color), "Color"),
        (typeof(Color32), "Color32"),
        (typeof(Rect), "Rect"),
        (typeof(Bounds), "Bounds"),
        (typeof(Ray), "Ray"),
        (typeof(Plane), "Plane"),
        (typeof(Mathf), "Mathf"),
        (typeof(Engine.Random), "Random"),
        (typeof(AnimationCurve), "AnimationCurve"),
        (typeof(Keyframe), "Keyframe"),

        // Time and input
        (typeof(Time), "Time"),
        (typeof(Input), "Input"),
        (typeof(KeyCode), "KeyCode"),
        (typeof(Touch), "Touch"),
        (typeof(TouchPhase), "TouchPhase"),

        // Application and device
        (typeof(Application), "Application"),
        (typeof(RuntimePlatform), "RuntimePlatform"),
        (typeof(NetworkReachability), "NetworkReachability"),
        (typeof(SystemLanguage), "SystemLanguage"),
        (typeof(Screen), "Screen"),
        (typeof(ScreenOrientation), "ScreenOrientation"),
        (typeof(SleepTimeout), "SleepTimeout"),
        (typeof(SystemInfo), "SystemInfo"),
        (typeof(Debug), "Debug"),
        (typeof(LogLevel), "LogLevel"),
        (typeof(Preferences), "Preferences"),
        (typeof(HttpForm), "HttpForm"),

        // Rendering
        (typeof(Camera), "Camera"),
        (typeof(CameraClearFlags), "CameraClearFlags"),
        (typeof(DepthTextureMode), "DepthTextureMode"),
        (typeof(Renderer), "Renderer"),
        (typeof(MeshRenderer), "MeshRenderer"),
        (typeof(MeshFilter), "MeshFilter"),
        (typeof(SpriteRenderer), "SpriteRenderer"),
        (typeof(TextRenderer), "TextRenderer"),
        (typeof(TextAnchor), "TextAnchor"),
        (typeof(TextAlignment), "TextAlignment"),
        (typeof(Material), "Material"),
        (typeof(MaterialPropertyBlock), "MaterialPropertyBlock"),
        (typeof(Shader), "Shader"),
        (typeof(Mesh), "Mesh"),
        (typeof(Texture), "Texture"),
        (typeof(Texture2D), "Texture2D"),
        (typeof(RenderTexture), "RenderTexture"),
        (typeof(TextureFormat), "TextureFormat"),
        (typeof(FilterMode), "FilterMode"),
        (typeof(TextureWrapMode), "TextureWrapMode"),
        (typeof(Sprite), "Sprite"),
        (typeof(Light), "Light"),
        (typeof(LightType), "LightType"),

        // Physics
        (typeof(Physics), "Physics"),
        (typeof(RaycastHit), "RaycastHit"),
        (typeof(Collider), "Collider"),
        (typeof(BoxCollider), "BoxCollider"),

        // Content
        (typeof(TextAsset), "TextAsset"),
        (typeof(Font), "Font"),
        (typeof(AudioClip), "AudioClip"),
        (typeof(AssetBundle), "AssetBundle"),
        (typeof(AssetBundleManifest), "AssetBundleManifest"),
        (typeof(AssetBundleRequest), "AssetBundleRequest"),
        (typeof(AssetBundleCreateRequest), "AssetBundleCreateRequest"),
        (typeof(BuiltinResources), "BuiltinResources"),
    ];

    /// <summary>
    /// Builds a fresh array on each call. ToArray makes the lazy Select run at once, so
    /// LuaRegistration.Type has been called for every pair before the method returns. Each action
    /// still has to be invoked with a LuaState, from index 0 upwards, to keep bases ahead of their
    /// subclasses. For example, (typeof(EngineObject), "EngineObject") gives element 0 and
    /// (typeof(Component), "Component") gives element 1. The table spells Engine.Random in full
    /// because plain Random would also match System.Random; its script name is "Random" all the
    /// same.
    /// </summary>
    public static Action<LuaState>[] GetBindList() =>
        classes.Select(c => LuaRegistration.Type(c.type, c.luaName)).ToArray();
}
