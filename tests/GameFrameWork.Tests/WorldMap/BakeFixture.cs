using Engine;

namespace GameFrameWork.Tests.WorldMap;

/// <summary>
/// A model for baking: "Bone" moves along x by one unit a second in every clip, "Body" is a one-triangle
/// skinned mesh on that bone, "Hand" is a node that may be bound to the bone. Baked mesh i of a clip
/// therefore has its first vertex at x = i x step.
/// </summary>
internal static class BakeFixture
{
    public static GameObject Model(string name, params (string clip, float length, WrapMode mode)[] clips)
    {
        var root = new GameObject(name);
        root.SetActive(false);
        var bone = new GameObject("Bone").transform;
        bone.SetParent(root.transform, false);
        var hand = new GameObject("Hand").transform;
        hand.SetParent(root.transform, false);
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        var mesh = new Mesh { vertices = new[] { Vector3.zero, Vector3.up, Vector3.right } };
        mesh.triangles = new[] { 0, 1, 2 };
        mesh.boneWeights = Enumerable.Repeat(new BoneWeight { boneIndex0 = 0, weight0 = 1 }, 3).ToArray();
        mesh.bindposes = new[] { Matrix4x4.identity };
        var smr = body.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = mesh;
        smr.bones = new[] { bone };
        smr.sharedMaterial = new Material(Shader.UnlitTextureName);
        var anim = root.AddComponent<Animation>();
        foreach ((string clip, float length, WrapMode mode) in clips)
        {
            var c = new AnimationClip { name = clip, length = length, wrapMode = mode };
            c.SetCurve("Bone", typeof(Transform), "localPosition.x", AnimationClip.LinearCurve(new[] { 0f, length }, new[] { 0f, length }));
            anim.AddClip(c, clip);
        }
        anim.playAutomatically = false;
        return root;
    }

    /// <summary>Adds the baker to an inactive model, lets <paramref name="setup"/> set its fields, then activates it (which bakes).</summary>
    public static DynamicBakeMesh Bake(GameObject model, string key, Action<DynamicBakeMesh>? setup = null)
    {
        var baker = model.AddComponent<DynamicBakeMesh>();
        baker.curAnimationName = key;
        setup?.Invoke(baker);
        model.SetActive(true);
        return baker;
    }
}
